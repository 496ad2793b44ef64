/*
 * Runs one packing factory through receiving, packing and handing out boxes, and checks its order,
 * timing, capacity and recovery from a lost box. The constructor builds the factory, constructs
 * and activates it, and listens to OnActiveOrdersChange; the tests then send boxes in, step the
 * world and compare what the listener recorded. A received box waits on a stack, goes through the
 * machine alone and ends on the pickup stack, from which TakeFirstAvailableOrder removes it. xUnit
 * creates a new instance for each test, so the world and both records start fresh.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Framework;
using ParcelYard.Production;

namespace ParcelYard.Tests.Production;

public sealed class PackingFactoryTests : IDisposable
{
    private readonly RoadWorld world = new();
    private readonly OrderPackingFactory factory;
    /// <summary>
    /// Boxes in the order they were first packed. A box is entered once only, so one that is taken
    /// and later returned does not appear twice.
    /// </summary>
    private readonly List<Order> packedOrder = new();
    /// <summary>
    /// The size of the pickup stack at each announcement, for boxes taken as well as boxes added;
    /// the last entry is the latest size announced.
    /// </summary>
    private readonly List<int> announcedCounts = new();

    public PackingFactoryTests()
    {
        factory = world.Build(() => YardRoad.BuildPackingFactory(new Vector3(0f, 0f, 7f), world.PlayerTag));
        world.Run(() =>
        {
            factory.Construct(world.Hub, world.Sound);
            factory.Activate();
        });
        factory.OnActiveOrdersChange += orders =>
        {
            announcedCounts.Add(orders.Count);
            // After a take, the last box on the stack is one recorded earlier, so the Contains
            // check keeps a shrinking stack from being read as a new packing.
            if (orders.Count > 0 && !packedOrder.Contains(orders[^1]))
            {
                // The box is on the pickup stack and already packed when the change is announced.
                Assert.Equal(OrderState.Packed, orders[^1].OrderState);
                packedOrder.Add(orders[^1]);
            }
        };
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Returns the task without awaiting it, because the box only arrives as the test steps the
    /// world.
    /// </summary>
    private Task<bool> Receive(Order order) => world.Run(() => factory.ReceiveOrder(order).AsTask());

    [Fact]
    public void One_box_is_packed_after_the_fixed_timeline_driving_the_machine_and_sounds()
    {
        var box = world.Box(at: new Vector3(0f, 1f, 4f));
        var lid = world.Run(() => factory.Transform.Find("PackingMachine")!.Find("Lid")!);
        var receipt = Receive(box);

        // Flight 0.15, pause 0.75, lid open 1.2, hop and glide 1.15, pack 4, lid 1.2, glide and arc 1.15: 9.6 s.
        world.Seconds(0.2f);
        // At 0.2 s the 0.15 s flight is over. The later checks fall at 2.15 s, just after the
        // lid's 1.2 s, and at 3.45 s, 0.2 s into the packing that starts at 3.25 s.
        Assert.True(RoadWorld.Done(receipt));
        world.Seconds(0.75f + 1.2f);
        Assert.Equal("Open", world.Run(() => factory.packAnimator!.GetCurrentStateInfo().Name));
        Assert.True(MathUtil.ToEuler(lid.LocalRotation).X > 60f, "the lid opens while the box goes in");
        world.Seconds(1.3f);
        Assert.Equal("Pack", world.Run(() => factory.packAnimator!.GetCurrentStateInfo().Name));
        Assert.Same(box, factory.OrderInMachine);
        Assert.True(Vector3.Distance(box.Transform.Position, factory.packingMachine!.Position) < 1e-3f);

        // Brings the total to 9.45 s, just before the 9.6 s end, where the box must not count as
        // packed yet; the 0.4 s that follow carry it past the end.
        world.Seconds(9.45f - 0.2f - 0.75f - 1.2f - 1.3f);
        Assert.Equal(OrderState.Created, box.OrderState);
        world.Seconds(0.4f);
        Assert.Equal(OrderState.Packed, box.OrderState);
        Assert.Equal(new[] { box }, factory.ActiveOrders);
        Assert.Empty(factory.OrdersInPacking);
        Assert.False(factory.IsPacking);
        Assert.Equal(
            new[] { SoundType.BoxTakeSound, SoundType.BoxLandSound, SoundType.FactoryWorkingSound, SoundType.BoxLandSound, SoundType.PackSound, SoundType.BoxLandSound },
            world.Sound.Played);
        world.Seconds(0.3f);
        Assert.True(Vector3.Distance(factory.orderPickupTarget!.Position, box.Transform.Position) < 1e-3f, "laid out at the bottom of the pickup stack");
    }

    /// <summary>
    /// Three flights of 0.15 s take 0.45 s, well inside the 0.75 s pause that follows the first
    /// arrival, so all three are waiting when the first choice is made and the top of the stack
    /// goes first.
    /// </summary>
    [Fact]
    public void Boxes_received_during_the_first_pause_are_packed_last_received_first()
    {
        var a = world.Box();
        var b = world.Box();
        var c = world.Box();
        world.Run(async () =>
        {
            await factory.ReceiveOrder(a);
            await factory.ReceiveOrder(b);
            await factory.ReceiveOrder(c);
        });
        world.StepUntil(() => packedOrder.Count == 3, 60f);
        Assert.Equal(new[] { c, b, a }, packedOrder);
        Assert.Equal(new[] { c, b, a }, factory.ActiveOrders);
        // One announcement for each packed box and none on receipt, since only the pickup stack is
        // reported.
        Assert.Equal(new[] { 1, 2, 3 }, announcedCounts);
    }

    [Fact]
    public void A_box_received_while_another_is_in_the_machine_does_not_pull_that_box_back()
    {
        var a = world.Box();
        Receive(a);
        // Waits until the box is more than 1.2 from the waiting stack, clearly on its way, so that
        // being laid out with the stack again would show as a move backwards.
        world.StepUntil(() => factory.OrderInMachine == a && Vector3.Distance(a.Transform.Position, factory.orderPackingTarget!.Position) > 1.2f);

        var b = world.Box(at: new Vector3(-3f, 1f, 4f));
        Receive(b);
        var seat = factory.packingMachine!.Position;
        var last = Vector3.Distance(a.Transform.Position, seat);
        for (var i = 0; i < 60; i++)
        {
            world.Host.Step();
            var now = Vector3.Distance(a.Transform.Position, seat);
            // The distance to the machine may only shrink from frame to frame; the small allowance
            // is for float rounding.
            Assert.True(now <= last + 1e-4f, $"the box in the machine moved away from it at frame {i}");
            last = now;
        }

        Assert.True(last < 1e-3f);
        Assert.Equal(new[] { b }, factory.WaitingOrders);
        Assert.True(Vector3.Distance(factory.orderPackingTarget!.Position, b.Transform.Position) < 1e-3f, "the waiting box sits at the bottom of the waiting stack");
        world.StepUntil(() => packedOrder.Count == 2, 30f);
        Assert.Equal(new[] { a, b }, packedOrder);
    }

    [Fact]
    public void Three_packed_and_one_in_the_machine_fill_it_until_a_packed_box_is_taken()
    {
        // Each box is packed before the next is sent, so the pickup stack grows by one each time.
        for (var i = 0; i < 3; i++)
        {
            world.Run(async () => await factory.ReceiveOrder(world.Box()));
            world.StepUntil(() => packedOrder.Count == i + 1, 30f);
        }

        var fourth = world.Box();
        Receive(fourth);
        world.StepUntil(() => factory.OrderInMachine == fourth);
        // Three packed boxes and the one in the machine use up four places together: a box in the
        // machine counts towards the limit.
        Assert.False(factory.CanReceiveOrder());
        var refused = world.Box();
        var receipt = Receive(refused);
        Assert.False(RoadWorld.Done(receipt));

        var taken = world.Run(() => factory.TakeFirstAvailableOrder());
        // The pickup stack also gives up its newest box first, here the third one packed.
        Assert.Same(packedOrder[2], taken);
        Assert.Equal(2, announcedCounts[^1]);
        Assert.True(factory.CanReceiveOrder());

        world.StepUntil(() => packedOrder.Count == 4, 30f);
        world.Run(() =>
        {
            while (factory.TakeFirstAvailableOrder() is not null)
            {
            }
        });
        Assert.Equal(0, announcedCounts[^1]);
        Assert.Null(world.Run(() => factory.TakeFirstAvailableOrder()));
        Assert.Equal(0, announcedCounts[^1]);
    }

    [Fact]
    public void A_packed_box_the_player_could_not_keep_is_announced_again_and_holds_its_place_on_the_way_back()
    {
        // The limit is changed after the factory was constructed and activated, so the test relies
        // on the factory reading it at each check and not keeping a copy.
        world.Factories.orderPackingSettings.maxOrder = 1;
        var a = world.Box();
        Receive(a);
        world.StepUntil(() => packedOrder.Count == 1, 30f);
        Assert.False(world.Run(factory.CanReceiveOrder));

        // Taken by the giver (the arrow goes off), then refused on the player's full stack and sent back.
        world.Run(() => factory.TakeFirstAvailableOrder());
        Assert.Equal(0, announcedCounts[^1]);
        var back = world.Run(() => factory.ReturnOrder(a));
        // The place is held while the box is still flying back; if it were free, a new box could
        // be let in and the factory would exceed its limit of one.
        Assert.False(world.Run(factory.CanReceiveOrder), "the box on its way back still takes its place");

        world.StepUntil(() => back.IsCompleted, 5f);
        Assert.Equal(new[] { a }, factory.ActiveOrders);
        Assert.Equal(1, announcedCounts[^1]);
        Assert.False(world.Run(factory.CanReceiveOrder));
    }

    /// <summary>
    /// The last box received, b, enters the machine first and is destroyed there. The runner must
    /// drop it, free its place and go on to a; otherwise the factory would stay busy with a box
    /// that no longer exists.
    /// </summary>
    [Fact]
    public void A_box_lost_in_the_machine_leaves_the_lists_and_the_runner_goes_on()
    {
        var a = world.Box();
        var b = world.Box();
        world.Run(async () =>
        {
            await factory.ReceiveOrder(a);
            await factory.ReceiveOrder(b);
        });
        world.StepUntil(() => factory.OrderInMachine == b);
        world.Run(() => GameObject.Destroy(b.GameObject));
        world.StepUntil(() => packedOrder.Count == 1, 30f);
        Assert.Equal(new[] { a }, packedOrder);
        Assert.Empty(factory.OrdersInPacking);
        Assert.False(factory.IsPacking);
        Assert.True(factory.CanReceiveOrder());
    }
}
