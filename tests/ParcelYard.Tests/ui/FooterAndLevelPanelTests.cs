/*
 * Checks the views that show price, level, goal and stars, and the animated panels around them.
 * Most tests follow the same path: build a view on a headless host, pass services to Construct,
 * call RegisterCallbacks, then change a service and read the label. Registering must show the
 * current value at once, and after UnregisterCallbacks the label must stay as it was. The animated
 * views are pressed and then stepped through time, with checks part way and after the end.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.UI;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tests.Progression;
using ParcelYard.UI;

namespace ParcelYard.Tests.UI;

/// <summary>The game canvas of the screens world with a footer whose buy button sits on it.</summary>
internal sealed class FooterRig : IDisposable
{
    /// <summary>
    /// Room and money are set before RegisterCallbacks, because registering already decides whether
    /// the button is on and fills in the price. Screens and Spawner come from initialisers and
    /// exist before this body runs.
    /// </summary>
    public FooterRig(float money, bool hasRoom = true)
    {
        Spawner.HasRoom = hasRoom;
        Price = new PriceService(new PriceSettingsHub());
        Footer = Screens.World.Build(() =>
        {
            var bar = UiFactory.CreateRect("Footer", Screens.Canvas, new Vector2(600f, 120f));
            var footer = bar.GameObject.AddComponent<GameFooterView>();
            var view = UiFactory.CreateRect("Buy", bar, new Vector2(300f, 100f)).GameObject.AddComponent<ResourceButtonView>();
            view.resourceButton = UiFactory.CreateButton("BuyButton", view, new Vector2(300f, 100f), Color.White);
            view.resourcePriceText = UiFactory.CreateLabel("Price", view, "?");
            footer.resourceButtonView = view;
            // The canvas that holds the warning popup and the dim, both of which a refused
            // purchase has to show.
            footer.gameCanvas = Screens.Canvas;
            return footer;
        });
        Screens.World.Run(() =>
        {
            Screens.World.Currency.AddCurrency(CurrencyType.Money, money);
            Footer.Construct(Spawner, Screens.World.Currency, Price, Screens.Logger);
            Footer.RegisterCallbacks();
        });
    }

    public ScreensWorld Screens { get; } = new();

    public CountingSpawner Spawner { get; } = new();

    public PriceService Price { get; }

    public GameFooterView Footer { get; }

    public ResourceButtonView View => Footer.resourceButtonView!;

    public string PriceText => View.resourcePriceText!.Text;

    /// <summary>
    /// Presses the real button, so a disabled button or a removed subscription stops the purchase
    /// as it would for a player.
    /// </summary>
    public void Buy() => Screens.World.Run(() => View.resourceButton!.Press());

    public void Dispose() => Screens.Dispose();
}

public sealed class FooterTests
{
    /// <summary>
    /// With the default price of 10, 25 leaves 15. The price then rises to 11.1, which the label
    /// shows without its fraction as 11.
    /// </summary>
    [Fact]
    public void Buying_with_more_money_than_the_price_spends_it_raises_the_price_and_spawns_one_object()
    {
        using var rig = new FooterRig(money: 25f);
        Assert.Equal("10", rig.PriceText);

        rig.Buy();

        Assert.Equal(15f, rig.Screens.World.Money);
        Assert.Equal(11.1f, rig.Price.GetCurrentPriceForGridObject().CurrentValue, 4);
        Assert.Equal("11", rig.PriceText);
        Assert.Equal(new[] { new GridPosition(0, 0) }, rig.Spawner.Spawned);
        Assert.False(rig.Screens.OutOfResources.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(10f)] // equal to the price: refused, the comparison is strict
    [InlineData(3f)]
    public void Money_not_above_the_price_is_refused_with_a_shake_and_the_warning(float money)
    {
        using var rig = new FooterRig(money);
        // Taken before the press, as the shake moves the view away from this position and must
        // bring it back.
        var rest = rig.Screens.World.Run(() => rig.View.Transform.LocalPosition);

        rig.Buy();
        // Five steps are few enough to catch the shake while it is still going on.
        rig.Screens.World.Step(5);

        Assert.Equal(money, rig.Screens.World.Money);
        Assert.Empty(rig.Spawner.Spawned);
        Assert.Equal(10f, rig.Price.GetCurrentPriceForGridObject().CurrentValue);
        // The message is matched with its exact spelling, so changing the text in the footer means
        // changing it here too.
        Assert.Equal(1, rig.Screens.Logger.Count("Not enough gold to boy gridObject"));
        Assert.NotEqual(rest, rig.Screens.World.Run(() => rig.View.Transform.LocalPosition)); // shaking
        Assert.True(rig.Screens.OutOfResources.GameObject.ActiveSelf);
        Assert.True(rig.Screens.Group.IsBackgroundShown);

        rig.Screens.World.Seconds(0.6f);
        Assert.Equal(rest, rig.Screens.World.Run(() => rig.View.Transform.LocalPosition)); // settled back
    }

    [Fact]
    public void Without_room_the_buy_button_is_off_and_the_log_says_why()
    {
        // 100 is well above the price of 10, so lack of room is the one reason left for the button
        // to be off.
        using var rig = new FooterRig(money: 100f, hasRoom: false);

        Assert.False(rig.View.resourceButton!.Interactable);
        Assert.Equal(1, rig.Screens.Logger.Count("No free space available to spawn objects. Disabling button."));
        rig.Buy();
        Assert.Empty(rig.Spawner.Spawned);
    }

    [Fact]
    public void After_unregistering_the_price_and_the_button_no_longer_reach_the_footer()
    {
        // There is money and room enough for a purchase, so an empty spawn list can only come from
        // the removed callbacks.
        using var rig = new FooterRig(money: 100f);
        rig.Screens.World.Run(rig.Footer.UnregisterCallbacks);

        rig.Buy();
        rig.Screens.World.Run(() => rig.Price.SetCurrentPrice(50f));

        Assert.Empty(rig.Spawner.Spawned);
        // The service's price is now 50, but the label keeps the 10 it showed when the callbacks
        // were removed.
        Assert.Equal("10", rig.PriceText);
    }

    [Fact]
    public void A_price_without_settings_is_the_default_and_the_provider_warns_once()
    {
        // Null settings make the service fall back to its default price of 10.
        var hub = new PriceSettingsHub { Settings = null };
        var price = new PriceService(hub);

        Assert.Equal(10f, price.GetCurrentPriceForGridObject().CurrentValue);
        Assert.Equal(11.1f, price.IncreasePrice(), 4);
        // Both rises fit price times 1.01 plus 1: 10 gives 10.1 + 1 = 11.1, and 11.1 gives 11.211
        // + 1 = 12.211.
        Assert.Equal(12.211f, price.IncreasePrice(), 3);
        // One read for three price requests: the missing settings are remembered and not looked up
        // again each time.
        Assert.Equal(1, hub.Reads);
    }
}

public sealed class RolloutTests
{
    [Fact]
    public void The_roll_out_starts_hidden_without_animation_and_rolls_out_over_half_a_second()
    {
        using var host = new HeadlessHost();
        var rollout = host.Run(() =>
        {
            host.Engine.BeginBuild();
            try
            {
                var canvas = UiFactory.CreateScreenCanvas("Screen");
                var panel = UiFactory.CreateRect("Panel", canvas, new Vector2(400f, 300f));
                // The position laid out here is the rolled-out one. It has to be set before the
                // build ends, as the rollout then moves the panel to its hidden place.
                panel.AnchoredPosition = new Vector2(0f, -200f);
                var button = UiFactory.CreateButton("Roll", canvas, new Vector2(80f, 80f), Color.White);
                var rollout = canvas.GameObject.AddComponent<ResourceRollout>();
                rollout.rolloutPanel = panel;
                rollout.rollButton = button;
                rollout.rollButtonTransform = button.GetComponent<RectTransform>();
                return rollout;
            }
            finally
            {
                host.Engine.EndBuild();
            }
        });
        var panel = rollout.rolloutPanel!;
        // Reads the angle inside the host at the time of the call, so each use gives the current
        // turn.
        float Turn() => host.Run(() => rollout.rollButton!.Transform.LocalEulerAngles.Z);

        // No step has run since the build, so the panel must have been placed at 800, a thousand
        // units from its laid-out -200, without an animation.
        Assert.Equal(new Vector2(0f, 800f), panel.AnchoredPosition);
        Assert.Equal(180f, Turn(), 2);
        Assert.False(rollout.IsRolled);

        host.Run(() => rollout.rollButton!.Press());
        host.StepSeconds(0.25f);
        Assert.NotEqual(new Vector2(0f, -200f), panel.AnchoredPosition); // still on its way
        // Together with the first 0.25 s this makes 0.55 s, just past the half second of the
        // animation.
        host.StepSeconds(0.3f);

        Assert.True(rollout.IsRolled);
        Assert.Equal(-200f, panel.AnchoredPosition.Y, 2);
        // The remainder makes a full turn count as none: both 0 and 360 give 0.
        Assert.Equal(0f, MathF.Abs(Turn()) % 360f, 1);
        Assert.Equal(Vector3.One, host.Run(() => rollout.rollButton!.Transform.LocalScale)); // the punch has settled

        // The second press runs the same way back, from -200 to the hidden 800.
        host.Run(() => rollout.rollButton!.Press());
        host.StepSeconds(0.55f);
        Assert.False(rollout.IsRolled);
        Assert.Equal(800f, panel.AnchoredPosition.Y, 2);
    }
}

public sealed class LevelPanelTests
{
    /// <summary>
    /// Adds a panel of the wanted type with nothing but its level label. The caller sets further
    /// labels and then calls Construct and RegisterCallbacks; until then the label shows "?".
    /// </summary>
    private static (T Panel, TextLabel Level) Panel<T>(HeadlessHost host)
        where T : LevelPanelView, new() => host.Run(() =>
    {
        var canvas = UiFactory.CreateScreenCanvas("Screen");
        var panel = canvas.GameObject.AddComponent<T>();
        panel.levelText = UiFactory.CreateLabel("Level", canvas, "?");
        return (panel, panel.levelText);
    });

    [Fact]
    public void The_game_panel_shows_the_level_and_the_goal_or_no_goal_and_follows_both()
    {
        using var host = new HeadlessHost();
        var log = new RecordingLogger();
        using var levels = new LevelService();
        var goals = new GoalService(new LevelsHub(), log, new CurrencyService(log));
        var (panel, level) = Panel<GameLevelPanelView>(host);
        var goalText = host.Run(() => panel.goalText = UiFactory.CreateLabel("Goal", panel, "?"));
        host.Run(() =>
        {
            panel.Construct(levels, goals);
            panel.RegisterCallbacks();
        });

        // Both texts are there right after registering, before any change: the first level is 1,
        // and without goals the panel says so.
        Assert.Equal("Level 1", level.Text);
        Assert.Equal("No goal", goalText.Text);

        // Two level-ups take the level from 1 to 3.
        levels.LevelUp();
        levels.LevelUp();
        var goal = new LevelGoal();
        goal.Initialize("Merge three rocks", GridObjectType.Rock, 1, 3, 1);
        goals.SetGoals(new List<LevelGoal> { goal });
        Assert.Equal("Level 3", level.Text);
        Assert.Equal("Merge three rocks", goalText.Text);

        // An empty list must bring the "No goal" text back and not leave the old goal standing.
        goals.SetGoals(new List<LevelGoal>());
        Assert.Equal("No goal", goalText.Text);

        host.Run(panel.UnregisterCallbacks);
        levels.LevelUp();
        // The level is now 4, but the unregistered panel no longer hears of it.
        Assert.Equal("Level 3", level.Text);
    }

    [Fact]
    public void Registering_twice_keeps_one_subscription()
    {
        using var host = new HeadlessHost();
        using var levels = new LevelService();
        var (panel, _) = Panel<CountingPanel>(host);
        host.Run(() =>
        {
            panel.Construct(levels);
            panel.RegisterCallbacks();
            panel.RegisterCallbacks();
        });
        // Registering reports the current level at once, which already counts as a change. The
        // reset leaves just those caused by the level-up below.
        panel.Changes = 0;

        levels.LevelUp();

        // Two subscriptions would make this 2.
        Assert.Equal(1, panel.Changes);
    }

    [Fact]
    public void The_building_panel_shows_the_bare_level_the_progress_and_the_whole_gold_income()
    {
        using var host = new HeadlessHost();
        using var levels = new LevelService();
        var progress = new FixedLevelProgress();
        // The bar shows current over target: 5 of 20 is 0.25, and 10 of 20 further down is 0.5.
        progress.Target.Value = 20;
        progress.Current.Value = 5;
        var gold = new SettableGold();
        // Chosen to tell cutting from rounding: 12.7 must appear as 12, where rounding would give
        // 13.
        gold.PerInterval.Value = 12.7f;
        var (panel, level) = Panel<CastleLevelPanelView>(host);
        var (bar, income) = host.Run(() =>
        {
            panel.progressBar = UiFactory.CreateProgressBar("Bar", panel, new Vector2(300f, 30f), Color.Gray, Color.Green);
            panel.goldGenerationText = UiFactory.CreateLabel("Gold", panel, "?");
            panel.Construct(levels, progress, gold);
            panel.RegisterCallbacks();
            return (panel.progressBar, panel.goldGenerationText);
        });

        Assert.Equal("1", level.Text);
        Assert.Equal(0.25f, bar.Fraction, 4);
        Assert.Equal("12", income.Text);

        levels.LevelUp();
        levels.LevelUp();
        progress.Current.Value = 10;
        gold.PerInterval.Value = 1234.9f;
        Assert.Equal("3", level.Text);
        Assert.Equal(0.5f, bar.Fraction, 4);
        // Here too the fraction is dropped first, so 1234.9 is formatted as 1234. The expected
        // text comes from the formatter itself, so this test doesn't depend on its format.
        Assert.Equal(ParcelYard.Utility.NumberFormatter.FormatNumber(1234, 2, true), income.Text);
    }

    private sealed class CountingPanel : LevelPanelView
    {
        public int Changes { get; set; }

        /// <summary>
        /// Counts the call and then lets the base class update the label as usual.
        /// </summary>
        public override void OnCurrentLevelChange(int level)
        {
            Changes++;
            base.OnCurrentLevelChange(level);
        }
    }
}

public sealed class WinPopupTests
{
    [Fact]
    public void The_win_popup_shows_the_stars_of_the_current_goal_and_keeps_them_when_the_goals_run_out()
    {
        using var host = new HeadlessHost();
        var log = new RecordingLogger();
        var goals = new GoalService(new LevelsHub(), log, new CurrencyService(log));
        var (popup, stars) = host.Run(() =>
        {
            var canvas = UiFactory.CreateScreenCanvas("Screen");
            var popup = canvas.GameObject.AddComponent<WinScreenPopupView>();
            popup.starEarnedText = UiFactory.CreateLabel("Stars", canvas, "-");
            popup.Construct(goals, new RecordingSounds());
            popup.RegisterCallbacks();
            return (popup, popup.starEarnedText);
        });
        // With no goal yet, registering leaves the label's own text alone.
        Assert.Equal("-", stars.Text);

        var goal = new LevelGoal();
        // The last argument, 3, is the number of stars that the popup shows.
        goal.Initialize("Merge", GridObjectType.Basic, 0, 1, 3);
        goals.SetGoals(new List<LevelGoal> { goal });
        Assert.Equal("3", stars.Text);
        goals.SetGoals(new List<LevelGoal>());
        // An empty list is ignored, so a popup still open when the goals run out keeps the stars
        // just earned.
        Assert.Equal("3", stars.Text);

        host.Run(popup.UnregisterCallbacks);
        // A different number is needed here: with 3 again, a subscription still alive would go
        // unnoticed.
        goal.targetStarResult = 5;
        goals.SetGoals(new List<LevelGoal> { goal });
        Assert.Equal("3", stars.Text);
    }

    /// <summary>
    /// Runs the same steps with and without the feedback players. Without them Show still makes the
    /// popup visible, but logs an error and leaves OK without effect.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_win_popup_fades_in_wires_OK_to_close_and_without_its_feedback_stops_with_an_error(bool withFeedback)
    {
        using var host = new HeadlessHost();
        var (popup, ok) = host.Run(() =>
        {
            var canvas = UiFactory.CreateScreenCanvas("Screen");
            var popup = UiFactory.CreateRect("Win", canvas).GameObject.AddComponent<WinScreenPopupView>();
            popup.canvasGroup = popup.GameObject.AddComponent<CanvasGroup>();
            // Starts transparent, so that an alpha of 1 later proves the fade.
            popup.canvasGroup.Alpha = 0f;
            popup.okButton = UiFactory.CreateButton("OK", popup, new Vector2(100f, 60f), Color.White);
            if (withFeedback)
            {
                popup.showFeedback = popup.GameObject.AddComponent<ParcelYard.Engine.Feedbacks.FeedbackPlayer>();
                popup.hideFeedback = popup.GameObject.AddComponent<ParcelYard.Engine.Feedbacks.FeedbackPlayer>();
            }

            popup.GameObject.SetActive(false);
            return (popup, popup.okButton);
        });
        var hides = 0;
        popup.OnHideStart += () => hides++;

        host.Run(popup.Show);
        host.StepSeconds(0.6f);
        Assert.True(popup.GameObject.ActiveSelf);
        // Holds in both cases, as the fade doesn't depend on the feedback players.
        Assert.Equal(1f, popup.canvasGroup!.Alpha, 3);
        Assert.Equal(!withFeedback, host.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("no show feedback", StringComparison.Ordinal)));

        host.Run(ok.Press);
        host.StepSeconds(0.6f);
        // With feedback, one press starts one hide and the popup ends up inactive. Without it, no
        // hide starts and the popup stays open.
        Assert.Equal(withFeedback ? 1 : 0, hides);
        Assert.Equal(!withFeedback, popup.GameObject.ActiveSelf);
    }
}
