/*
 * Follows the factory that makes boxes on a timer, stacks them at a pickup point and hands them
 * out from the top. Build assembles a factory by hand from a pickup, a creation point, a template
 * and a resolver, and leaves Activate and WarmUp to the tests, because the moment of each decides
 * what a tick does. After WarmUp a tick comes every two seconds, and the working sound serves as
 * its visible trace. Tests about stacking place boxes straight into the active list, whose last
 * entry is the top.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Framework;
using ParcelYard.Production;

namespace ParcelYard.Tests.Production;

public sealed class CreationFactoryTests
{
    /// <summary>
    /// World position of the stack's foot. Build puts the pickup here, and expected slot heights
    /// are counted from it.
    /// </summary>
    private static readonly Vector3 PickupPoint = new(0f, 0f, 3f);

    [Fact]
    public void An_inactive_factory_makes_nothing_and_its_next_tick_after_switching_on_makes_a_box()
    {
        using var world = new RoadWorld();
        var factory = Build(world, RoadWorld.BoxPrefab());
        // Starts the ticks while the factory is still off: those at 2 and 4 s pass without effect,
        // and switching on does not restart the rhythm.
        world.Run(() => factory.WarmUp());
        world.Seconds(5f);
        Assert.Empty(factory.ActiveOrders);
        Assert.Equal(0, world.Sound.Count(SoundType.FactoryWorkingSound));

        // Switched on at 5 s: the tick at 6 s makes the box.
        world.Run(() => factory.Activate());
        // Now 5.9 s, just before the tick. The next waits bring the time to 6.1 s, when the sound
        // has played, and 6.4 s, when the box has landed.
        world.Seconds(0.9f);
        Assert.Equal(0, world.Sound.Count(SoundType.FactoryWorkingSound));
        world.Seconds(0.2f);
        Assert.Equal(1, world.Sound.Count(SoundType.FactoryWorkingSound));
        world.Seconds(0.3f);
        Assert.Single(factory.ActiveOrders);
        Assert.Equal(1, world.Sound.Count(SoundType.BoxLandSound));
    }

    public static TheoryData<string> WithoutResolver => new() { "no resolver", "resolver gone", "no template" };

    [Theory]
    [MemberData(nameof(WithoutResolver))]
    public void Without_a_resolver_each_tick_still_plays_the_working_sound_and_makes_nothing(string missing)
    {
        using var world = new RoadWorld();
        // Three ways to be unable to make a box: no resolver object, a resolver that reports
        // itself unavailable, and a working resolver with no template, which is chosen on the next
        // line.
        var resolver = missing == "no resolver" ? null : new PrefabResolver { IsAvailable = missing != "resolver gone" };
        var factory = Build(world, missing == "no template" ? null : RoadWorld.BoxPrefab(), resolver);
        world.Run(() =>
        {
            factory.Activate();
            factory.WarmUp();
        });

        // Ticks at 2, 4 and 6 s.
        world.Seconds(6.5f);
        Assert.Equal(3, world.Sound.Count(SoundType.FactoryWorkingSound));
        Assert.Empty(factory.ActiveOrders);
        // A failed attempt must give its place back. If it stayed counted, failures would use up
        // the maximum and stop the factory for good.
        Assert.Equal(0, factory.OrdersInCreation);
        Assert.Equal(0, resolver?.Instantiated ?? 0);
    }

    [Fact]
    public void It_stops_at_its_maximum_and_makes_the_next_box_one_tick_after_a_take()
    {
        using var world = new RoadWorld();
        var factory = Build(world, RoadWorld.BoxPrefab());
        world.Run(() =>
        {
            factory.Activate();
            factory.WarmUp();
        });
        // Ticks at 2, 4, 6 and 8 s fill the stack to its maximum of four.
        world.Seconds(8.5f);
        Assert.Equal(4, factory.ActiveOrders.Count);
        world.Seconds(6f);
        Assert.Equal(4, factory.ActiveOrders.Count);
        // The ticks at 10, 12 and 14 s made no sound: a full factory skips the work as well as the
        // box.
        Assert.Equal(4, world.Sound.Count(SoundType.FactoryWorkingSound));

        // 14.5 s: a take; the tick at 16 s makes the fifth box.
        var taken = world.Run(() => factory.TakeFirstAvailableOrder());
        Assert.NotNull(taken);
        // Now 15.9 s, just before the tick, so the taken box has not been replaced yet.
        world.Seconds(1.4f);
        Assert.Equal(3, factory.ActiveOrders.Count);
        world.Seconds(0.6f);
        Assert.Equal(4, factory.ActiveOrders.Count);
        Assert.Equal(5, world.Sound.Count(SoundType.FactoryWorkingSound));
    }

    [Fact]
    public void Boxes_still_in_their_creation_count_toward_the_maximum()
    {
        using var world = new RoadWorld();

        // Each creation lasts 5 s, longer than two spawn intervals.
        var factory = Build(world, RoadWorld.BoxPrefab(creationSeconds: 5f));
        world.Run(() =>
        {
            factory.Activate();
            factory.WarmUp();
        });
        var most = 0;
        // Twenty seconds at 60 frames per second, checked frame by frame so that even a brief
        // excess is caught. Boxes begun at 2, 4, 6 and 8 s finish at 7, 9, 11 and 13 s. At the 10
        // s tick two are finished and two are under way, and counting the finished ones alone
        // would let a fifth start.
        for (var i = 0; i < 60 * 20; i++)
        {
            world.Step();
            most = Math.Max(most, world.Run(() => CountBoxes(world.Engine)));
        }

        Assert.Equal(4, most);
        Assert.Equal(4, factory.ActiveOrders.Count);
        Assert.Equal(0, factory.OrdersInCreation);
    }

    [Fact]
    public void Taking_pops_the_top_box_and_an_empty_factory_answers_none()
    {
        using var world = new RoadWorld();
        var factory = Build(world, RoadWorld.BoxPrefab());
        Assert.Null(world.Run(() => factory.TakeFirstAvailableOrder()));
        Assert.False(factory.IsOrderAvailable());

        var boxes = world.Boxes(3, PickupPoint);
        // Added directly, without a handover, so no flight or layout moves them and the order in
        // the list is the order given.
        factory.ActiveOrders.AddRange(boxes);
        Assert.True(factory.IsOrderAvailable());
        Assert.Same(boxes[2], world.Run(() => factory.TakeFirstAvailableOrder()));
        Assert.Equal(new[] { boxes[0], boxes[1] }, factory.ActiveOrders);
    }

    [Fact]
    public void A_new_box_lands_in_the_slot_counted_when_its_flight_started()
    {
        using var world = new RoadWorld();
        var factory = LandABoxAfterATakeDuringItsFlight(world);

        var landed = factory.ActiveOrders[^1];
        // Two boxes stood when the flight began, so the target is two steps of 0.3 above the
        // creation offset, although by the landing only one box was left below.
        var slot2 = PickupPoint + new Vector3(0f, factory.CreationOffset + (0.3f * 2f), 0f);
        world.Run(() => Assert.True(Vector3.Distance(slot2, landed.Transform.Position) < 1e-4f, landed.Transform.Position.ToString()));
    }

    [Fact]
    public void A_box_that_landed_above_a_gap_settles_into_it_so_the_next_box_does_not_land_inside_it()
    {
        using var world = new RoadWorld();
        var factory = LandABoxAfterATakeDuringItsFlight(world);

        // The next box flies to slot 2 as well (two boxes wait): it must not end up inside the one that came first.
        world.StepUntil(() => factory.ActiveOrders.Count == 3, 200);
        world.Seconds(0.3f);
        world.Run(() =>
        {
            // Index 0 is a box the test put down by hand; the made ones stand in their slots.
            for (var i = 1; i < factory.ActiveOrders.Count; i++)
            {
                // Index 1 is the box that first landed in slot 2 and must have moved down one
                // step, and index 2 is the newcomer in the slot it left.
                var slot = PickupPoint + new Vector3(0f, factory.CreationOffset + (0.3f * i), 0f);
                Assert.True(Vector3.Distance(slot, factory.ActiveOrders[i].Transform.Position) < 1e-3f, i + ": " + factory.ActiveOrders[i].Transform.Position);
            }
        });
    }

    [Fact]
    public async Task A_received_box_joins_the_top_and_the_stack_settles_creation_offset_apart_facing_the_pickup()
    {
        using var world = new RoadWorld();
        var factory = Build(world, RoadWorld.BoxPrefab());
        // Turned a quarter so that the facing check below cannot pass on a box's starting
        // rotation.
        world.Run(() => factory.orderPickupTarget!.Rotation = MathUtil.Euler(0f, 90f, 0f));
        var boxes = world.Boxes(3, new Vector3(5f, 2f, 0f));
        foreach (var box in boxes)
        {
            var received = world.Run(() => factory.ReceiveOrder(box));
            // The handover is complete before any frame is stepped: the box joins the list at once
            // and glides into place afterwards.
            Assert.True(received.IsCompletedSuccessfully);
            Assert.True(await received);
        }

        world.Seconds(0.2f);
        world.Run(() =>
        {
            for (var i = 0; i < boxes.Length; i++)
            {
                // A settled stack is spaced wider than the slots of freshly made boxes: 0.6 per
                // box, so the third rests 1.2 above the pickup.
                Assert.True(Vector3.Distance(PickupPoint + new Vector3(0f, 0.6f * i, 0f), boxes[i].Transform.Position) < 1e-4f, boxes[i].Transform.Position.ToString());
                Assert.True(MathUtil.Angle(factory.orderPickupTarget!.Rotation, boxes[i].Transform.Rotation) < 0.01f);
            }
        });
    }

    [Fact]
    public void Switching_on_swaps_the_views_and_scales_the_shown_one_in()
    {
        using var world = new RoadWorld();
        var (placeholder, model) = world.Run(() =>
        {
            var a = new GameObject("Placeholder");
            var b = new GameObject("Model");
            b.SetActive(false);
            return (a.Transform, b.Transform);
        });
        // The order of the views matters: the first is the one shown while the factory is off, the
        // second the one shown once it is on.
        var factory = Build(world, RoadWorld.BoxPrefab(), placeholder, model);
        world.Run(() => factory.Activate());

        Assert.True(factory.IsActive);
        world.Run(() =>
        {
            Assert.False(placeholder.GameObject.ActiveSelf);
            Assert.True(model.GameObject.ActiveSelf);
            // Scale zero in the same call that shows the model, so it does not appear at full size
            // for a frame.
            Assert.Equal(Vector3.Zero, model.LocalScale);
        });
        world.Seconds(0.25f);
        Assert.InRange(world.Run(() => model.LocalScale.X), 0.2f, 1.3f);
        world.Seconds(0.3f);
        Assert.Equal(Vector3.One, world.Run(() => model.LocalScale));
    }

    /// <summary>
    /// Walks the engine's objects instead of the factory's list, so boxes still being created are
    /// counted too.
    /// </summary>
    private static int CountBoxes(GameEngine engine)
    {
        var count = 0;
        foreach (var go in engine.AllObjects)
        {
            if (go.IsAlive && go.GetComponent<Order>() is not null)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// The usual case, with a working resolver supplied.
    /// </summary>
    private static OrderFactory Build(RoadWorld world, Prefab<Order> prefab, params Transform[] views) =>
        Build(world, prefab, new PrefabResolver(), views);

    /// <summary>
    /// Prefab and resolver may be null, for the tests in which no box can be made.
    /// </summary>
    private static OrderFactory Build(RoadWorld world, Prefab<Order>? prefab, IObjectResolver? resolver, params Transform[] views) =>
        world.Run(() =>
        {
            var go = new GameObject("Factory");
            go.Transform.Position = new Vector3(0f, 0f, 5f);
            var pickup = new GameObject("Pickup");
            pickup.Transform.SetParent(go.Transform, worldPositionStays: false);
            // Set after parenting and in world space. Parenting keeps the local position here, so
            // setting it earlier would shift the pickup by the factory's own 5 units.
            pickup.Transform.Position = PickupPoint;
            var creation = new GameObject("Creation");
            creation.Transform.SetParent(go.Transform, worldPositionStays: false);
            creation.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
            var factory = go.AddComponent<OrderFactory>();
            factory.orderPickupTarget = pickup.Transform;
            factory.orderCreationTarget = creation.Transform;
            factory.orderPrefab = prefab;
            factory.factoryViews = views;
            factory.Construct(world.Hub, new GameObject("Pools").AddComponent<ObjectPools>(), world.Sound, resolver!);
            return factory;
        });

    /// <summary>Two boxes wait; a third is made and, while it flies towards slot 2, one waiting box is taken.</summary>
    private static OrderFactory LandABoxAfterATakeDuringItsFlight(RoadWorld world)
    {
        var factory = Build(world, RoadWorld.BoxPrefab());
        factory.ActiveOrders.AddRange(world.Boxes(2, PickupPoint));
        world.Run(() =>
        {
            factory.Activate();
            factory.WarmUp();
        });
        // The first working sound marks the third box as begun while both placed boxes still wait.
        world.StepUntil(() => world.Sound.Count(SoundType.FactoryWorkingSound) == 1, 200);
        world.Run(() => factory.TakeFirstAvailableOrder());
        // The take left one box, so a count of two now means that the new one has landed.
        world.StepUntil(() => factory.ActiveOrders.Count == 2, 30);
        return factory;
    }
}
