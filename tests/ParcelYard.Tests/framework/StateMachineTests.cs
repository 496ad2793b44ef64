/*
 * Checks the game's StateMachine: which state is active, the order of exit, notification and
 * enter, and the delayed hiding of the loading curtain. MachineFixture builds the machine over a
 * fake loader and fake saves that write to one shared Journal, and its own OnStateChange handler
 * writes there too, so a single list shows the order of calls across them. The curtain is the real
 * one, and its timing is tested by stepping the host's clock. Tests clear the journal after their
 * setup so that it holds just the change under test.
 */
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Framework;

/// <summary>A loader that calls back at once for the scene it is told is active, and keeps the other callbacks.</summary>
internal sealed class FakeLoader : ILoader
{
    private readonly List<string> journal;

    public FakeLoader(List<string> journal)
    {
        this.journal = journal;
    }

    /// <summary>
    /// Decides whether a load is answered at once. With the default, a load of GameScene stays in
    /// Pending until a test sets this to GameScene.
    /// </summary>
    public SceneEnum ActiveScene { get; set; } = SceneEnum.BootstrapScene;

    public List<(SceneEnum Scene, Action? OnLoaded)> Pending { get; } = new();

    /// <summary>
    /// The callback runs inside this call, so a state that enters another from its callback does so
    /// before Load returns. The journal line is written first, which keeps nested loads in call
    /// order.
    /// </summary>
    public void Load(SceneEnum scene, Action? onLoaded)
    {
        journal.Add("load:" + scene);
        if (scene == ActiveScene)
        {
            onLoaded?.Invoke();
        }
        else
        {
            Pending.Add((scene, onLoaded));
        }
    }
}

internal sealed class RecordingGridSave : IGameStateSave
{
    private readonly List<string> journal;

    public RecordingGridSave(List<string> journal)
    {
        this.journal = journal;
    }

    /// <summary>
    /// Writes "grid", where the currency save writes "currencies", so the journal tells the two
    /// exit saves apart and shows which came first.
    /// </summary>
    public void SaveState() => journal.Add("grid");

    public void SetCurrentGridObjectsState(List<GridObjectDto> gridObjectDtos)
    {
    }

    public void SetCurrentGridCellsState(List<GridCellDto> gridCellsDtos)
    {
    }
}

internal sealed class RecordingCurrencySave : ICurrencySave
{
    private readonly List<string> journal;

    public RecordingCurrencySave(List<string> journal)
    {
        this.journal = journal;
    }

    public void SaveCurrency(CurrencyType currencyType) => journal.Add("currency:" + currencyType);

    public void SaveCurrencies() => journal.Add("currencies");
}

/// <summary>
/// A valid IState that is not among the machine's states, for the test of a failed lookup.
/// </summary>
internal sealed class UnknownState : IState
{
    public void Enter()
    {
    }

    public void Exit()
    {
    }
}

/// <summary>A state machine over fakes, with the real loading curtain of the game.</summary>
internal sealed class MachineFixture : IDisposable
{
    public MachineFixture()
    {
        Host = new HeadlessHost();
        Loader = new FakeLoader(Journal);
        Logger = new RecordingLogger();
        Host.Run(() =>
        {
            var root = new GameObject("Root");
            Curtain = LoadingCurtains.Build(root.Transform);
            Machine = new StateMachine(Loader, Logger, new RecordingGridSave(Journal), new RecordingCurrencySave(Journal), Curtain);
        });
        // Subscribed after construction, so journal entries begin with the first Enter. A state
        // that is no IState arrives as null and is written "notify:null".
        Machine.OnStateChange += state => Journal.Add("notify:" + (state?.GetType().Name ?? "null"));
    }

    public HeadlessHost Host { get; }

    public List<string> Journal { get; } = new();

    public FakeLoader Loader { get; }

    public RecordingLogger Logger { get; }

    public LoadingCurtain Curtain { get; private set; } = null!;

    public StateMachine Machine { get; private set; } = null!;

    public bool CoverShown => Curtain.transitionCurtain!.GameObject.ActiveSelf;

    /// <summary>
    /// Waits for the show to finish, so a test starts from a cover that is fully up; a show that
    /// hangs fails here and not in a later check.
    /// </summary>
    public void ShowCover() => Host.Run(() => Assert.True(Curtain.Show(ScreenType.Transition).Wait(TestWaits.Timeout), "the cover did not show"));

    public void EnterGameLoop() => Host.Run(() => Machine.Enter<GameLoopState>());

    public void EnterLoadLevel() => Host.Run(() => Machine.Enter<LoadLevelState, SceneEnum>(SceneEnum.GameScene));

    public void Dispose() => Host.Dispose();
}

public sealed class StateMachineTests
{
    [Fact]
    public void Entering_the_active_state_again_runs_only_its_Enter()
    {
        using var f = new MachineFixture();
        f.EnterGameLoop();
        f.Journal.Clear();

        // At 0 s the game loop was entered, and at 1 s it is entered again. The cover is put up so
        // that a hide can be seen to land.
        f.ShowCover();
        f.Host.StepSeconds(1f);
        f.EnterGameLoop();
        Assert.Empty(f.Journal); // no Exit saves, no notification

        // The first entry's hide lands at 1.5 s; the second entry brings a hide of its own at 2.5 s.
        f.Host.StepSeconds(0.6f);
        Assert.False(f.CoverShown);
        // Shown again at 1.6 s, after the first hide. It must last past 2.4 s and be gone by 2.6
        // s, which proves that the second entry started its own 1.5 s wait.
        f.ShowCover();
        f.Host.StepSeconds(0.8f);
        Assert.True(f.CoverShown);
        f.Host.StepSeconds(0.2f);
        Assert.False(f.CoverShown);
    }

    [Fact]
    public void A_change_exits_the_old_state_then_notifies_then_enters_the_new_one()
    {
        using var f = new MachineFixture();
        // Makes the fake loader answer the load at once, so nothing is left in Pending.
        f.Loader.ActiveScene = SceneEnum.GameScene;
        f.EnterGameLoop();
        f.Journal.Clear();

        f.EnterLoadLevel();

        // Leaving the game loop saves the grid, then the balances; LoadLevelState is no IState, so it is told as null.
        Assert.Equal(new[] { "grid", "currencies", "notify:null", "load:GameScene" }, f.Journal);
        Assert.IsType<LoadLevelState>(f.Machine.ActiveState);
        Assert.Empty(f.Loader.Pending); // the game scene is the active one: answered at once
    }

    [Fact]
    public void The_bootstrap_state_goes_through_to_loading_the_game_scene_before_its_Enter_returns()
    {
        using var f = new MachineFixture();
        // Also drops the fixture's own handler, which is why the expected journal has no "notify"
        // lines.
        f.Machine.OnStateChange = null; // the first entry happens before anyone listens
        // The bootstrap load is answered at once, and its callback enters LoadLevelState. That
        // state's load of GameScene does not match the active scene and stays pending, so the
        // chain stops there.
        f.Loader.ActiveScene = SceneEnum.BootstrapScene;

        f.Host.Run(() => f.Machine.Enter<BootstrapState>());

        Assert.Equal(new[] { "load:BootstrapScene", "load:GameScene" }, f.Journal);
        Assert.IsType<LoadLevelState>(f.Machine.ActiveState);
        Assert.Contains(f.Logger.Lines, l => l.Message == "Entered Bootstrap State" && l.Caller == "Enter" && l.Level == LogLevel.Info);
    }

    [Fact]
    public void A_subscriber_sees_the_game_loop_instance_and_null_for_the_loading_state()
    {
        using var f = new MachineFixture();
        var seen = new List<IState?>();
        f.Machine.OnStateChange += seen.Add;

        f.EnterLoadLevel();
        f.EnterGameLoop();

        Assert.Equal(2, seen.Count);
        Assert.Null(seen[0]);
        Assert.Same(f.Machine.ActiveState, seen[1]);
        Assert.IsType<GameLoopState>(seen[1]);
    }

    [Fact]
    public void Leaving_the_loading_state_writes_Game_Initialized_straight_to_the_engine_log()
    {
        using var f = new MachineFixture();
        f.EnterLoadLevel();
        // Entering the loading state must not write the line yet; it belongs to the exit, which
        // the next Enter brings about.
        Assert.False(f.Host.Log.Contains("Game Initialized"));

        f.EnterGameLoop();

        Assert.Single(f.Host.Log.Entries, e => e.Message == "Game Initialized" && e.Level == LogLevel.Info);
        Assert.DoesNotContain(f.Logger.Lines, l => l.Message == "Game Initialized");
    }

    [Fact]
    public void The_pause_state_stops_time_and_leaving_it_restores_exactly_one()
    {
        using var f = new MachineFixture();
        // Starts from 0.5 so that the last check can tell a reset to 1 from a return to the
        // earlier scale.
        f.Engine().Time.TimeScale = 0.5f;

        f.Host.Run(() => f.Machine.Enter<GamePauseState>());
        Assert.Equal(0f, f.Engine().Time.TimeScale);

        f.EnterGameLoop();
        Assert.Equal(1f, f.Engine().Time.TimeScale);
    }

    /// <summary>
    /// The saves each loop state makes on leaving, in order: the game loop saves grid and balances,
    /// the castle loop just the balances.
    /// </summary>
    public static TheoryData<string, string[]> LoopStates => new()
    {
        { nameof(GameLoopState), new[] { "grid", "currencies" } },
        { nameof(CastleLoopState), new[] { "currencies" } },
    };

    [Theory]
    [MemberData(nameof(LoopStates))]
    public void A_loop_state_left_before_its_hide_cannot_take_down_a_later_cover(string state, string[] exitSaves)
    {
        using var f = new MachineFixture();
        f.ShowCover();
        f.Host.Run(() =>
        {
            if (state == nameof(GameLoopState))
            {
                f.Machine.Enter<GameLoopState>();
            }
            else
            {
                f.Machine.Enter<CastleLoopState>();
            }
        });
        // Leaves the state 0.5 s into its 1.5 s wait, with the hide still 1 s away.
        f.Host.StepSeconds(0.5f);
        f.Journal.Clear();

        f.EnterLoadLevel();
        Assert.Equal(exitSaves.Concat(new[] { "notify:null", "load:GameScene" }), f.Journal);

        // The scene-switch flow shows the cover again; the old entry's 1500 ms must not remove it.
        f.ShowCover();
        // Runs well past the moment the old hide was due. The error check below also shows that
        // giving up the wait is not logged as an error.
        f.Host.StepSeconds(3f);
        Assert.True(f.CoverShown);
        Assert.Empty(f.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_loop_state_that_stays_hides_the_cover_after_1500_ms_of_scaled_time()
    {
        using var f = new MachineFixture();
        f.ShowCover();
        f.Engine().Time.TimeScale = 0.5f;
        f.EnterGameLoop();

        f.Host.StepSeconds(2.9f); // 1.45 s of game time
        Assert.True(f.CoverShown);
        // 3.1 s of real time at half speed is 1.55 s of game time, just past the 1.5 s the hide
        // waits for.
        f.Host.StepSeconds(0.2f);
        Assert.False(f.CoverShown);
    }

    [Fact]
    public void Entering_a_state_the_machine_does_not_own_fails_the_lookup()
    {
        using var f = new MachineFixture();
        Assert.Throws<KeyNotFoundException>(() => f.Machine.Enter<UnknownState>());
        // The lookup fails before the machine takes up the new state, so a machine that had none
        // still has none.
        Assert.Null(f.Machine.ActiveState);
    }
}

internal static class MachineFixtureExtensions
{
    public static GameEngine Engine(this MachineFixture f) => f.Host.Engine;
}
