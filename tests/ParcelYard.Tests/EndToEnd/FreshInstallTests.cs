using System.Numerics;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.UI;
using ParcelYard.Systems;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// The game as a new player meets it: a fresh install played by the joystick and taps through the tutorial to three
/// finished upgrades, with a pause, a focus change, a quit and a relaunch later on.
/// </summary>
public sealed class FreshInstallTests
{
    private static readonly DateTimeOffset Install = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    [Fact]
    public void From_a_fresh_install_through_the_tutorial_to_three_finished_upgrades_a_pause_a_quit_and_a_relaunch()
    {
        using var folder = new SaveFolder();
        float money;
        float diamonds;
        int bills;
        float moneyPaid;
        int diamondsGiven;
        float diamondsPaid;
        int step;
        DateTimeOffset quitAt;
        var pages = new List<string>();

        using (var game = new GameBoot(folder.Path, Install))
        {
            game.RunToGameLoop();
            var host = game.Host;
            var drive = new YardDriver(host);
            var bot = new YardBot(game, drive);
            var reader = new PageReader(game, pages);
            bot.AlsoEachFrame = reader.Read;

            // The intro comes 2 s in and holds the player until it is read.
            drive.WaitUntil(() => pages.Count == 1, 60 * 4, "the intro");
            Assert.Equal(TutorialTexts.INTRO, pages[0]);
            drive.WaitUntil(() => reader.State == TutorialController.State.Inactive, 60 * 20, "the intro read");

            // The road by the joystick, each stage's page read on the way, until an upgrade and a boost are bought.
            while (bot.UpgradesBought < 1 || bot.BoostsBought < 1)
            {
                bot.PlayRound();
            }

            // A pause saves balances, prices, sources and the session time, in that order; a focus change saves nothing.
            var saves = game.RecordSaves();
            game.Pause();
            host.Step();
            game.Engine.RaisePause(false);
            Assert.Equal(PauseSaves, saves);
            saves.Clear();
            game.Engine.RaiseFocus(false);
            host.Step();
            game.Engine.RaiseFocus(true);
            host.Step();
            Assert.Empty(saves);

            while (bot.UpgradesBought < 3)
            {
                bot.PlayRound();
            }

            // The last upgrade is still under way when the player quits.
            Assert.Equal([2, 2, 1], Levels(game, bot));
            Assert.True(host.Run(() => bot.Buildings[2].IsUpgrading.CurrentValue));
            Assert.Equal(
                [TutorialTexts.INTRO, TutorialTexts.CARRYING_ORDER, TutorialTexts.PACKING_FACTORY, TutorialTexts.DELIVERING_ORDER, TutorialTexts.UPGRADE, TutorialTexts.POWER_UP],
                pages);
            money = game.Money;
            diamonds = bot.Diamonds;
            bills = bot.BillsCollected;
            moneyPaid = bot.MoneyPaid;
            diamondsGiven = bot.DiamondsGiven;
            diamondsPaid = bot.DiamondsPaid;
            step = game.ResolveInGame<ITutorialService>().CurrentTutorialStep;
            Assert.Equal(50f + (10f * bills) - moneyPaid, money);
            Assert.Equal(diamondsGiven - diamondsPaid, diamonds);
            Assert.Empty(host.Log.Messages(LogLevel.Error));
            quitAt = game.Engine.UtcNow;
            saves.Clear();
            game.Engine.RaiseQuit();
            Assert.Equal(QuitSaves.Append(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY), saves.TakeLast(QuitSaves.Length + 1));
        }

        Assert.True(folder.ReadStore().Load(SaveLoadKeys.IS_TUTORIAL_FINISHED, false));

        // Two hours later: the upgrade that was running has finished, the balances and the tutorial's step are as they were.
        pages.Clear();
        using (var game = new GameBoot(folder.Path, quitAt.AddHours(2)))
        {
            game.RunToGameLoop();
            var host = game.Host;
            var drive = new YardDriver(host);
            var bot = new YardBot(game, drive);
            var reader = new PageReader(game, pages);
            bot.AlsoEachFrame = reader.Read;
            host.StepSeconds(3f);
            Assert.Equal([2, 2, 2], Levels(game, bot));
            Assert.Equal(money, game.Money);
            Assert.Equal(diamonds, bot.Diamonds);
            Assert.Equal(step, game.ResolveInGame<ITutorialService>().CurrentTutorialStep);

            bot.PlayRound();
            bot.PlayRound();
            Assert.Empty(pages);
            Assert.Equal(50f + (10f * (bills + bot.BillsCollected)) - moneyPaid - bot.MoneyPaid, game.Money);
            Assert.Equal(diamondsGiven + bot.DiamondsGiven - diamondsPaid - bot.DiamondsPaid, bot.Diamonds);
            Assert.Empty(host.Log.Messages(LogLevel.Error));

            var saves = game.RecordSaves();
            game.Engine.RaiseQuit();
            Assert.Equal(QuitSaves, saves); // the first entry is recorded once
        }
    }

    private static readonly string[] PauseSaves =
        [SaveLoadKeys.CURRENCY_KEY, SaveLoadKeys.GRID_OBJECT_PRICE_KEY, SaveLoadKeys.GOLD_SOURCE_KEY, SaveLoadKeys.LAST_SESSION_KEY];

    private static readonly string[] QuitSaves = PauseSaves;

    private static int[] Levels(GameBoot game, YardBot bot) =>
        game.Host.Run(() => bot.Buildings.Select(b => b.CurrentLevel.CurrentValue).ToArray());

    /// <summary>Reads each tutorial page a moment after it shows: Next, or a tap on its target where the page hides Next.</summary>
    private sealed class PageReader
    {
        private readonly GameBoot game;
        private readonly List<string> pages;
        private int shown;

        public PageReader(GameBoot game, List<string> pages)
        {
            this.game = game;
            this.pages = pages;
            game.Host.Run(() => TutorialEvents.OnTutorialLoaded += () => pages.Add(TutorialLoader.instance!.loadedTutorialName!));
        }

        public TutorialController.State State => game.Host.Run(() => TutorialController.instance?.tutorialState ?? TutorialController.State.Inactive);

        public void Read()
        {
            var at = game.Host.Run(() =>
            {
                var controller = TutorialController.instance;
                if (controller is null || controller.tutorialState != TutorialController.State.Playing)
                {
                    return (Vector2?)null;
                }

                var next = controller.popup!.nextBtn!;
                var target = next.GameObject.ActiveInHierarchy ? next.GameObject : controller.currentTarget;
                var rect = target?.GetComponent<RectTransform>();
                return rect is null ? null : RectTransformUtility.CanvasToWindowPoint(rect.Canvas!, rect.CanvasRect.Center);
            });
            shown = at is null ? 0 : shown + 1;
            if (shown >= 20 && at is { } point)
            {
                shown = 0;
                game.Host.Tap(point);
            }
        }
    }
}
