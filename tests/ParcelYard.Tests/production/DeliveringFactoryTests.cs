/*
 * Exercises a delivering factory through whole trips: boxes are handed in, a timer starts the
 * trip, the boxes move onto the truck, the truck drives off and returns, and the boxes are gone.
 * The constructor builds one road in a scope and keeps its first delivering factory, so a test
 * shares that factory's lists, truck and diamond counter with nothing but its own steps. Calls
 * into the game go through the world, and time passes only when a test steps frames or seconds.
 * The last two tests skip the truck and drive the diamond counter directly.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Framework;
using ParcelYard.Production;

namespace ParcelYard.Tests.Production;

/// <summary>A delivering factory with its truck, the shared pile, pool and diamond counter, injected by a scope.</summary>
public sealed class DeliveringFactoryTests : IDisposable
{
    private readonly RoadWorld world = new();
    private readonly YardRoad.Parts road;
    private readonly OrderDeliveringFactory factory;

    public DeliveringFactoryTests()
    {
        road = world.BuildRoadInScope();
        factory = road.DeliveringFactories.orderFactories[0]!;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The vehicle's parent is the transform that travels and that loaded boxes become children of,
    /// so its local position is zero when the truck is home.
    /// </summary>
    private Transform Truck => factory.vehicle!.Parent!;

    /// <summary>
    /// Starts the handover and returns at once. The task stays pending while the box flies, so a
    /// test must step frames before it can expect an answer.
    /// </summary>
    private Task<bool> Receive(Order order) => world.Run(() => factory.ReceiveOrder(order).AsTask());

    /// <summary>
    /// The box starts in the state this factory accepts, at a fixed offset from the factory so its
    /// flight has the same length in each test.
    /// </summary>
    private Order PackedBox() => world.Box(OrderState.Packed, factory.Transform.Position + new Vector3(-1.6f, 1.2f, -2.5f));

    [Fact]
    public void Four_boxes_make_one_trip_that_refuses_more_drops_them_in_reverse_and_loads_them_in_order()
    {
        var boxes = new[] { PackedBox(), PackedBox(), PackedBox(), PackedBox() };
        // The boxes go in one after another: the next is offered when the previous handover has
        // completed. The frames that let this loop advance come from the steps below.
        world.Run(async () =>
        {
            foreach (var box in boxes)
            {
                await factory.ReceiveOrder(box);
            }
        });
        world.StepUntil(() => factory.ActiveOrders.Count == 1);
        // The landing frame is the zero point for the trip timer. At 60 frames per second the
        // accepted 1.95 to 2.1 s are 117 to 126 frames.
        var firstLanding = world.Host.Frame;

        var dock = factory.deliverTarget!.Position;
        var dropped = new List<Order>();
        // Minus one means no drop seen yet, so the frame is recorded once.
        var startedDropping = -1L;
        var fifthRefused = false;
        var furthest = 0f;
        world.StepUntil(
            () =>
            {
                // A drop takes a box off the waiting list while it still counts as active, so the
                // first frame where waiting is the smaller number marks the start of the dropping.
                if (startedDropping < 0 && factory.WaitingOrders.Count < factory.ActiveOrders.Count)
                {
                    startedDropping = world.Host.Frame;
                }

                foreach (var box in boxes)
                {
                    // A box is noted the first time it touches the dock, which makes the list the
                    // order of the drops. The alive test comes first so that a destroyed box's
                    // position is not read.
                    if (box.IsAlive && !dropped.Contains(box) && Vector3.Distance(box.Transform.Position, dock) < 1e-3f)
                    {
                        dropped.Add(box);
                    }
                }

                // Tried once, on the first frame seen inside the trip, because the condition is
                // evaluated again after each step.
                if (factory.IsInDeliver && !fifthRefused)
                {
                    Assert.False(factory.CanReceiveOrder());
                    var refused = factory.ReceiveOrder(world.Box(OrderState.Packed)).AsTask();
                    Assert.False(RoadWorld.Done(refused));
                    fifthRefused = true;
                }

                // The maximum is carried over into the second wait, since the drive may begin
                // before or after the loading is seen as complete.
                furthest = MathF.Max(furthest, Truck.LocalPosition.X);
                return factory.OrdersInDelivering.Count == 4;
            },
            30f);

        // The trip starts dropping 2 s after the first box landed (give or take the frame it is seen on).
        Assert.InRange((startedDropping - firstLanding) * (1f / 60f), 1.95f, 2.1f);
        Assert.Equal(new[] { boxes[3], boxes[2], boxes[1], boxes[0] }, dropped);
        Assert.True(fifthRefused);

        // Loaded in the order received, riding on the truck's moving part, the first on top.
        var loaded = Truck.Children.Select(c => c.GameObject.GetComponent<Order>()).Where(o => o is not null).ToList();
        Assert.Equal(boxes, loaded);
        Assert.True(boxes[0].Transform.Position.Y > boxes[3].Transform.Position.Y);

        world.StepUntil(
            () =>
            {
                furthest = MathF.Max(furthest, Truck.LocalPosition.X);
                return !factory.IsDelivering;
            },
            30f);
        Assert.True(furthest >= YardRoad.TruckDriveDistance - 0.01f, "the truck drove off");
        Assert.True(Truck.LocalPosition.Length() < 1e-3f, "and came back");
        Assert.All(boxes, b => Assert.False(b.IsAlive));
        Assert.True(factory.CanReceiveOrder());
        // Four boxes are one full group of three plus one left over, hence one diamond and a count
        // of 1.
        Assert.Equal(1, world.Diamonds);
        Assert.Equal(1, road.DiamondGiver.OrderFinishCount);
        Assert.Equal(1, world.Sound.Count(SoundType.CarHonk));
        Assert.Equal(1, world.Sound.Count(SoundType.MoneySound));

        world.StepUntil(() => road.MoneyGiver.ReadyMoney.Count == 1);
        // The extra second would reveal a second payment: one trip pays one piece of money,
        // however many boxes it carried.
        world.Seconds(1f);
        Assert.Single(road.MoneyGiver.ReadyMoney);
    }

    [Fact]
    public void A_box_still_flying_in_when_the_trip_starts_rides_with_it_and_leaves_nothing_stale()
    {
        var first = PackedBox();
        Receive(first);
        world.StepUntil(() => factory.ActiveOrders.Count == 1);

        // Accepted just before the trip closes the factory, but a long flight lands it after the drops would be done.
        world.Seconds(1.9f);
        var slow = world.Box(OrderState.Packed, first.Transform.Position + new Vector3(-2f, 0f, -2f), new OrderMovementConfig { moveDuration = 3f });
        var receipt = Receive(slow);
        // About 0.1 s of the 2 s wait is left here, while the flight needs 3 s, so the box is
        // still in the air when the trip closes the factory.
        world.StepUntil(() => factory.IsInDeliver);
        Assert.False(receipt.IsCompleted);

        world.StepUntil(() => !factory.IsDelivering, 40f);
        Assert.True(RoadWorld.Done(receipt));
        Assert.False(first.IsAlive);
        Assert.False(slow.IsAlive);
        Assert.Empty(factory.WaitingOrders);
        Assert.Empty(factory.ActiveOrders);
        // Both boxes reached the counter in the same trip. Two is below the three needed, so the
        // count stands at 2.
        Assert.Equal(2, road.DiamondGiver.OrderFinishCount);
        Assert.Equal(1, world.Sound.Count(SoundType.MoneySound));
    }

    [Fact]
    public void A_box_dropped_right_after_it_landed_follows_its_hop_not_the_stack_layout()
    {
        var first = PackedBox();
        Receive(first);
        world.StepUntil(() => factory.ActiveOrders.Count == 1);
        world.Seconds(1.95f);
        var late = PackedBox();
        // Guards the setup: 1.95 s after the first landing the factory must still be open, or the
        // rest would test a refused box.
        Assert.True(world.Run(factory.CanReceiveOrder));
        Receive(late);

        // Its landing lays the stack out again; the trip drops it a frame later, and the hop must win over that.
        world.StepUntil(() => factory.WaitingOrders.Count < factory.ActiveOrders.Count, 10f);
        var start = world.Run(() => late.Transform.Position);
        // Six frames are 0.1 s, long enough for the hop to show as a clear gain in X.
        world.Host.Step(6);
        var moved = world.Run(() => late.Transform.Position.X) - start.X;
        Assert.InRange(moved, 0.4f, 1f);
    }

    [Fact]
    public void A_box_destroyed_on_the_truck_is_not_demolished_again_but_still_counts()
    {
        var boxes = new[] { PackedBox(), PackedBox(), PackedBox() };
        world.Run(async () =>
        {
            foreach (var box in boxes)
            {
                await factory.ReceiveOrder(box);
            }
        });
        world.StepUntil(() => factory.OrdersInDelivering.Count == 3, 30f);
        // Destroyed after loading and before the trip ends, so the factory still holds a reference
        // to a dead box when it clears the load.
        world.Run(() => GameObject.Destroy(boxes[1].GameObject));
        world.StepUntil(() => !factory.IsDelivering, 30f);
        // The dead box is included: three make a diamond and return the count to 0. Two would have
        // left no diamond and a count of 2.
        Assert.Equal(0, road.DiamondGiver.OrderFinishCount);
        Assert.Equal(1, world.Diamonds);
        Assert.Empty(factory.OrdersInDelivering);
    }

    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(3, 1, 0)]
    [InlineData(6, 2, 0)]
    [InlineData(7, 2, 1)]
    public void Every_third_delivered_box_pays_a_diamond(int delivered, int diamonds, int counted)
    {
        // The count restarts at each diamond, so the results are quotient and remainder by three:
        // 7 boxes give 2 diamonds and leave 1.
        world.Run(() =>
        {
            for (var i = 0; i < delivered; i++)
            {
                road.DiamondGiver.IncreaseOrderFinishCount();
            }
        });
        Assert.Equal(diamonds, world.Diamonds);
        Assert.Equal(counted, road.DiamondGiver.OrderFinishCount);
    }

    [Fact]
    public void Reaching_the_speed_boost_price_in_diamonds_asks_for_the_power_up_page()
    {
        world.Run(() =>
        {
            for (var i = 0; i < 12; i++)
            {
                road.DiamondGiver.IncreaseOrderFinishCount();
            }
        });
        // Twelve boxes give four diamonds, one short of the price. The three below bring the
        // fifth, and the page is asked for once.
        Assert.Equal(4, world.Diamonds);
        Assert.Empty(world.Tutorial.Steps);
        world.Run(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                road.DiamondGiver.IncreaseOrderFinishCount();
            }
        });
        Assert.Equal(new[] { ("PowerUpTutorial", false) }, world.Tutorial.Steps);
    }
}
