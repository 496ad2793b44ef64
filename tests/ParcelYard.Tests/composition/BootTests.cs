/*
 * Boots the whole game headless through GameBoot and checks what a player or maintainer would
 * notice on the way from the bootstrap scene to the game loop: timing, the loading cover, saving,
 * allocations and log lines. Most tests create a GameBoot, step the host or call RunToGameLoop,
 * then read engine time, resolved services or the host's log. Time moves when the host steps, so
 * waits are counted in frames and engine seconds, not wall-clock time. Lookups of scene objects go
 * through Host.Run.
 */
using ParcelYard.Composition;
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.Tests.EndToEnd;

namespace ParcelYard.Tests.Composition;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters for the
/// test that measures allocated bytes.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class BootTests
{
    [Fact]
    public void The_bootstrap_scene_reaches_the_game_loop_in_the_game_scene()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();

        Assert.True(game.InGameScene);
        var log = game.Host.Log;
        Assert.False(log.Contains("", LogLevel.Error), string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.True(log.Contains("Game Initialized", LogLevel.Info));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(4f)]
    public void The_bootstrap_state_is_entered_no_sooner_than_500_ms_of_scaled_time_after_the_loader_subscribes(float timeScale)
    {
        using var game = new GameBoot();
        game.Engine.Time.TimeScale = timeScale;
        var appState = game.Resolve<IAppStateService>();
        // Both times stay null until their event is first seen; the ??= in the loop then keeps the
        // first value, so later frames cannot move it.
        double? subscribedAt = null;
        double? enteredAt = null;

        // The 300-frame cap turns a start that never arrives into a failed NotNull check instead
        // of an endless loop.
        for (var frame = 0; frame < 300 && enteredAt is null; frame++)
        {
            game.Host.Step();
            // A first entry in OnAppPause is taken as the moment the loader has subscribed.
            subscribedAt ??= appState.OnAppPause.Count > 0 ? game.Engine.Time.Time : null;
            enteredAt ??= game.ActiveState is not null ? game.Engine.Time.Time : null;
        }

        Assert.NotNull(subscribedAt);
        Assert.NotNull(enteredAt);
        var waited = enteredAt!.Value - subscribedAt!.Value;
        // The wait may overshoot by one frame of scaled time, since state is sampled once per
        // step. At scale 4 the upper bound is 0.5 + 4/60, about 0.567 s; at scale 0.5 it is about
        // 0.508 s. The 1e-6 absorbs rounding.
        Assert.InRange(waited, 0.5 - 1e-6, 0.5 + (timeScale / 60.0) + 1e-6);

        // The bootstrap state went straight on to loading the game scene.
        Assert.IsType<LoadLevelState>(game.ActiveState);
    }

    [Fact]
    public void The_cover_is_up_from_the_first_frame_until_1500_ms_into_the_game_loop()
    {
        using var game = new GameBoot();
        var curtain = game.Resolve<LoadingCurtain>();
        var cover = curtain.transitionCurtain!.GameObject;

        game.Host.Step();
        Assert.True(cover.ActiveInHierarchy);

        game.RunToGameLoop();
        Assert.True(cover.ActiveInHierarchy);
        // 1.45 s and then 1.55 s after the loop was reached bracket the 1.5 s hide, leaving 50 ms
        // on each side for frame rounding.
        game.Host.StepSeconds(1.45f);
        Assert.True(cover.ActiveInHierarchy);
        game.Host.StepSeconds(0.1f);
        Assert.False(cover.ActiveInHierarchy);
    }

    [Fact]
    public void The_loader_outlives_the_bootstrap_scene_and_keeps_saving_while_its_scope_ends()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();

        var loader = game.Host.Run(() => GameObject.FindObjectOfType<GameLoader>());
        Assert.NotNull(loader);
        Assert.Same(game.Engine.Scenes.DontDestroyScene, loader!.GameObject.Scene);
        // Inactive objects are searched too, so null means the installer is gone and not merely
        // switched off.
        Assert.Null(game.Host.Run(() => GameObject.FindObjectOfType<BootstrapInstaller>(includeInactive: true)));

        // Recording has to begin before the pause, because the save under test happens in response
        // to it.
        var saves = game.RecordSaves();
        game.Pause();
        Assert.Contains(SaveLoadKeys.CURRENCY_KEY, saves);
    }

    [Fact]
    public void A_steady_frame_of_the_started_game_allocates_nothing()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();
        // Past the cover's hide and the tutorial's start, and until the creation factories are full: making a box
        // builds new objects, which is not a steady frame.
        game.Host.StepSeconds(12f);
        game.Host.Step(60);

        // Runs before the baseline is read, so whatever it allocates stays out of the measured
        // difference.
        AllocationCounting.FillCaches();
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_balance_the_start_cannot_restore_is_logged_and_the_game_scene_still_loads()
    {
        // Declared before the game, so it is disposed after it: using variables are released in
        // reverse order.
        using var folder = new SaveFolder();
        var store = folder.ReadStore();

        // A balance under a currency the game does not know: that record loads as absent.
        store.Save(SaveLoadKeys.CURRENCY_KEY, new Dictionary<string, CurrencyDto> { ["Gold"] = new("Currency", 5, 0) });

        using var game = new GameBoot(folder.Path);
        // A fixed number of frames instead of RunToGameLoop: the test claims that the game scene
        // is reached and says nothing about the loop.
        game.Host.Step(120);

        Assert.True(game.InGameScene);
        Assert.Contains(game.Host.Log.Messages(LogLevel.Error), line => line.Contains("'Currencies'", StringComparison.Ordinal));
        Assert.NotEmpty(game.Resolve<IAppStateService>().OnAppPause);
    }

    [Fact]
    public void With_the_debug_logger_the_log_shows_the_states_in_order()
    {
        using var game = new GameBoot(debugLog: true);
        game.RunToGameLoop();

        var lines = game.Host.Log.Entries.Select(e => e.Message).ToList();
        var entered = lines.IndexOf("[Enter]: Entered Bootstrap State");
        var initialized = lines.IndexOf("Game Initialized");
        // IndexOf gives -1 for a missing line. Checking this first means that the comparison below
        // cannot pass against -1, and a missing "Game Initialized" fails there.
        Assert.True(entered >= 0, "the bootstrap state's entry line is missing");
        Assert.True(initialized > entered, "\"Game Initialized\" must follow the bootstrap state's entry");
        Assert.IsType<GameLoopState>(game.Resolve<StateMachine>().ActiveState);
    }

    [Fact]
    public void The_shipped_logger_keeps_the_game_quiet_but_the_engine_lines_stay()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();

        Assert.False(game.Host.Log.Contains("Entered Bootstrap State"));
        Assert.True(game.Host.Log.Contains("Game Initialized", LogLevel.Info));
        Assert.True(game.Host.Log.Contains("Registered ISoundSettingProvider from SoundSettingProvider", LogLevel.Info));
    }
}
