using System.Numerics;
using ParcelYard.Engine.Audio;
using ParcelYard.Production;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>The real game booted headless to its game loop, with recorded sound and a way to walk the player by stick alone.</summary>
internal sealed class YardRun : IDisposable
{
    private YardDriver? driver;

    /// <param name="tutorialFinished">Skips the first-launch tutorial, whose pages dim the yard, take taps, move the camera and hold the player; on unless a test is about the tutorial.</param>
    /// <param name="recordSounds">Installs a sound player that records every sound (a list that grows); off, the silent one plays.</param>
    public YardRun(bool tutorialFinished = true, bool recordSounds = true)
    {
        Game = new GameBoot(beforeBoot: recordSounds ? engine => engine.Audio = new RecordingSoundPlayer(engine) : null, tutorialFinished: tutorialFinished);
        Game.RunToGameLoop();
        Player = Game.Find<PlayerView>();
        Creation = Game.Find<CreationFactories>();
        Trash = Game.Find<TrashBin>();
    }

    public GameBoot Game { get; }

    public ParcelYard.Engine.Hosting.HeadlessHost Host => Game.Host;

    public RecordingSoundPlayer Sounds => (RecordingSoundPlayer)Game.Engine.Audio;

    public PlayerView Player { get; }

    public PlayerInventory Stack => Player.PlayerInventory!;

    public CreationFactories Creation { get; }

    public TrashBin Trash { get; }

    public OrderFactory Factory(int index) => (OrderFactory)Creation.factories[index]!;

    public Vector3 PlayerPosition => Host.Run(() => Player.Transform.Position);

    /// <summary>Plays the whole road by the joystick (made on first use, once the game loop runs).</summary>
    public YardDriver Driver => driver ??= new YardDriver(Host);

    /// <summary>
    /// Steers with the joystick towards <paramref name="target"/> on the ground until <paramref name="arrived"/> holds
    /// (or the player is within <paramref name="reach"/> of it), then lets go. <paramref name="eachFrame"/> runs after every frame.
    /// </summary>
    public int WalkTo(Vector3 target, float reach = 0.4f, Func<bool>? arrived = null, Action? eachFrame = null, int limit = 60 * 15)
    {
        var watcher = Driver.EachFrame;
        Driver.EachFrame = eachFrame;
        try
        {
            return Driver.WalkTo(target, reach, arrived, limit);
        }
        finally
        {
            Driver.EachFrame = watcher;
        }
    }

    /// <summary>Steps until the condition holds, running <paramref name="eachFrame"/> after every frame.</summary>
    public void StepUntil(Func<bool> condition, int limit, Action? eachFrame = null)
    {
        for (var i = 0; i < limit; i++)
        {
            if (Host.Run(condition))
            {
                return;
            }

            Host.Step();
            eachFrame?.Invoke();
        }

        throw new TimeoutException("Condition not met within " + limit + " frames.");
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>
/// Boxes of the real yard come from a pool and go back to it: a box seen once is gone when it has left the life it
/// had then, whether it waits in the pool or already plays a new life.
/// </summary>
internal readonly record struct SeenBox(OrderHandle Handle)
{
    public Order Box => Handle.Box!;

    public bool Gone => !Handle.TryGet(out _);

    public static SeenBox[] Of(IEnumerable<Order> boxes) => boxes.Select(box => new SeenBox(box.Handle)).ToArray();
}
