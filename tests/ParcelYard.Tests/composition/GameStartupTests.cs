/*
 * Checks what the game does once its game scene is built: the save warm-up, entry to the loop, the
 * tutorial two seconds later, and the answers to later state changes. StartupWatch boots the game
 * and hooks in when the game scene loads; the hooks write into one shared journal, so the order of
 * entries is the order of events. The tests then step the host and compare the journal, the
 * tutorial count or the recorded saves. A watch must exist before RunToGameLoop is called, or the
 * scene load it listens for has already passed.
 */
using ParcelYard.Composition;
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.Composition;

/// <summary>Writes every stop, pause and resume it receives into a journal.</summary>
internal sealed class StoppableProbe : IStoppable
{
    /// <summary>
    /// The caller's own list, not a copy, so probe entries interleave in true order with whatever
    /// else writes to it.
    /// </summary>
    private readonly List<string> journal;

    public StoppableProbe(List<string> journal)
    {
        this.journal = journal;
    }

    public void Stop() => journal.Add("probe.stop");

    public void Pause() => journal.Add("probe.pause");

    public void Resume() => journal.Add("probe.resume");
}

/// <summary>
/// The real game, watched from the moment its game scene is built (after every Awake, before anything there starts):
/// a probe sits in the stoppable registry, and the journal records save warm-ups and state changes.
/// </summary>
internal sealed class StartupWatch : IDisposable
{
    public StartupWatch(string? saveFolder = null)
    {
        Game = new GameBoot(saveFolder);
        Game.SaveService.WarmupObserver = () => Journal.Add("save warm-up");
        // The probe, the tutorial counter and the state listener need the game scope's container,
        // which can be found once the game scene has loaded.
        Game.Engine.Scenes.SceneLoaded += scene =>
        {
            // Other scenes are skipped because the lookup below expects a GameInstaller.
            if (scene.BuildIndex != (int)SceneEnum.GameScene)
            {
                return;
            }

            var scope = GameObject.FindObjectOfType<GameInstaller>()!.Container;
            // Registered ahead of the start-up's warm-up on purpose: if the warm-up did not empty
            // the registry, the loop's resume pass would add "probe.resume" to the journal.
            scope.Resolve<IStoppableService>().Register(new StoppableProbe(Journal));
            Tutorial = new IntroCounter();
            TutorialEvents.OnTutorialLoaded += Tutorial.OnLoaded;
            scope.Resolve<StateMachine>().OnStateChange += state =>
            {
                // A state change can be announced with null, which is written as "state null"
                // instead of throwing.
                Journal.Add("state " + (state?.GetType().Name ?? "null"));
                if (state is GameLoopState)
                {
                    LoopEnteredAt = Game.Engine.Time.Time;
                }
            };
        };
    }

    public GameBoot Game { get; }

    public List<string> Journal { get; } = new();

    /// <summary>
    /// Null until the game scene has loaded, hence the null-forgiving reads after RunToGameLoop.
    /// </summary>
    public IntroCounter? Tutorial { get; private set; }

    /// <summary>
    /// Engine time in seconds at the latest entry to the game loop, and 0 before the first one. The
    /// two-second wait is measured from here.
    /// </summary>
    public double LoopEnteredAt { get; private set; }

    public void Dispose() => Game.Dispose();
}

/// <summary>Counts the intro pages the scene's loader announces: each start of the tutorial shows one.</summary>
internal sealed class IntroCounter
{
    public int StartRequests { get; private set; }

    public void OnLoaded()
    {
        // The event carries no page name, so the loader's current one is compared; other tutorials
        // leave the count alone, and so does a missing loader.
        if (TutorialLoader.instance?.loadedTutorialName == TutorialTexts.INTRO)
        {
            StartRequests++;
        }
    }
}

public sealed class GameStartupTests
{
    [Fact]
    public void The_start_up_warms_up_before_entering_the_game_loop_and_starts_the_tutorial_exactly_2_s_later()
    {
        using var watch = new StartupWatch();
        watch.Game.RunToGameLoop();

        // The stoppable registry's warm-up emptied it before the game loop's resume pass.
        Assert.Equal(new[] { "save warm-up", "state GameLoopState" }, watch.Journal);
        Assert.Equal(0, watch.Tutorial!.StartRequests);

        // Stops at the first frame that shows the intro, with 200 steps as the limit; a 2 s wait
        // takes about 120 frames.
        var steps = watch.Game.Host.StepUntil(() => watch.Tutorial.StartRequests > 0, 200);
        var waited = watch.Game.Engine.Time.Time - watch.LoopEnteredAt;
        Assert.InRange(waited, 2.0 - 1e-6, 2.0 + (1.0 / 60.0) + 1e-6);
        // Guards against the clock jumping: the wait has to pass in ordinary small frames and not
        // in a few long ones.
        Assert.True(steps > 100);

        // Keeps running well past the start to show that the tutorial is not started a second
        // time.
        watch.Game.Host.StepSeconds(5f);
        Assert.Equal(1, watch.Tutorial.StartRequests);
        Assert.Empty(watch.Game.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_tutorial_waits_on_scaled_time()
    {
        using var watch = new StartupWatch();
        watch.Game.RunToGameLoop();
        // Set after the loop is reached, so the boot runs at normal speed and the tutorial's wait
        // at half speed.
        watch.Game.Engine.Time.TimeScale = 0.5f;

        watch.Game.Host.StepSeconds(3.9f); // 1.95 s of game time
        Assert.Equal(0, watch.Tutorial!.StartRequests);
        // Adds 0.1 s of game time, which brings the total to 2.05 s and past the 2 s mark.
        watch.Game.Host.StepSeconds(0.2f);
        Assert.Equal(1, watch.Tutorial.StartRequests);
    }

    [Fact]
    public void A_finished_tutorial_is_not_started()
    {
        using var folder = new SaveFolder();
        // Written before the game boots, so the start-up finds the flag in its save data.
        folder.ReadStore().Save(SaveLoadKeys.IS_TUTORIAL_FINISHED, true);
        using var watch = new StartupWatch(folder.Path);
        watch.Game.RunToGameLoop();

        Assert.True(watch.Game.Resolve<IAppStateService>().IsTutorialFinished);
        watch.Game.Host.StepSeconds(5f);
        Assert.Equal(0, watch.Tutorial!.StartRequests);
    }

    [Fact]
    public void When_the_game_scope_ends_during_the_wait_no_tutorial_starts_and_nothing_reaches_the_old_start_up()
    {
        using var watch = new StartupWatch();
        var game = watch.Game;
        game.RunToGameLoop();
        // Halfway through the 2 s wait, so the tutorial is still pending when the scope is
        // destroyed.
        game.Host.StepSeconds(1f);

        game.Host.Run(() => GameObject.Destroy(GameObject.FindObjectOfType<GameInstaller>()!.GameObject));
        // Carries the clock to about 4 s after loop entry, well beyond the moment the tutorial
        // would have started.
        game.Host.StepSeconds(3f);

        Assert.Equal(0, watch.Tutorial!.StartRequests);
        Assert.True(!game.Host.Log.Messages(LogLevel.Error).Any(), string.Join("\n", game.Host.Log.Messages(LogLevel.Error)));

        // Only the bootstrap loader still listens: its save on pause, its save and first-entry record on quit.
        var appState = game.Resolve<IAppStateService>();
        Assert.Single(appState.OnAppPause);
        Assert.Equal(2, appState.OnAppQuit.Count);
        // The list is not null here because the watch's own listener is still attached to the
        // state machine.
        var listeners = game.Resolve<StateMachine>().OnStateChange!.GetInvocationList();
        Assert.DoesNotContain(listeners, d => d.Target is GameInitializer);
        // Gives the grid something worth saving, so a missing grid key after the pause means that
        // nobody asked for the save.
        game.Resolve<IGameStateSave>().SetCurrentGridObjectsState(new List<GridObjectDto> { new() { Type = GridObjectType.Rock } });
        var saves = game.RecordSaves();
        game.Pause();
        Assert.DoesNotContain(SaveLoadKeys.GRID_OBJECTS_KEY, saves);
    }

    /// <summary>
    /// Each row pairs a state name, which the test's switch turns into an Enter call, with the
    /// exact journal expected. In the first two rows the grid is saved twice: once on leaving the
    /// loop and once by the start-up's answer, after the probe call.
    /// </summary>
    public static TheoryData<string, string[]> StateReactions => new()
    {
        // Leaving the game loop saves grid and balances first; then the start-up answers the notification.
        { nameof(GameEndState), new[] { "save GridObjects", "save Currencies", "probe.stop", "save GridObjects" } },
        { nameof(GamePauseState), new[] { "save GridObjects", "save Currencies", "probe.pause", "save GridObjects" } },
        { nameof(LoadLevelState), new[] { "save GridObjects", "save Currencies" } }, // notified as null: nothing
    };

    [Theory]
    [MemberData(nameof(StateReactions))]
    public void The_start_up_answers_state_changes(string state, string[] expected)
    {
        using var watch = new StartupWatch();
        var game = watch.Game;
        game.RunToGameLoop();
        game.Resolve<IGameStateSave>().SetCurrentGridObjectsState(new List<GridObjectDto> { new() { Type = GridObjectType.Coal, ObjectLevel = 2, Position = new GridPosition(1, 2) } });
        var journal = new List<string>();
        // A fresh probe is needed because the warm-up emptied the registry. It shares a new
        // journal with the save observer, so stops and saves are checked in one sequence.
        game.ResolveInGame<IStoppableService>().Register(new StoppableProbe(journal));
        game.SaveService.SaveObserver = key => journal.Add("save " + key);
        var machine = game.Resolve<StateMachine>();
        var scene = game.Engine.Scenes.ActiveScene;

        game.Host.Run(() =>
        {
            switch (state)
            {
                case nameof(GameEndState):
                    machine.Enter<GameEndState>();
                    break;
                case nameof(GamePauseState):
                    machine.Enter<GamePauseState>();
                    break;
                // Takes LoadLevelState, the remaining row of the data, which needs the target
                // scene as an argument.
                default:
                    machine.Enter<LoadLevelState, SceneEnum>(SceneEnum.GameScene);
                    break;
            }
        });
        // Leaves time for a scene reload to happen, if one had been started, before the active
        // scene is compared.
        game.Host.Step(30);

        Assert.Equal(expected, journal);
        Assert.Same(scene, game.Engine.Scenes.ActiveScene); // the game scene was active: nothing reloads

        journal.Clear();
        // Going back to the loop resumes the registered entities and saves nothing, also after
        // LoadLevelState, where the probe was not paused before.
        game.Host.Run(() => machine.Enter<GameLoopState>());
        Assert.Equal(new[] { "probe.resume" }, journal);
    }
}
