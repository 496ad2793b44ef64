/*
 * Boots the real game headless and judges the start by the active scene, the state machine and the
 * log. Each test builds its own GameBoot and runs it to the game loop before reading the log, so
 * the startup lines are already there.
 */
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;

namespace ParcelYard.Tests.Framework;

public sealed class BootTests
{
    [Fact]
    public void The_bootstrap_scene_reaches_the_game_loop_in_the_game_scene()
    {
        using var game = new GameBoot();
        // Throws a TimeoutException carrying the log if the loop is not reached within 600 frames.
        game.RunToGameLoop();

        Assert.True(game.InGameScene);
        var log = game.Host.Log;
        Assert.False(log.Contains("", LogLevel.Error), string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.True(log.Contains("Game Initialized", LogLevel.Info));
    }

    [Fact]
    public void With_the_debug_logger_the_log_shows_the_states_in_order()
    {
        using var game = new GameBoot(debugLog: true);
        game.RunToGameLoop();

        var lines = game.Host.Log.Entries.Select(e => e.Message).ToList();
        var entered = lines.IndexOf("[Enter]: Entered Bootstrap State");
        var initialized = lines.IndexOf("Game Initialized");
        // IndexOf gives -1 for a missing line, so without this check an absent entry line would
        // still pass the order test below, as 5 > -1 does.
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
