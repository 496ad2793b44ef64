/*
 * Tests that code waiting on a pooled box (Order) leaves it alone once the box has been recycled
 * into a new life. A case names a holder and a wait; Yard.Reach builds that holder, gives it a box
 * and steps the world until the wait is under way. The test then returns the box to its pool and
 * takes it out again in one go, runs AfterRecycle where the case has set one, lets 20 s pass and
 * compares the box with how it came out. Holder and test must share one pool, or the recycled box
 * would not be the one waited on.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Production;

/// <summary>
/// Every holder of boxes, each at every wait it makes on a box: the box goes back to its pool during the wait and
/// comes out at once in a new life elsewhere, as the next box of some factory. When the yard has settled, the next
/// life is exactly as it came out: where it was put, with no parent, in its own state, still in play, and held by no
/// one. A holder that goes on with the box it waited on (instead of asking the box or its handle) fails its case.
/// </summary>
public sealed class BoxLifeTests
{
    /// <summary>
    /// Far from the yard's factories, bin and player, so a holder that still moves the box gives
    /// itself away by the position.
    /// </summary>
    private static readonly Vector3 Away = new(-30f, 0f, -30f);
    /// <summary>
    /// In the zone in front of a factory at z 5: the hand-back pad's offset of -3 gives z 2.
    /// Outside, at z -3, lies clear of that zone.
    /// </summary>
    private static readonly Vector3 Inside = new(0f, 0f, 2f);
    private static readonly Vector3 Outside = new(0f, 0f, -3f);
    private static readonly Vector3 FarSide = new(30f, 0f, 7f);

    /// <summary>
    /// The text before the colon picks the holder in Reach and the rest picks the stage. Both are
    /// matched literally, so a renamed case must be renamed in the Yard method that reads it.
    /// </summary>
    public static TheoryData<string> Waits => new()
    {
        "creation: making",
        "creation: flight to the pickup",
        "give loop: waiting on the factory's stack",
        "give loop: flight to the player",
        "give loop: flight back to the factory",
        "trash bin: flight to the bin",
        "trash bin: carried when the player walks in",
        "hand-back: refused on its way into the factory",
        "packing: flight in",
        "packing: waiting for the machine",
        "packing: lid opening",
        "packing: into the machine",
        "packing: pressing",
        "packing: packed look",
        "packing: lid closing",
        "packing: out to the pickup",
        "delivering: flight in",
        "delivering: waiting for the trip",
        "delivering: drop",
        "delivering: loading",
        "delivering: trip",
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_box_recycled_while_a_holder_waits_on_it_comes_out_in_a_next_life_no_holder_touches(string wait)
    {
        using var world = new RoadWorld();
        var yard = new Yard(world);
        var box = yard.Reach(wait);

        // Despawn and spawn happen in one call with no step between, so the holder gets no frame
        // in which the box is out of play. It has to notice the change of life itself.
        var next = world.Run(() =>
        {
            yard.Pool.Despawn(box);
            var again = yard.Pool.Spawn(Away, Quaternion.Identity);
            // Gives the new life a state of its own, so a holder that sets the state later is
            // caught by the check below.
            again.SetState(OrderState.Packed);
            return again.Handle;
        });
        // The case proves something only if the pool hands out the very same object again.
        Assert.Same(box, next.Box);
        // Set by the cases in which the holder would otherwise not come back to the box, and null
        // in the others.
        yard.AfterRecycle?.Invoke();
        // Time for flights, feedbacks and trips begun in the old life to run out, since a wrong
        // touch may come only when such a wait ends.
        world.Seconds(20f);

        world.Run(() =>
        {
            // The handle was taken in the new life, so it fails if a holder has since sent the box
            // back or demolished it, even if the box has come out yet again.
            Assert.True(next.TryGet(out _), "the next life was ended (demolished or sent back)");
            Assert.Equal(Away, box.Transform.Position);
            Assert.Null(box.Transform.Parent);
            Assert.Equal(OrderState.Packed, box.OrderState);
            Assert.False(box.IsMoving, "something moves the next life");
            foreach (var (holder, boxes) in yard.Holders())
            {
                // The cast needs each holder to expose an OrderList; another list type would throw
                // here.
                Assert.False(((OrderList)boxes).Contains(box), holder + " holds the next life");
            }
        });
    }

    /// <summary>
    /// The stack still has the object in hand when it is recycled, so it must go by the box's life
    /// and not by the reference. No time is stepped between the recycle and the checks, which rules
    /// out a later tidy-up as the reason they pass.
    /// </summary>
    [Fact]
    public void A_carried_box_recycled_no_longer_counts_as_carried()
    {
        using var world = new RoadWorld();
        var yard = new Yard(world);
        var player = world.GamePlayer(Outside);
        var stack = player.PlayerInventory!;
        var box = world.Run(() => yard.Pool.Spawn(Away, Quaternion.Identity));
        world.Carry(player, box);
        Assert.True(world.Run(() => stack.IsCarryingOrder()));

        world.Run(() =>
        {
            yard.Pool.Despawn(box);
            yard.Pool.Spawn(Away, Quaternion.Identity);
        });

        world.Run(() =>
        {
            Assert.False(stack.IsCarryingOrder(), "the next life counts as carried");
            Assert.Equal(0, stack.OrderCount);
            Assert.True(stack.CanPassOrder());
        });
    }

    /// <summary>The holders a case can reach, built on demand, and the pool its boxes come from.</summary>
    private sealed class Yard(RoadWorld world)
    {
        /// <summary>
        /// One template for the whole yard: OrderPoolFor is asked with it, and the creation factory
        /// gets it as its prefab, so both draw on the same pool.
        /// </summary>
        private readonly Prefab<Order> template = Template();
        private readonly ObjectPools pools = world.Run(() => new GameObject("Pools").AddComponent<ObjectPools>());
        private readonly PrefabResolver resolver = new();
        /// <summary>
        /// Holders start out null and are filled by the case that needs them. Holders() goes by
        /// this, so a new kind of holder needs a field here and an entry there.
        /// </summary>
        private OrderFactory? creation;
        private TestFactory? stocked;
        private OrderPackingFactory? packing;
        private OrderDeliveringFactory? delivering;
        private PlayerView? player;

        /// <summary>
        /// Enters world.Run itself and is also read inside other Run calls, so Run has to allow
        /// nesting.
        /// </summary>
        public OrderPool Pool => world.Run(() => pools.OrderPoolFor(template, resolver));

        /// <summary>
        /// What the test does right after the recycle to make the holder look at its boxes again,
        /// such as walking the player into a zone.
        /// </summary>
        public Action? AfterRecycle { get; private set; }

        private PlayerInventory Stack => player!.PlayerInventory!;

        /// <summary>
        /// Runs lazily and yields the lists of the holders built so far, so the test reads them as
        /// they stand after the 20 s.
        /// </summary>
        public IEnumerable<(string Holder, IReadOnlyList<Order> Boxes)> Holders()
        {
            if (creation is not null)
            {
                yield return ("the creation factory", creation.ActiveOrders);
            }

            if (stocked is not null)
            {
                yield return ("the giver's factory", stocked.ActiveOrders);
            }

            if (player is not null)
            {
                yield return ("the player's stack", Stack.Orders);
            }

            if (packing is not null)
            {
                yield return ("the packing's waiting stack", packing.WaitingOrders);
                yield return ("the packing's boxes in packing", packing.OrdersInPacking);
                yield return ("the packing's pickup stack", packing.ActiveOrders);
            }

            if (delivering is not null)
            {
                yield return ("the delivering's waiting stack", delivering.WaitingOrders);
                yield return ("the delivering's pickup stack", delivering.ActiveOrders);
                yield return ("the delivering's truck", delivering.OrdersInDelivering);
            }
        }

        /// <summary>Sets the case's holder to work on a box of the pool and steps until it waits on it.</summary>
        public Order Reach(string wait)
        {
            var holder = wait[..wait.IndexOf(':')];
            return holder switch
            {
                "creation" => Creation(wait),
                "give loop" => Giving(wait),
                "trash bin" => Trashing(wait),
                "hand-back" => HandingBack(),
                "packing" => Packing(wait),
                "delivering" => Delivering(wait),
                _ => throw new ArgumentException(wait),
            };
        }

        private Order Creation(string wait)
        {
            // The factory's next box is this one: the last one back in the pool.
            var box = world.Run(() =>
            {
                // Spawned and returned so that the test has the reference before the factory draws
                // it. This relies on the pool handing out the last returned box first.
                var made = Pool.Spawn(Vector3.Zero, Quaternion.Identity);
                Pool.Despawn(made);
                return made;
            });
            creation = world.Run(() =>
            {
                var go = new GameObject("Factory");
                go.Transform.Position = new Vector3(0f, 0f, 5f);
                var pickup = new GameObject("Pickup");
                pickup.Transform.SetParent(go.Transform, worldPositionStays: false);
                var factory = go.AddComponent<OrderFactory>();
                factory.orderPickupTarget = pickup.Transform;
                factory.orderPrefab = template;
                // The pickup target, the prefab and the services are in place before WarmUp and
                // Activate start the factory.
                factory.Construct(world.Hub, pools, world.Sound, resolver);
                factory.WarmUp();
                factory.Activate();
                return factory;
            });
            // The box lay in the pool until now, so being in play means the factory has drawn it.
            // The making then lasts as long as the template's 0.5 s creation feedback.
            world.StepUntil(() => creation.OrdersInCreation == 1 && box.IsInPlay, 5f);
            if (wait.EndsWith("flight to the pickup", StringComparison.Ordinal))
            {
                world.StepUntil(() => box.IsMoving, 2f);
            }

            // A few steps more put the recycle in the middle of the wait and not on its first
            // frame.
            world.Step(3);
            return box;
        }

        private Order Giving(string wait)
        {
            stocked = world.Factory(new Vector3(0f, 0f, 5f), out var zone);
            world.Giver(stocked, zone);
            player = world.GamePlayer(Outside);
            var box = world.Run(() => Pool.Spawn(stocked.orderPickupTarget!.Position, Quaternion.Identity));
            // The player is still outside, so the box stays on the factory's stack and the giver
            // has no one to give it to.
            world.Run(() => stocked.Stock(box));
            world.Step();
            if (wait.EndsWith("waiting on the factory's stack", StringComparison.Ordinal))
            {
                // The player walks in after the recycle, when the giver would hand over the gone
                // box if it trusted its old reference.
                AfterRecycle = () => world.Place(player, Inside);
                return box;
            }

            world.Place(player, Inside);
            // Moving and off the factory's stack together mean that the box is on its way to the
            // player.
            world.StepUntil(() => box.IsMoving && stocked.ActiveOrders.Count == 0, 1f);
            if (wait.EndsWith("flight back to the factory", StringComparison.Ordinal))
            {
                // Full on landing: the box goes back to the factory's stack.
                world.Capacity.Additive = -10;
                // The capacity is cut while the box is in the air, so the refusal comes on landing
                // and the flight back begins.
                world.StepUntil(() => stocked.OrdersReturning == 1, 1f);
            }

            world.Step(3);
            return box;
        }

        private Order Trashing(string wait)
        {
            var bin = world.Build(() => YardTrash.Build(null, new Vector3(0f, 0f, 4f)));
            world.Run(() => bin.Construct(pools, world.Sound));
            if (wait.EndsWith("carried when the player walks in", StringComparison.Ordinal))
            {
                // At the bottom of the stack, under a box of this life: the stack lays itself out again once that
                // one is thrown in, and then finds its bottom box gone.
                var bottom = Carried(new Vector3(0f, 0f, -2f), 2)[0];
                // Puts the player 1.2 in front of the bin at z 4. The upper box is still in its
                // first life, so there is something to throw in.
                AfterRecycle = () => world.Place(player!, new Vector3(0f, 0f, 2.8f));
                return bottom;
            }

            var box = Carried(new Vector3(0f, 0f, -2f))[0];

            world.Place(player!, new Vector3(0f, 0f, 2.8f));
            // Movement alone could be the stack settling; with the stack empty as well, it is the
            // flight to the bin.
            world.StepUntil(() => box.IsMoving && Stack.OrderCount == 0, 1f);
            world.Step(3);
            return box;
        }

        private Order HandingBack()
        {
            // A player carrying one box steps onto the packing factory's pad; the box's life ends on its way in, so
            // the factory answers no, and the taker must not hand the next life to the player.
            BuildPacking();
            var pad = world.Run(() => new GameObject("Pad").Transform.With(t => t.Position = new Vector3(0f, 0f, 5f)));
            var zone = world.Run(() => YardShapes.Zone("Zone", pad, new Vector3(0f, 0f, -3f), new Vector2(3f, 3f), Color.White, Color.Black));
            // The taker watches the pad's zone, but its factory stands at FarSide, so the box has
            // a long flight in which it can be recycled.
            world.Taker(packing!, zone);
            var box = Carried(Outside)[0];
            world.Place(player!, Inside);
            world.StepUntil(() => box.IsMoving && Stack.OrderCount == 0, 1f);
            world.Step(3);
            return box;
        }

        private Order Packing(string wait)
        {
            BuildPacking();
            var box = world.Run(() => Pool.Spawn(packing!.Transform.Position + new Vector3(-1.6f, 1.2f, -2.5f), Quaternion.Identity));
            // The receive is started and not waited for; the steps below carry it to the wanted
            // stage.
            world.Run(() => packing!.ReceiveOrder(box).AsTask());
            var factory = packing!;
            // Skips the colon and the space: in "packing: lid opening" the colon is at 7, so the
            // stage starts at 9.
            var stage = wait[(wait.IndexOf(':') + 2)..];
            switch (stage)
            {
                // Needs no condition, as the flight starts with the receive; the three steps at
                // the end take the box into it.
                case "flight in":
                    break;
                // On the waiting list and at rest, so the flight in is over.
                case "waiting for the machine":
                    world.StepUntil(() => factory.WaitingOrders.Contains(box) && !box.IsMoving, 1f);
                    break;
                // The box is named as the one in the machine before it moves there, and the lid
                // opens in between.
                case "lid opening":
                    world.StepUntil(() => factory.OrderInMachine == box, 2f);
                    break;
                case "into the machine":
                    world.StepUntil(() => factory.OrderInMachine == box && box.IsMoving, 3f);
                    break;
                // The pack sound marks the start of the pressing, in which the box itself shows no
                // change.
                case "pressing":
                    world.StepUntil(() => world.Sound.Count(SoundType.PackSound) == 1, 5f);
                    break;
                case "packed look":
                    world.StepUntil(() => box.orderPackFeedback!.IsPlaying, 10f);
                    break;
                // Two waits, because the feedback is also not playing before it has begun; the
                // second alone would be met at once.
                case "lid closing":
                    world.StepUntil(() => box.orderPackFeedback!.IsPlaying, 10f);
                    world.StepUntil(() => !box.orderPackFeedback!.IsPlaying, 2f);
                    break;
                // The pack feedback has to come first, as the box also moves on its way in and
                // into the machine.
                case "out to the pickup":
                    world.StepUntil(() => box.orderPackFeedback!.IsPlaying, 10f);
                    world.StepUntil(() => box.IsMoving, 3f);
                    break;
                default:
                    throw new ArgumentException(wait);
            }

            world.Step(3);
            return box;
        }

        private Order Delivering(string wait)
        {
            var road = world.BuildRoadInScope();
            delivering = road.DeliveringFactories.orderFactories[0]!;
            world.Step();
            var box = world.Run(() => Pool.Spawn(delivering.Transform.Position + new Vector3(-1.6f, 1.2f, -2.5f), Quaternion.Identity));
            world.Run(() =>
            {
                // Packed before it is handed over, as a box from the packing would be; the second
                // box below is treated alike.
                box.SetState(OrderState.Packed);
                delivering.ReceiveOrder(box).AsTask();
            });
            var factory = delivering;
            var stage = wait[(wait.IndexOf(':') + 2)..];
            switch (stage)
            {
                case "flight in":
                    break;
                case "waiting for the trip":
                    world.StepUntil(() => factory.WaitingOrders.Contains(box) && !box.IsMoving, 1f);

                    // A second box joins the trip: the factory lays its pickup stack out again over the gone one.
                    AfterRecycle = () => world.Run(() =>
                    {
                        var second = Pool.Spawn(factory.Transform.Position + new Vector3(-1.6f, 1.2f, -2.5f), Quaternion.Identity);
                        second.SetState(OrderState.Packed);
                        factory.ReceiveOrder(second).AsTask();
                    });
                    break;
                // The box moves on its flight in too, so IsInDeliver is what tells the drop apart.
                case "drop":
                    world.StepUntil(() => factory.IsInDeliver && box.IsMoving, 4f);
                    break;
                // The drop and the loading look the same from here, so the case waits for
                // movement, then rest, then movement again.
                case "loading":
                    world.StepUntil(() => factory.IsInDeliver && box.IsMoving, 4f);
                    world.StepUntil(() => !box.IsMoving, 3f);
                    world.StepUntil(() => box.IsMoving, 3f);
                    break;
                // The box is on the truck's list, and one more second takes the recycle into the
                // drive.
                case "trip":
                    world.StepUntil(() => ((OrderList)factory.OrdersInDelivering).Contains(box), 8f);
                    world.Seconds(1f);
                    break;
                default:
                    throw new ArgumentException(wait);
            }

            world.Step(3);
            return box;
        }

        private void BuildPacking()
        {
            // Used by the packing cases and the hand-back; setting the field also adds its three
            // lists to Holders().
            packing = world.Build(() => YardRoad.BuildPackingFactory(FarSide, world.PlayerTag));
            world.Run(() =>
            {
                packing.Construct(world.Hub, world.Sound);
                packing.Activate();
            });
        }

        /// <summary>Boxes of the pool on the back of the game's player at <paramref name="at"/>, bottom first, settled.</summary>
        private Order[] Carried(Vector3 at, int count = 1)
        {
            // Sets the player field, which Stack and Holders() read, so a case must call this
            // before it uses either.
            player = world.GamePlayer(at);
            var boxes = world.Run(() =>
            {
                var made = new Order[count];
                for (var i = 0; i < count; i++)
                {
                    made[i] = Pool.Spawn(Vector3.Zero, Quaternion.Identity);
                }

                return made;
            });
            world.Carry(player, boxes);
            // Lets the boxes come to rest on the back, so that movement seen later belongs to the
            // wait under test.
            world.Seconds(0.6f);
            return boxes;
        }

        /// <summary>A box with a creation and a pack feedback that take a while, so a holder can wait on each.</summary>
        private static Prefab<Order> Template() => new("Box", () =>
        {
            var go = new GameObject("Box");
            go.AddComponent<MeshRenderer>();
            var order = go.AddComponent<Order>();
            order.orderMovementConfig = RoadWorld.Movement();
            // Each feedback has a player of its own, so the packing cases can watch the pack
            // feedback's IsPlaying without the creation one showing up in it.
            order.orderCreationFeedback = go.AddComponent<FeedbackPlayer>().Add(new CallbackFeedback { Duration = 0.5f });
            order.orderPackFeedback = go.AddComponent<FeedbackPlayer>().Add(new CallbackFeedback { Duration = 0.5f });
            return go;
        });
    }
}
