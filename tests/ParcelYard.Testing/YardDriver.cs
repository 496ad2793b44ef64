using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Production;

namespace ParcelYard.Testing;

/// <summary>
/// Plays the running game's yard with the joystick alone, the way a player would: walks to a station's pad, waits
/// there for something to happen, walks on. Needs only the host, so the benchmarks use it too.
/// </summary>
public sealed class YardDriver
{
    private readonly HeadlessHost host;

    public YardDriver(HeadlessHost host)
    {
        this.host = host;
        Player = Find<PlayerView>();
        Creation = Find<CreationFactories>();
        Packing = Find<PackingFactories>();
        Delivering = Find<DeliveringFactories>();
        Pile = Find<MoneyGiver>();
        Diamonds = Find<DiamondGiver>();
    }

    public PlayerView Player { get; }

    public PlayerInventory Stack => Player.PlayerInventory!;

    public CreationFactories Creation { get; }

    public PackingFactories Packing { get; }

    public DeliveringFactories Delivering { get; }

    public MoneyGiver Pile { get; }

    public DiamondGiver Diamonds { get; }

    public OrderFactory CreationFactory => (OrderFactory)Creation.factories[0]!;

    public OrderPackingFactory PackingFactory => (OrderPackingFactory)Packing.factories[0]!;

    public OrderDeliveringFactory DeliveringFactory => (OrderDeliveringFactory)Delivering.factories[0]!;

    public static Vector3 CreationBay => YardLayout.Bay(YardLayout.CreationFactory(0));

    public static Vector3 PackingTaker => YardLayout.PackingFactory(0) + YardRoad.PackingTakerOffset;

    public static Vector3 PackingGiver => YardLayout.PackingFactory(0) + YardRoad.PackingGiverOffset;

    public static Vector3 DeliveringTaker => YardLayout.DeliveringFactory(0) + YardRoad.DeliveringTakerOffset;

    public static Vector3 PileZone => YardLayout.MoneyPile + YardRoad.PileZoneOffset;

    /// <summary>
    /// On the road between the packing giver's pad and the delivering one, touching neither even while the player
    /// turns (it walks an arc of about 0.8 units' radius): where to wait.
    /// </summary>
    public static Vector3 WaitSpot => new(4.8f, 0f, 3.0f);

    /// <summary>The depth of a path below the pads, between the trash bin's disc and the money pile's pad.</summary>
    public const float WalkwayZ = -0.3f;

    /// <summary>Open lawn between the spawn and the money pile, touching no zone.</summary>
    public static Vector3 OpenGround => new(2.5f, 0f, -2.5f);

    public HeadlessHost Host => host;

    public Vector3 PlayerPosition => host.Run(() => Player.Transform.Position);

    /// <summary>Every frame the driver steps runs this afterwards (a test's watcher).</summary>
    public Action? EachFrame { get; set; }

    /// <summary>Managed bytes the frames stepped by the driver allocated, counted while <see cref="CountingBytes"/> is set.</summary>
    public long SteppedBytes { get; set; }

    /// <summary>Frames counted into <see cref="SteppedBytes"/>.</summary>
    public int CountedFrames { get; set; }

    public bool CountingBytes { get; set; }

    /// <summary>The first frames that allocated while counting (frame number, bytes), for a failure message.</summary>
    public List<(long Frame, long Bytes)> AllocatingFrames { get; } = new();

    /// <summary>Runs after each counted frame with its number and bytes, before <see cref="EachFrame"/> (a journal of the frames).</summary>
    public Action<long, long>? FrameCounted { get; set; }

    /// <summary>True during the two frames of a <see cref="Tap"/>.</summary>
    public bool Tapping { get; private set; }

    public void Step()
    {
        StepFrame();
        EachFrame?.Invoke();
    }

    /// <summary>
    /// Steps about <paramref name="seconds"/> of frames, counted like every other; <paramref name="watched"/> off
    /// leaves <see cref="EachFrame"/> out of them (a pause the watcher need not see).
    /// </summary>
    public void StepSeconds(float seconds, bool watched = true)
    {
        var frames = (int)MathF.Ceiling((seconds / HeadlessHost.FrameStep) - 1e-3f);
        for (var i = 0; i < frames; i++)
        {
            if (watched)
            {
                Step();
            }
            else
            {
                StepFrame();
            }
        }
    }

    /// <summary>Presses the pointer at a window pixel for one frame and releases it on the next, both frames counted.</summary>
    public void Tap(Vector2 windowPixel)
    {
        var input = host.Engine.Input;
        Tapping = true;
        input.PointerPosition = windowPixel;
        input.PointerHeld = true;
        input.PointerPressedThisFrame = true;
        StepFrame();
        input.PointerPosition = windowPixel;
        input.PointerHeld = false;
        input.PointerReleasedThisFrame = true;
        StepFrame();
        Tapping = false;
    }

    /// <summary>
    /// Holds the stick towards <paramref name="target"/> until the player is within <paramref name="reach"/> of it on
    /// the ground (or <paramref name="arrived"/> holds), then lets go; answers the frames it took.
    /// </summary>
    public int WalkTo(Vector3 target, float reach = 0.4f, Func<bool>? arrived = null, int limit = 60 * 15)
    {
        for (var frame = 0; frame < limit; frame++)
        {
            var to = target - PlayerPosition;
            to.Y = 0f;
            if (to.Length() <= reach || (arrived is not null && host.Run(arrived)))
            {
                host.ReleaseJoystick();
                return frame;
            }

            host.SetJoystick(Vector2.Normalize(new Vector2(to.X, to.Z)));
            Step();
        }

        host.ReleaseJoystick();
        throw new TimeoutException($"The player did not reach {target} (stands at {PlayerPosition}).");
    }

    /// <summary>Steps until the condition holds; answers the frames it took.</summary>
    public int WaitUntil(Func<bool> condition, int limit, string what)
    {
        for (var frame = 0; frame < limit; frame++)
        {
            if (host.Run(condition))
            {
                return frame;
            }

            Step();
        }

        throw new TimeoutException($"Waited {limit} frames for {what} ({Describe()}).");
    }

    /// <summary>
    /// Walks to a pad without crossing another: from the delivering pad back to the wait spot first, then down to the
    /// walkway below the pads, along it and up (or on to the pile along the walkway); the delivering pad only from
    /// the wait spot.
    /// </summary>
    public void GoTo(Vector3 target, float reach = 0.5f, Func<bool>? arrived = null)
    {
        if (Flat(target - PlayerPosition) <= reach)
        {
            return;
        }

        if (target == DeliveringTaker)
        {
            GoTo(WaitSpot, reach: 0.2f);
            WalkTo(target, reach, arrived);
            return;
        }

        var here = PlayerPosition;
        if (here.X > WaitSpot.X + 0.3f && here.Z > 1f)
        {
            WalkTo(WaitSpot, reach: 0.2f);
            here = WaitSpot;
            if (Flat(target - here) <= reach)
            {
                return;
            }
        }

        WalkTo(new Vector3(here.X, 0f, WalkwayZ), reach: 0.3f);
        WalkTo(new Vector3(target.X, 0f, WalkwayZ), reach: 0.3f);
        WalkTo(target, reach, arrived);
    }

    /// <summary>Fills the stack at the first creation factory's bay.</summary>
    public void FillUpAtCreation(int boxes = 4)
    {
        GoTo(CreationBay);
        WaitUntil(() => Stack.OrderCount >= boxes, 60 * 20, boxes + " created boxes on the stack");
    }

    /// <summary>
    /// Drops the carried boxes at the packing factory: every one, or as many as it has room for (a boosted stack
    /// carries one more than it holds); the rest go into the trash bin.
    /// </summary>
    public void DropAtPacking()
    {
        GoTo(PackingTaker);
        var taker = host.Run(() => Array.Find(GameObject.FindObjectsOfType<OrderTaker>(), t => t.orderFactory == PackingFactory))!;
        WaitUntil(() => Stack.OrderCount == 0 || (!taker.IsProcessingOrders && !PackingFactory.CanReceiveOrder()), 60 * 5, "the packing factory to take every box");
        if (host.Run(() => Stack.OrderCount) > 0)
        {
            GoTo(YardLayout.TrashBin, reach: 1.2f, arrived: () => Stack.OrderCount == 0);
            WaitUntil(() => Stack.OrderCount == 0, 60 * 5, "the trash bin to take the boxes left over");
        }
    }

    /// <summary>Waits beside the packing pad until <paramref name="boxes"/> are packed, takes them and steps off the pad.</summary>
    public void PickUpPacked(int boxes)
    {
        GoTo(WaitSpot, reach: 0.2f);
        WaitUntil(() => PackingFactory.ActiveOrders.Count >= boxes, 60 * 60, boxes + " packed boxes");
        WalkTo(PackingGiver, reach: 0.5f, arrived: () => Stack.OrderCount >= boxes);
        WaitUntil(() => Stack.OrderCount >= boxes, 60 * 5, boxes + " packed boxes on the stack");
        WalkTo(WaitSpot, reach: 0.2f);
    }

    /// <summary>Hands every carried (packed) box to the delivering factory and steps back off its pad.</summary>
    public void DropAtDelivering()
    {
        GoTo(DeliveringTaker);
        WaitUntil(() => Stack.OrderCount == 0, 60 * 5, "the delivering factory to take every box");
        WalkTo(WaitSpot, reach: 0.2f);
    }

    /// <summary>Waits for the trip under way to end with its bill on the pile.</summary>
    public void WaitForTheBill(int billsOnThePile)
    {
        WaitUntil(() => !DeliveringFactory.IsDelivering && Pile.ReadyMoney.Count >= billsOnThePile, 60 * 40, billsOnThePile + " bills on the pile");
    }

    /// <summary>Walks into the pile and waits until it has paid out every bill.</summary>
    public void CollectThePile()
    {
        GoTo(PileZone, reach: 0.6f, arrived: () => Pile.IsProcessingOrders);
        WaitUntil(() => Pile.ReadyMoney.Count == 0 && !Pile.IsProcessingOrders, 60 * 10, "the pile to pay out");
    }

    /// <summary>True while a box sits in the packing machine, from its arrival until its pack feedback starts.</summary>
    public bool IsPressing()
    {
        var packing = PackingFactory;
        return packing.OrderInMachine is { } box
            && box.Transform.Position == packing.packingMachine!.Position
            && box.orderPackFeedback is { IsPlaying: false }
            && box.OrderState == OrderState.Created;
    }

    /// <summary>
    /// Works the yard into its busiest state: four boxes into packing, then the first packed one onto the truck,
    /// handed over so that the truck is away while the next box is pressed; the creation factory refills meanwhile.
    /// Ends with the player at the wait spot, the trip under way.
    /// </summary>
    public void DriveIntoBusyYard()
    {
        FillUpAtCreation();
        DropAtPacking();
        PickUpPacked(1);
        WaitUntil(IsPressing, 60 * 10, "the next box in the packing machine");

        // A one-box trip has its truck away from about 6.9 s after leaving here to 4 s later; the next press
        // starts a packing cycle (about 9.8 s) after this one.
        StepSeconds(3.4f, watched: false);
        DropAtDelivering();
    }

    /// <summary>Where the boxes are, for a failure message.</summary>
    public string Describe() => host.Run(() =>
        $"player at {Player.Transform.Position} carrying {Stack.OrderCount}; creation {CreationFactory.ActiveOrders.Count}; " +
        $"packing waiting {PackingFactory.WaitingOrders.Count}, in packing {PackingFactory.OrdersInPacking.Count}, packed {PackingFactory.ActiveOrders.Count}, running {PackingFactory.IsPacking}; " +
        $"delivering {DeliveringFactory.ActiveOrders.Count}, on the truck {DeliveringFactory.OrdersInDelivering.Count}, trip {DeliveringFactory.IsDelivering}; bills {Pile.ReadyMoney.Count}");

    private void StepFrame()
    {
        if (!CountingBytes)
        {
            host.Step();
            return;
        }

        // Only the frame itself is counted: the driver's own look-ups between frames allocate freely.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        SteppedBytes += bytes;
        CountedFrames++;
        if (bytes != 0 && AllocatingFrames.Count < 40)
        {
            AllocatingFrames.Add((host.Frame, bytes));
        }

        FrameCounted?.Invoke(host.Frame, bytes);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private T Find<T>()
        where T : class => host.Run(() => GameObject.FindObjectOfType<T>()) ?? throw new InvalidOperationException("No " + typeof(T).Name + " in the scene.");
}
