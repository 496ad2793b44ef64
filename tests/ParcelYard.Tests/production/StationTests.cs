/*
 * Checks the three places where a player's stack of boxes changes: the giver that hands out a
 * factory's waiting orders, the taker that moves carried boxes into a factory, and the trash bin
 * that destroys them. Each test builds its own RoadWorld with a station or bin and a player
 * standing outside, then moves the player with world.Place and lets frames run with Step, Seconds
 * or StepUntil. The Station helpers do the set-up in a fixed order and end with one step, so that
 * the later move is an entry. Since boxes travel over several frames, the tests look at the steps
 * on the way as well as at the result.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Production;

/// <summary>The zone of the test factory spans x -1.5..1.5, z 0.5..3.5; its pickup point is (0, 0, 5).</summary>
public sealed class OrderGiverTests
{
    /// <summary>
    /// z = 2 lies in the middle of the zone's 0.5..3.5, while z = -3 is 3.5 units short of its near
    /// edge.
    /// </summary>
    private static readonly Vector3 Inside = new(0f, 0f, 2f);
    private static readonly Vector3 Outside = new(0f, 0f, -3f);
    private static readonly Vector3 FactoryAt = new(0f, 0f, 5f);

    [Fact]
    public void Standing_in_the_zone_receives_the_waiting_boxes_top_first_each_after_the_last_landed_and_a_frame()
    {
        using var world = new RoadWorld();
        var (factory, giver, player) = Station(world, 3);
        // Copied before anything moves, because ActiveOrders shrinks during the hand-out and
        // InFlight needs the full set to find the missing box.
        var boxes = factory.ActiveOrders.ToArray();
        var stack = player.PlayerInventory!;

        world.Place(player, Inside);
        // The leading 0 stands for the state before the first step, so a box that leaves in that
        // very step still counts as a take-off.
        var inFlight = new List<int> { 0 };
        for (var i = 0; i < 90; i++)
        {
            world.Step();
            inFlight.Add(InFlight(factory, stack, boxes));
        }

        Assert.Equal(new[] { boxes[2], boxes[1], boxes[0] }, stack.Orders);
        Assert.Empty(factory.ActiveOrders);
        Assert.False(giver.IsProcessingOrders);
        Assert.All(inFlight, n => Assert.InRange(n, 0, 1));

        // Three flights, each followed by at least one frame with nothing in the air.
        var flights = 0;
        // Counts the changes from 0 to 1: 0, 1, 1, 0, 1 gives two flights. Two flights with no
        // empty frame between them would merge into one and bring the total below three.
        for (var i = 1; i < inFlight.Count; i++)
        {
            if (inFlight[i] == 1 && inFlight[i - 1] == 0)
            {
                flights++;
            }
        }

        Assert.Equal(3, flights);
        Assert.Equal(3, world.Sound.Count(SoundType.BoxTakeSound));
    }

    [Fact]
    public void A_full_stack_receives_nothing_and_the_stay_restarts_the_handing_out_once_there_is_room()
    {
        using var world = new RoadWorld(maxOrders: 2);
        var (factory, giver, player) = Station(world, 4);
        world.Place(player, Inside);
        world.Seconds(1.5f);

        // Two of the four boxes fill the stack and two stay behind. The flag drops although the
        // player has not left, so the loop ends on a full stack instead of waiting in it.
        Assert.Equal(2, player.PlayerInventory!.OrderCount);
        Assert.Equal(2, factory.ActiveOrders.Count);
        Assert.False(giver.IsProcessingOrders);

        // A capacity boost while the player stays: the next physics step starts handing out again.
        world.Capacity.Additive = 2;
        // The new value makes room for exactly one more box, so one of the two waiting moves over
        // and the other stays.
        world.Seconds(1f);
        Assert.Equal(3, player.PlayerInventory.OrderCount);
        Assert.Single(factory.ActiveOrders);
    }

    [Fact]
    public void A_box_the_factory_makes_while_the_player_stays_is_handed_over_too()
    {
        using var world = new RoadWorld();
        var (factory, giver, player) = Station(world, 0);
        world.Place(player, Inside);
        world.Step(10);
        // With nothing to give, the loop is already over. The later box can therefore not rely on
        // the entry and needs the stay to start a new hand-out.
        Assert.False(giver.IsProcessingOrders);

        var late = world.Box(FactoryAt);
        world.Run(() => factory.Stock(late));
        world.Seconds(0.5f);
        Assert.Equal(new[] { late }, player.PlayerInventory!.Orders);
    }

    [Fact]
    public void A_player_carrying_another_kind_gets_nothing_until_coming_back_with_an_empty_stack()
    {
        using var world = new RoadWorld();
        var (factory, giver, player) = Station(world, 2);
        var packed = world.Box(Vector3.Zero, OrderState.Packed);
        // The stack holds a Packed box before the player reaches the zone, so the kinds differ
        // from the first contact on.
        world.Carry(player, packed);

        world.Place(player, Inside);
        world.Seconds(1f);
        Assert.Equal(2, factory.ActiveOrders.Count);
        Assert.Equal(new[] { packed }, player.PlayerInventory!.Orders);
        Assert.True(giver.IsProcessingOrders, "the give loop should hold its flag while the other kind stays in the zone");

        // Leaving must lower the flag; if it stayed up, the return below could not start a new
        // hand-out.
        world.Place(player, Outside);
        world.Step(3);
        Assert.False(giver.IsProcessingOrders);

        // Takes off the only box, the packed one, so the empty stack can accept the factory's
        // kind.
        world.Run(() => player.PlayerInventory.TakeOrder());
        world.Place(player, Inside);
        world.Seconds(1f);
        Assert.Equal(2, player.PlayerInventory.OrderCount);
        Assert.Empty(factory.ActiveOrders);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void Leaving_stops_the_handing_out_after_the_box_in_flight_and_coming_straight_back_runs_no_second_loop(bool comeBack, int carried)
    {
        using var world = new RoadWorld();
        var (factory, giver, player) = Station(world, 3);
        var boxes = factory.ActiveOrders.ToArray();
        var stack = player.PlayerInventory!;
        world.Place(player, Inside);
        // The count falls from 3 to 2 when the first box leaves the factory, which is the moment
        // to walk out. The limit of 30 steps bounds the wait.
        world.StepUntil(() => factory.ActiveOrders.Count == 2, 30);

        // The first box is in the air.
        world.Place(player, Outside);
        world.Step(2);
        // The return follows only two steps after leaving, when the first loop may still be
        // finishing its box. A second loop beside it would put two boxes in the air at once, which
        // the peak count below would show.
        if (comeBack)
        {
            world.Place(player, Inside);
        }

        var most = 0;
        for (var i = 0; i < 120; i++)
        {
            world.Step();
            most = Math.Max(most, InFlight(factory, stack, boxes));
        }

        Assert.Equal(carried, stack.OrderCount);
        // No box may be lost: those carried and those waiting add up to three, 1 + 2 after leaving
        // and 3 + 0 after coming back.
        Assert.Equal(3 - carried, factory.ActiveOrders.Count);
        Assert.Equal(0, InFlight(factory, stack, boxes));
        Assert.Equal(1, most);
        // A box passed twice would be listed twice, and the distinct count would then be lower
        // than OrderCount.
        Assert.Equal(stack.Orders.Distinct().Count(), stack.OrderCount);
        if (!comeBack)
        {
            Assert.False(giver.IsProcessingOrders);
        }
    }

    [Fact]
    public void A_box_that_lands_on_a_stack_that_filled_up_meanwhile_goes_back_to_its_factory()
    {
        using var world = new RoadWorld();
        var (factory, _, player) = Station(world, 2);
        var boxes = factory.ActiveOrders.ToArray();
        // Three carried boxes leave room for one more, so the giver starts a single flight and the
        // other box stays in the factory.
        world.Carry(player, world.Boxes(3, Vector3.Zero));
        var stack = player.PlayerInventory!;

        world.Place(player, Inside);
        world.StepUntil(() => factory.ActiveOrders.Count == 1, 30);

        // A capacity boost ends while the box is in the air: the stack is full when it lands.
        world.Capacity.Additive = 0;
        world.Seconds(1.5f);

        Assert.Equal(3, stack.OrderCount);
        // The returned box takes its old place at the end of the list, so the order is the same as
        // before the flight.
        Assert.Equal(new[] { boxes[0], boxes[1] }, factory.ActiveOrders);
        Assert.Equal(0, factory.OrdersReturning);
        // The box must be attached to the pickup point again, and not merely be back in the list.
        world.Run(() => Assert.Same(factory.orderPickupTarget, boxes[1].Transform.Parent));
        Assert.Equal(0, InFlight(factory, stack, boxes));
    }

    /// <summary>
    /// Builds the factory and giver, stocks the boxes and only then adds the player, outside the
    /// zone. The closing step lets the world run once with the player out there, so the first Place
    /// into the zone counts as entering. A waiting count of 0 gives an empty factory.
    /// </summary>
    internal static (TestFactory Factory, OrderGiver Giver, PlayerView Player) Station(RoadWorld world, int waiting)
    {
        var factory = world.Factory(FactoryAt, out var zone);
        var giver = world.Giver(factory, zone);
        var boxes = world.Boxes(waiting, FactoryAt + new Vector3(0f, 0.6f, 0f));
        world.Run(() => factory.Stock(boxes));
        var player = world.GamePlayer(Outside);
        world.Step();
        return (factory, giver, player);
    }

    /// <summary>Boxes of <paramref name="boxes"/> held neither by the factory nor by the stack: in the air.</summary>
    private static int InFlight(AOrderFactory factory, PlayerInventory stack, Order[] boxes)
    {
        var count = 0;
        foreach (var box in boxes)
        {
            // A box in either list is at rest, so with two of three boxes in the factory and none
            // on the stack the result is 1.
            if (!factory.ActiveOrders.Contains(box) && !stack.Orders.Contains(box))
            {
                count++;
            }
        }

        return count;
    }
}

public sealed class OrderTakerTests
{
    private static readonly Vector3 Inside = new(0f, 0f, 2f);
    private static readonly Vector3 Outside = new(0f, 0f, -3f);

    [Fact]
    public void A_player_who_steps_in_and_walks_off_still_hands_over_every_box_the_factory_accepts()
    {
        using var world = new RoadWorld();
        var (factory, taker, player, boxes) = Station(world);
        world.Place(player, Inside);
        // Two steps in the zone are enough to start the taker. Unlike the giver, it goes on after
        // the player has left and empties the whole stack.
        world.Step(2);
        world.Place(player, Outside);
        world.Seconds(2f);

        // The boxes leave from the top of the stack, so the last one carried is the first
        // received.
        Assert.Equal(new[] { boxes[2], boxes[1], boxes[0] }, factory.Received);
        Assert.Equal(0, player.PlayerInventory!.OrderCount);
        Assert.False(taker.IsProcessingOrders);
        world.Run(() =>
        {
            // Each box was taken off mid-restack: the factory's move took it over, so it rests on its own slot.
            for (var i = 0; i < factory.Received.Count; i++)
            {
                var box = factory.Received[i];
                Assert.False(box.IsMoving);
                Assert.Same(factory.orderPickupTarget, box.Transform.Parent);
                // The expected place comes from the box's index in Received, so a box that kept a
                // position from the stack's own move would miss its slot.
                Assert.True(Vector3.Distance(box.Slot(factory.orderPickupTarget!, i, factory.creationOffset), box.Transform.Position) < 1e-4f);
            }
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_box_is_handed_back_once_and_the_loop_ends(bool stackShrank)
    {
        using var world = new RoadWorld();
        var (factory, taker, player, boxes) = Station(world);
        // The factory still lets the taker start and turns the box down only when it is offered,
        // so the box has already left the stack by then. CanReceive, used in the next test, stops
        // the taker before that.
        factory.Accepts = false;
        var stack = player.PlayerInventory!;
        if (stackShrank)
        {
            // A capacity boost ended while the player carried more than the plain stack holds: the box just taken
            // off must still go back on, not be left on the player's back in no holder.
            world.Capacity.Additive = -1;
            // Confirms the premise: the stack is over its limit, so handing the box back cannot
            // depend on the usual check for room.
            Assert.False(world.Run(stack.CanPassOrder));
        }

        // Counting starts after Station has loaded the player, so only the box handed back raises
        // the number.
        var carries = 0;
        stack.OnOrderCarry += () => carries++;
        // Loading the player may have played this sound already, so the test compares with the
        // count at this point.
        var takeSounds = world.Sound.Count(SoundType.BoxTakeSound);

        world.Place(player, Inside);
        world.Seconds(1f);

        // The player stands in the zone for a full second, yet the box is offered once: the stay
        // does not retry after a refusal.
        Assert.Equal(1, factory.ReceiveCalls);
        Assert.Equal(boxes, stack.Orders);
        Assert.Equal(1, carries);
        Assert.Equal(takeSounds + 1, world.Sound.Count(SoundType.BoxTakeSound));
        Assert.False(taker.IsProcessingOrders);
        world.Run(() =>
        {
            for (var i = 0; i < boxes.Length; i++)
            {
                Assert.False(boxes[i].IsMoving);
                // Box i rests at stackOffset * i above the base, so the one handed back must be at
                // index 2 again, neither left hanging where it was taken off nor pushed down.
                Assert.True(Vector3.Distance(new Vector3(0f, stack.stackOffset * i, 0f), boxes[i].Transform.LocalPosition) < 1e-4f);
            }
        });
    }

    [Fact]
    public void A_factory_that_cannot_receive_takes_nothing()
    {
        using var world = new RoadWorld();
        var (factory, taker, player, boxes) = Station(world);
        factory.CanReceive = false;
        world.Place(player, Inside);
        world.Seconds(0.5f);

        // No call at all means the factory was asked before a box was taken off, so the stack was
        // never disturbed.
        Assert.Equal(0, factory.ReceiveCalls);
        Assert.Equal(boxes, player.PlayerInventory!.Orders);
        Assert.False(taker.IsProcessingOrders);
    }

    /// <summary>
    /// Mirrors the giver's set-up with the load on the other side: the factory starts empty and the
    /// player carries three boxes. They are loaded before the closing step, so the stack is
    /// complete before the player goes near the zone.
    /// </summary>
    private static (TestFactory Factory, OrderTaker Taker, PlayerView Player, Order[] Boxes) Station(RoadWorld world)
    {
        var factory = world.Factory(new Vector3(0f, 0f, 5f), out var zone);
        var taker = world.Taker(factory, zone);
        var player = world.GamePlayer(Outside);
        var boxes = world.Boxes(3, Vector3.Zero);
        world.Carry(player, boxes);
        world.Step();
        return (factory, taker, player, boxes);
    }
}

public sealed class TrashBinTests
{
    [Fact]
    public void Walking_into_the_bin_throws_every_carried_box_in_one_after_another_with_a_sound_each()
    {
        using var world = new RoadWorld();
        var bin = world.Build(() => YardTrash.Build(null, new Vector3(0f, 0f, 4f)));
        // Construct hands the bin its pools and sound by hand and has to run before the player
        // reaches it.
        world.Run(() => bin.Construct(new GameObject("Pools").AddComponent<ObjectPools>(), world.Sound));
        var player = world.GamePlayer(new Vector3(0f, 0f, -2f));
        var boxes = world.Boxes(3, Vector3.Zero);
        world.Carry(player, boxes);
        world.Step();

        world.Place(player, new Vector3(0f, 0f, 2.8f));
        var soundFrames = new List<long>();
        for (var i = 0; i < 180; i++)
        {
            // Compares the count before and after each step. Two sounds in one step would add only
            // one entry, so three entries prove three different frames.
            var before = world.Sound.Count(SoundType.TrashBinSound);
            world.Step();
            if (world.Sound.Count(SoundType.TrashBinSound) > before)
            {
                soundFrames.Add(world.Host.Frame);
            }
        }

        Assert.Equal(0, player.PlayerInventory!.OrderCount);
        Assert.Equal(3, soundFrames.Count);
        Assert.True(soundFrames[1] > soundFrames[0] && soundFrames[2] > soundFrames[1], "one box at a time");
        // The boxes must be gone from the world, since leaving the stack alone would also bring
        // OrderCount to 0.
        Assert.All(boxes, b => Assert.False(world.Run(() => b.IsAlive)));
    }

    /// <summary>
    /// The bin's ring is no drop-off that pays: its colours are none of the pads' (drop-offs, pick-ups, upgrades, the
    /// pile), and like every pad it carries a hint that says what it does, which shrinks away while the player stands there.
    /// </summary>
    [Fact]
    public void The_bins_ring_has_colours_of_its_own_and_a_hint_that_hides_while_the_player_stands_on_it()
    {
        using var world = new RoadWorld();
        var bin = world.Build(() => YardTrash.Build(null, new Vector3(0f, 0f, 4f), YardTags.Player));
        world.Run(() => bin.Construct(new GameObject("Pools").AddComponent<ObjectPools>(), world.Sound));
        var player = world.GamePlayer(new Vector3(0f, 0f, -2f));
        var (ring, hint) = world.Run(() =>
        {
            var zone = bin.triggerObserver!.Transform;
            var colours = new[] { zone.Find("Pad")!.GetComponent<MeshRenderer>()!.Color, zone.Find("Rim")!.GetComponent<MeshRenderer>()!.Color };
            // Inactive children are searched too, so the hint is found whatever its state, and
            // Single fails if the bin carries more than one.
            return (colours, bin.GetComponentsInChildren<InfoText>(includeInactive: true).Single().infoText!);
        });

        var pads = new[]
        {
            YardPalette.TakerPad, YardPalette.TakerPadEdge, YardPalette.GiverPad, YardPalette.GiverPadEdge,
            YardPalette.UpgradePad, YardPalette.UpgradePadEdge, YardPalette.PilePad, YardPalette.PileRim,
        };
        Assert.All(ring, c => Assert.DoesNotContain(c, pads));
        Assert.Equal(new[] { YardPalette.TrashPad, YardPalette.TrashPadEdge }, ring);
        Assert.Equal(YardHints.Trash, hint.Text);
        world.Step();
        // With the player at z = -2, away from the ring, the hint has to be showing; otherwise the
        // hiding below would prove nothing.
        Assert.True(world.Run(() => hint.GameObject.ActiveSelf));

        world.Place(player, new Vector3(0f, 0f, 4f));
        // 0.6 s leaves the hint time to finish shrinking before its active state is read; the way
        // back gets the same time.
        world.Seconds(0.6f);
        Assert.False(world.Run(() => hint.GameObject.ActiveSelf));
        world.Place(player, new Vector3(0f, 0f, -2f));
        world.Seconds(0.6f);
        Assert.True(world.Run(() => hint.GameObject.ActiveSelf));
    }

    [Fact]
    public void Only_the_player_is_emptied()
    {
        using var world = new RoadWorld();
        var bin = world.Build(() => YardTrash.Build(null, new Vector3(0f, 0f, 4f)));
        world.Run(() => bin.Construct(new GameObject("Pools").AddComponent<ObjectPools>(), world.Sound));
        // The cart has a CharacterController like something that can walk into the bin, but none
        // of the player's components, so the bin has to tell the two apart.
        var stranger = world.Run(() => new GameObject("Cart").With(g => g.AddComponent<CharacterController>()));
        world.Step();
        world.Run(() => stranger.Transform.Position = new Vector3(0f, 0f, 3f));
        world.Seconds(0.5f);

        Assert.Empty(world.Sound.Played);
        // Ignoring the stranger must also be quiet: a bin that looked for a stack, found none and
        // logged a warning would fail here.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= ParcelYard.Engine.Logging.LogLevel.Warning);
    }
}
