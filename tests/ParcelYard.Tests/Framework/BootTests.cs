using ParcelYard.Engine.Logging;
using ParcelYard.Framework;

namespace ParcelYard.Tests.Framework;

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
}
