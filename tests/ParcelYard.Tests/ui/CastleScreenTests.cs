/*
 * Checks the building screen's canvas and the buttons that lead between game and building scene.
 * CastleScreenRig assembles a small canvas by hand, passes services to Construct and then calls
 * InitViews, after which tests open popups and press the switch button. A separate test uses a
 * registry that throws to see how InitViews reports a failure. The last tests boot the whole game,
 * since they need its real curtain and state machine.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tests.Progression;
using ParcelYard.UI;
using R3;

namespace ParcelYard.Tests.UI;

/// <summary>A switch button that counts its clicks instead of switching.</summary>
public sealed class CountingSwitchButton : SwitchScenesButton
{
    public int Switches { get; private set; }

    /// <summary>
    /// Replaces the scene change with a count, so a test can see how often a press arrived without
    /// needing a state machine.
    /// </summary>
    public override void SwitchToNextScene(Unit value) => Switches++;
}

/// <summary>A building screen's canvas: footer with a switch button, popup group with the warning.</summary>
internal sealed class CastleScreenRig : IDisposable
{
    /// <summary>
    /// Works in three passes: build the objects, hand over the services, initialise the views.
    /// InitViews comes last because it wires the views with what Construct supplied; from then on a
    /// press on the switch button is counted.
    /// </summary>
    public CastleScreenRig()
    {
        Canvas = Host.Run(() =>
        {
            Host.Engine.BeginBuild();
            try
            {
                var screen = UiFactory.CreateScreenCanvas("Castle");
                var canvas = screen.GameObject.AddComponent<CastleCanvas>();
                var footer = UiFactory.CreateRect("Footer", screen).GameObject.AddComponent<CastleFooterView>();
                var switchButton = UiFactory.CreateButton("Switch", footer, new Vector2(100f, 100f), Color.White);
                footer.switchScenesButton = switchButton.GameObject.AddComponent<CountingSwitchButton>();
                footer.switchScenesButton.switchButton = switchButton;

                var group = UiFactory.CreateRect("Popups", screen).GameObject.AddComponent<CastlePopupView>();
                group.canvasGroup = group.GameObject.AddComponent<CanvasGroup>();
                group.backgroundImageButton = UiFactory.CreateButton("Dim", group, new Vector2(1920f, 1080f), new Color(0f, 0f, 0f, 0.5f));
                var warning = UiFactory.CreateRect("Warning", group).GameObject.AddComponent<OutOfResourcePopupView>();
                warning.canvasGroup = warning.GameObject.AddComponent<CanvasGroup>();
                // Starts closed, so that an active warning in a test means that ShowPopUp opened
                // it.
                warning.GameObject.SetActive(false);
                group.outOfResourcePopupView = warning;

                canvas.footerView = footer;
                canvas.popupView = group;
                return canvas;
            }
            finally
            {
                Host.Engine.EndBuild();
            }
        });
        Host.Run(() =>
        {
            var log = new RecordingLogger();
            var currencies = new CurrencyService(log);
            var upgrades = new UpgradeService(currencies, log, new FakeCurrencySave());
            // The null argument is a service that the tests on this rig do without.
            Canvas.Construct(currencies, log, upgrades, new WorldClickableService(log), null!, new LevelService(), new FixedLevelProgress(), new SettableGold(), Sounds);
        });
        Host.Run(() => Canvas.InitViews());
    }

    public HeadlessHost Host { get; } = new();

    public RecordingSounds Sounds { get; } = new();

    public CastleCanvas Canvas { get; }

    /// <summary>
    /// The cast holds because the constructor puts a CountingSwitchButton on the footer.
    /// </summary>
    public CountingSwitchButton Switch => (CountingSwitchButton)Canvas.footerView!.switchScenesButton!;

    public OutOfResourcePopupView Warning => Canvas.popupView!.outOfResourcePopupView!;

    public void Dispose() => Host.Dispose();
}

public sealed class CastleScreenTests
{
    /// <summary>
    /// The rig has a view for the warning alone. The two other types find nothing to open, yet the
    /// dim must appear for them as well.
    /// </summary>
    [Theory]
    [InlineData(PopupType.WinScreenPopup, false)]
    [InlineData(PopupType.OfflineEarnings, false)]
    [InlineData(PopupType.OutOfResourcesPopup, true)]
    public void Only_the_warning_opens_a_popup_every_type_shows_the_dim(PopupType type, bool warningOpens)
    {
        using var rig = new CastleScreenRig();

        rig.Host.Run(() => rig.Canvas.ShowPopUp(type));
        // Gives the popup's animation time to run before the state is read.
        rig.Host.StepSeconds(0.6f);

        Assert.True(rig.Canvas.popupView!.IsBackgroundShown);
        Assert.Equal(warningOpens, rig.Warning.GameObject.ActiveSelf);
        // The sound goes with the warning: one for its opening, none for the other types.
        Assert.Equal(warningOpens ? 1 : 0, rig.Sounds.Count(SoundType.Warning));
    }

    [Fact]
    public void Toggling_the_switch_button_hides_it_and_makes_it_unclickable_and_brings_it_back()
    {
        using var rig = new CastleScreenRig();
        var button = rig.Switch.switchButton!;

        rig.Host.Run(() => rig.Canvas.ToggleSwitchButton(false));
        Assert.False(button.GameObject.ActiveSelf);
        Assert.False(button.Enabled);
        // Press is called on the button directly, so it is the disabled state that must stop it
        // and not merely its being hidden.
        rig.Host.Run(button.Press);
        Assert.Equal(0, rig.Switch.Switches);

        rig.Host.Run(() => rig.Canvas.ToggleSwitchButton(true));
        rig.Host.Run(button.Press);
        // Exactly 1 also shows that hiding and showing again neither lost the subscription nor
        // added a second one.
        Assert.Equal(1, rig.Switch.Switches);
    }

    [Fact]
    public void A_second_Init_replaces_the_click_subscription_and_destroying_the_button_ends_it()
    {
        using var rig = new CastleScreenRig();
        var button = rig.Switch.switchButton!;

        // InitViews has already wired the button once. Null will do here because the counting
        // override never uses what Init receives.
        rig.Host.Run(() => rig.Switch.Init(null!));
        rig.Host.Run(button.Press);
        // If the earlier subscription were still alive, this one press would count 2.
        Assert.Equal(1, rig.Switch.Switches);

        // Destroys the switch component and not the button it listens to, so the button can still
        // be pressed. The step that follows lets the engine carry out the removal.
        rig.Host.Run(() => GameObject.Destroy(rig.Switch));
        rig.Host.Step();
        rig.Host.Run(button.Press);
        Assert.Equal(1, rig.Switch.Switches);
    }
}

/// <summary>A clickable registry that fails when asked for its buildings.</summary>
internal sealed class BrokenClickables : IWorldClickableService
{
    /// <summary>
    /// Throws at the call itself and not on enumeration, as the method is no iterator.
    /// </summary>
    public IEnumerable<T> GetClickables<T>() => throw new InvalidOperationException("broken registry");

    public void RegisterClickable(IClickable clickable)
    {
    }

    public void UnregisterClickable(IClickable clickable)
    {
    }
}

public sealed class CastleCanvasInitTests
{
    [Fact]
    public void A_registration_that_throws_faults_the_returned_task_instead_of_throwing_at_once()
    {
        using var host = new HeadlessHost();
        // The group gets an upgrade popup view, which the rig leaves out, and the canvas gets the
        // failing registry in place of a working one.
        var canvas = host.Run(() =>
        {
            var screen = UiFactory.CreateScreenCanvas("Castle");
            var canvas = screen.GameObject.AddComponent<CastleCanvas>();
            var group = UiFactory.CreateRect("Popups", screen).GameObject.AddComponent<CastlePopupView>();
            group.upgradePopupView = UiFactory.CreateRect("Upgrade", group).GameObject.AddComponent<UpgradePopupView>();
            canvas.popupView = group;
            var log = new RecordingLogger();
            var currencies = new CurrencyService(log);
            canvas.Construct(currencies, log, new UpgradeService(currencies, log, new FakeCurrencySave()), new BrokenClickables(), null!, new LevelService(), new FixedLevelProgress(), new SettableGold(), new RecordingSounds());
            return canvas;
        });

        // An exception thrown straight out of InitViews would end the test here, before the
        // assertions.
        var init = host.Run(() => canvas.InitViews());

        // Read without waiting, so the task must already have failed when it is returned.
        Assert.True(init.IsFaulted);
        // Task.Exception is an AggregateException that wraps the thrown one, hence the inner
        // exception.
        Assert.Equal("broken registry", init.Exception!.InnerException!.Message);
    }
}

public sealed class SwitchToSceneTests
{
    [Fact]
    public void The_switch_to_game_button_covers_the_screen_and_enters_the_scene_loading_state()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();
        var curtain = game.Resolve<LoadingCurtain>();
        var machine = game.Resolve<StateMachine>();
        var entered = new List<string>();
        machine.OnStateChange += state => entered.Add(state?.GetType().Name ?? "loading");

        var button = game.Host.Run(() =>
        {
            var go = new GameObject("ToGame");
            var switcher = go.AddComponent<SwitchToGameSceneButton>();
            switcher.switchButton = go.AddComponent<Button>();
            // Construct supplies the curtain and Init the state machine. The button has to be
            // assigned before Init, which subscribes to its click.
            switcher.Construct(curtain);
            switcher.Init(machine);
            return switcher;
        });
        game.Host.Run(button.switchButton!.Press);

        // No step lies between the press and these checks, so the curtain must be up and the state
        // entered within the press itself.
        Assert.True(curtain.transitionCurtain!.IsShown);
        Assert.IsType<LoadLevelState>(machine.ActiveState);
    }

    [Fact]
    public void The_switch_to_building_button_lowers_the_curtain_again_as_there_is_no_building_scene()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();
        var curtain = game.Resolve<LoadingCurtain>();
        var button = game.Host.Run(() =>
        {
            var go = new GameObject("ToCastle");
            var switcher = go.AddComponent<SwitchToCastleSceneButton>();
            switcher.switchButton = go.AddComponent<Button>();
            switcher.Construct(curtain);
            switcher.Init(game.Resolve<StateMachine>());
            return switcher;
        });

        game.Host.Run(button.switchButton!.Press);
        // The curtain is checked after two steps, which leaves it time to come down again.
        game.Host.Step(2);

        Assert.False(curtain.transitionCurtain!.IsShown);
        Assert.Contains(game.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no building scene", StringComparison.Ordinal));
        // The failed switch must leave the player in the running game and not in a loading state.
        Assert.IsType<GameLoopState>(game.Resolve<StateMachine>().ActiveState);
    }
}
