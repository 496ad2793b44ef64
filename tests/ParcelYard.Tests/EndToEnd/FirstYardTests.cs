using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine.Logging;
using ParcelYard.Production;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>The first playable yard, played by the joystick alone on the real scenes.</summary>
public sealed class FirstYardTests
{
    private const int SpawnInterval = 120;

    [Fact]
    public void The_player_fills_up_at_the_first_factory_and_empties_into_the_bin_while_the_factory_keeps_producing()
    {
        using var run = new YardRun();
        var factory = run.Factory(0);
        var waitingMost = 0;
        var takenNotOnTop = new List<string>();
        var previous = new List<Order>();
        var passes = new List<long>();
        var lastCount = 0;

        void Watch()
        {
            // A box leaves the factory only from the top, one at a time; the stack grows one box at a time.
            var now = factory.ActiveOrders;
            waitingMost = Math.Max(waitingMost, now.Count + factory.OrdersInCreation);
            var left = previous.Where(b => !now.Contains(b)).ToList();
            if (left.Count > 1 || (left.Count == 1 && !ReferenceEquals(left[0], previous[^1])))
            {
                takenNotOnTop.Add($"frame {run.Host.Frame}: {left.Count} left");
            }

            previous = now.ToList();
            var count = run.Stack.OrderCount;
            Assert.InRange(count - lastCount, -1, 1);
            if (count > lastCount)
            {
                passes.Add(run.Host.Frame);
            }

            lastCount = count;
        }

        // Group construction switched factory 0 on and left the locked one alone.
        Assert.True(factory.IsActive);
        Assert.False(run.Creation.factories[1]!.IsActive);
        Assert.False(run.Host.Run(() => run.Creation.factories[1]!.GameObject.ActiveSelf));

        run.StepUntil(() => factory.ActiveOrders.Count == 4, 60 * 12, Watch);
        var waiting = factory.ActiveOrders.ToArray();

        // Walk into the loading bay and stand there.
        var bay = YardLayout.Bay(YardLayout.CreationFactory(0));
        run.WalkTo(bay, reach: 0.5f, eachFrame: Watch);
        run.StepUntil(() => run.Stack.OrderCount == 4, 120, Watch);

        // Top first: the first box was the top one when the player came, and every later one was the top when taken
        // (a box the factory made meanwhile lands on top and goes first).
        Assert.Same(waiting[3], run.Stack.Orders[0]);
        Assert.Empty(takenNotOnTop);
        var carried = run.Stack.Orders.ToArray();
        var seen = SeenBox.Of(carried);

        // Each box after the previous landed: a flight of 0.15 s (nine frames) and a frame between passes.
        for (var i = 1; i < passes.Count; i++)
        {
            Assert.True(passes[i] - passes[i - 1] >= 10, $"passes at frames {string.Join(", ", passes)}");
        }

        // Full: nothing more while standing, even as the factory makes new boxes.
        for (var i = 0; i < 60 * 9; i++)
        {
            run.Host.Step();
            Watch();
        }

        Assert.Equal(carried, run.Stack.Orders);
        Assert.Equal(4, factory.ActiveOrders.Count);

        // Into the trash bin: every box goes, with its sound.
        var trashSounds = run.Sounds.CountOf("trash");
        run.WalkTo(YardLayout.TrashBin, reach: 1.2f, arrived: () => run.Stack.OrderCount == 0, eachFrame: Watch);
        run.StepUntil(() => run.Sounds.CountOf("trash") == trashSounds + 4, 300, Watch);
        run.Host.StepSeconds(0.5f);

        Assert.Equal(0, run.Stack.OrderCount);
        Assert.Equal(trashSounds + 4, run.Sounds.CountOf("trash"));
        Assert.All(seen, box => Assert.True(run.Host.Run(() => box.Gone)));

        // Production: one box per spawn interval while below the maximum, never above it.
        Assert.Equal(4, waitingMost);
        var made = run.Sounds.Played.Where(p => p.Name == "factory_work").Select(p => p.Frame).ToArray();
        Assert.True(made.Length >= 8, $"only {made.Length} boxes made");
        for (var i = 1; i < made.Length; i++)
        {
            var gap = made[i] - made[i - 1];
            var intervals = Math.Round(gap / (double)SpawnInterval);
            Assert.True(intervals >= 1 && Math.Abs(gap - (intervals * SpawnInterval)) <= 1, $"boxes made at frames {string.Join(", ", made)}");
        }

        Assert.False(run.Host.Log.Contains("", LogLevel.Error), string.Join("\n", run.Host.Log.Messages(LogLevel.Error)));
    }
    [Fact]
    public void Once_the_game_loop_runs_the_player_walks_and_the_first_factory_makes_a_box_one_interval_later()
    {
        using var game = new GameBoot(beforeBoot: engine => engine.Audio = new ParcelYard.Engine.Audio.RecordingSoundPlayer(engine));
        game.Host.SetJoystick(new Vector2(0f, 1f));
        game.RunToGameLoop();
        var loopFrame = game.Host.Frame;
        var player = game.Find<PlayerView>();
        var sounds = (ParcelYard.Engine.Audio.RecordingSoundPlayer)game.Engine.Audio;

        Assert.Equal(YardLayout.PlayerSpawn, game.Host.Run(() => player.Transform.Position));
        Assert.Equal(0, sounds.CountOf("factory_work"));

        game.Host.Step(3);
        Assert.True(game.Host.Run(() => player.Transform.Position.Z) > 0.1f, "the player should walk once the game loop runs");

        game.Host.StepUntil(() => sounds.CountOf("factory_work") == 1, SpawnInterval + 10);
        var first = sounds.Played.First(p => p.Name == "factory_work").Frame;
        Assert.InRange(first - loopFrame, SpawnInterval - 1, SpawnInterval + 1);
    }
    [Fact]
    public void The_game_scope_serves_the_player_the_creation_group_the_trash_bin_and_one_movement()
    {
        using var run = new YardRun();
        var scope = run.Game.GameScope;
        run.Host.Run(() =>
        {
            Assert.Same(run.Player, scope.Resolve<PlayerView>());
            Assert.Same(run.Creation, scope.Resolve<CreationFactories>());
            Assert.Same(run.Trash, scope.Resolve<TrashBin>());
            Assert.Same(scope.Resolve<IMovable>(), scope.Resolve<PlayerMovement>());
        });
    }
}
