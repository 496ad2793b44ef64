using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tasks;
using ParcelYard.Production;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Production;

/// <summary>Boxes from a pool: warmed, reused as new, and a routine that held a box in its last life leaves the next alone.</summary>
public sealed class OrderPoolTests
{
    [Fact]
    public void The_warm_up_makes_the_boxes_play_then_reuses_them_last_returned_first_and_makes_more_only_when_all_are_out()
    {
        using var world = new RoadWorld();
        var resolver = new PrefabResolver();
        var pool = Pool(world, RoadWorld.BoxPrefab(), resolver);
        world.Run(() => pool.WarmUp(2));
        Assert.Equal((2, 2, 2), (pool.CountAll, pool.CountInactive, resolver.Instantiated));

        var (a, b) = world.Run(() => (pool.Spawn(Vector3.Zero, Quaternion.Identity), pool.Spawn(Vector3.Zero, Quaternion.Identity)));
        Assert.Equal(2, resolver.Instantiated);
        Assert.True(a.IsInPlay && b.IsInPlay && a.GameObject.ActiveSelf);

        world.Run(() => pool.Despawn(a));
        Assert.False(a.IsInPlay);
        Assert.True(a.IsAlive, "a box back in its pool is kept, not destroyed");
        Assert.False(world.Run(() => a.GameObject.ActiveSelf));
        Assert.Same(a, world.Run(() => pool.Spawn(Vector3.One, Quaternion.Identity)));

        // Both out: the third is made.
        var c = world.Run(() => pool.Spawn(Vector3.Zero, Quaternion.Identity));
        Assert.NotSame(a, c);
        Assert.Equal((3, 3), (pool.CountAll, resolver.Instantiated));

        // Given back twice: kept once.
        world.Run(() =>
        {
            pool.Despawn(c);
            pool.Despawn(c);
        });
        Assert.Equal(1, pool.CountInactive);
    }

    [Fact]
    public void A_reused_box_is_indistinguishable_from_a_new_one()
    {
        using var world = new RoadWorld();
        var pool = Pool(world, YardBoxes.Order, new PrefabResolver());
        var elsewhere = world.Run(() => new GameObject("Elsewhere").Transform);
        var box = world.Run(() => pool.Spawn(Vector3.Zero, Quaternion.Identity));
        var fresh = Look(world, box);

        // A whole life: made, packed, turned, parented, moving, its destruction feedback half played.
        world.Run(() => box.CreateAnimation().Forget());
        world.Seconds(0.5f);
        world.Run(() => box.ShowPackedOrder().Forget());
        world.Seconds(0.1f);
        world.Run(() =>
        {
            box.SetState(OrderState.Packed);
            box.Transform.SetParent(elsewhere);
            box.Transform.Rotation = MathUtil.Euler(0f, 45f, 0f);
            box.TweenTo(new Vector3(5f, 0f, 0f), Quaternion.Identity, 1f, ParcelYard.Engine.Tweens.Ease.Linear);
            box.destroyFeedback!.PlayFeedbacks();
        });
        world.Step(3);
        Assert.NotEqual(fresh, Look(world, box));

        world.Run(() => pool.Despawn(box));
        world.Step();
        Assert.Same(box, world.Run(() => pool.Spawn(Vector3.Zero, Quaternion.Identity)));
        Assert.Equal(fresh, Look(world, box));
        world.Seconds(1f);
        Assert.Equal(fresh, Look(world, box));
    }

    /// <summary>
    /// A holder that kept a box past its end (a delivery trip marks every box it set out with, lost ones included)
    /// writes to a box waiting in its pool: the box still comes out new, not refusing every move as delivered.
    /// </summary>
    [Fact]
    public void A_state_set_on_a_box_waiting_in_its_pool_does_not_follow_it_into_its_next_life()
    {
        using var world = new RoadWorld();
        var pool = Pool(world, RoadWorld.BoxPrefab(), new PrefabResolver());
        var target = world.Run(() => new GameObject("Target").Transform.With(t => t.Position = new Vector3(3f, 0f, 0f)));
        var box = world.Run(() => pool.Spawn(Vector3.Zero, Quaternion.Identity));
        world.Run(() =>
        {
            pool.Despawn(box);
            box.SetState(OrderState.Delivered);
        });

        Assert.Same(box, world.Run(() => pool.Spawn(Vector3.Zero, Quaternion.Identity)));
        Assert.Equal(OrderState.Created, box.OrderState);
        var flight = world.Run(() => box.MoveTo(target, 0, 0f, true).AsTask());
        world.StepUntil(() => flight.IsCompleted, 120);
        Assert.Same(target, world.Run(() => box.Transform.Parent));
    }

    public static TheoryData<string> Routines => new() { "flight", "hand-over", "demolish", "creation" };

    /// <summary>
    /// A routine is holding the box across a wait when the box goes back to its pool and out again at once, as the
    /// next box of a factory: the routine ends without touching the new life (its place, parent, state, holder).
    /// </summary>
    [Theory]
    [MemberData(nameof(Routines))]
    public void A_routine_holding_a_box_from_its_last_life_leaves_the_next_life_alone(string routine)
    {
        using var world = new RoadWorld();
        var creationFeedback = routine == "creation";
        var pool = Pool(world, RoadWorld.BoxPrefab(creationSeconds: creationFeedback ? 0.5f : 0f), new PrefabResolver());
        var target = world.Run(() => new GameObject("Target").Transform.With(t => t.Position = new Vector3(3f, 0f, 0f)));
        var packing = world.Build(() => YardRoad.BuildPackingFactory(new Vector3(0f, 0f, 7f), world.PlayerTag));
        world.Run(() =>
        {
            packing.Construct(world.Hub, world.Sound);
            packing.Activate();
        });
        var box = world.Run(() => pool.Spawn(Vector3.Zero, Quaternion.Identity));
        var firstLife = box.Life;
        var pending = world.Run(() => routine switch
        {
            "flight" => box.MoveTo(target, 0, 0f, true).AsTask(),
            "hand-over" => packing.ReceiveOrder(box).AsTask(),
            "demolish" => box.Demolish().AsTask(),
            _ => box.CreateAnimation().AsTask(),
        });
        world.Step(3);
        Assert.False(pending.IsCompleted);

        // Recycled, and out again in a new life that another holder starts on.
        var next = world.Run(() =>
        {
            pool.Despawn(box);
            var again = pool.Spawn(new Vector3(-2f, 0f, 0f), Quaternion.Identity);
            again.SetState(OrderState.Packed);
            return again;
        });
        Assert.Same(box, next);
        Assert.NotEqual(firstLife, box.Life);
        world.StepUntil(() => pending.IsCompleted, 120);
        world.Seconds(0.5f);

        Assert.True(box.IsInPlay, "a stale demolish sent the new life back to the pool");
        Assert.Equal(new Vector3(-2f, 0f, 0f), world.Run(() => box.Transform.Position));
        Assert.Null(world.Run(() => box.Transform.Parent));
        Assert.Equal(OrderState.Packed, box.OrderState);
        Assert.Empty(packing.OrdersInPacking);
        Assert.Empty(packing.WaitingOrders);
        Assert.False(packing.IsPacking);
    }

    [Fact]
    public void The_yard_fills_its_box_pool_when_it_starts_and_a_round_of_the_road_reuses_the_delivered_boxes()
    {
        using var run = new EndToEnd.YardRun();
        var pools = run.Game.Find<ObjectPools>();
        var pool = run.Host.Run(() => pools.OrderPool)!;
        Assert.Equal(YardBoxes.PoolSize, pool.CountAll);

        var drive = run.Driver;
        drive.FillUpAtCreation();
        drive.DropAtPacking();
        drive.PickUpPacked(2);
        var delivered = run.Host.Run(() => drive.Stack.Orders.ToArray());
        drive.DropAtDelivering();
        drive.WaitForTheBill(1);

        // Back in the pool, inactive under it; none was made in the meantime.
        Assert.All(delivered, box => Assert.False(box.IsInPlay));
        Assert.All(delivered, box => Assert.Same(pools.Transform, run.Host.Run(() => box.Transform.Parent)));
        Assert.Equal(YardBoxes.PoolSize, pool.CountAll);
    }

    /// <summary>
    /// The pool is as big as the yard's fullest moment, read from what the running yard really has: its factories of
    /// each kind, their capacities (a creation factory's box in the making besides), and the player's stack under a
    /// capacity boost. A capacity changed in one place changes the pool with it.
    /// </summary>
    [Fact]
    public void The_box_pool_holds_the_most_the_running_yard_can_hold_at_once()
    {
        using var run = new EndToEnd.YardRun();
        var settings = run.Game.ResolveInGame<ParcelYard.Framework.ISettingsProvider>();
        var (most, made) = run.Host.Run(() =>
        {
            var factories = settings.GetSettings<IOrderFactorySettingsProvider>();
            var player = settings.GetSettings<IPlayerSettingsProvider>().GetPlayerInventorySettings;
            var boost = settings.GetSettings<IPowerUpSettingsProvider>().GetCapacityPowerUpSettings;
            var creation = GameObject.FindObjectOfType<CreationFactories>()!.factories.Length;
            var packing = GameObject.FindObjectOfType<PackingFactories>()!.factories.Length;
            var delivering = GameObject.FindObjectOfType<DeliveringFactories>()!.factories.Length;
            var most = (creation * (factories.GetOrderFactorySettings.MaxOrders + 1))
                + (packing * factories.GetOrderPackingSettings.MaxOrders)
                + (delivering * factories.GetOrderDeliveringSettings.MaxOrders)
                + (player.maxOrders + boost.Multiplier - 1);
            return (most, GameObject.FindObjectOfType<ObjectPools>()!.OrderPool!.CountAll);
        });

        Assert.Equal(most, made);
    }

    private static OrderPool Pool(RoadWorld world, Prefab<Order> template, PrefabResolver resolver) =>
        world.Run(() => new OrderPool(template, resolver, new GameObject("Pool").Transform));

    /// <summary>Everything a player or a holder could tell a box by.</summary>
    private static string Look(RoadWorld world, Order box) => world.Run(() =>
    {
        var parts = new List<string>
        {
            $"state {box.OrderState}, parent {box.Transform.Parent?.GameObject.Name ?? "none"}, rotation {box.Transform.Rotation}, scale {box.Transform.LocalScale}",
            $"moving {box.IsMoving}, tweening {Tweening(box.Transform)}",
        };
        foreach (var renderer in box.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            parts.Add($"{renderer.GameObject.Name}: shown {renderer.GameObject.ActiveInHierarchy}, colour {renderer.Color} (tweening {renderer.Engine.Tweens.IsTweening(renderer)}), scale {renderer.Transform.LossyScale}, at {renderer.Transform.LocalPosition}");
        }

        foreach (var player in box.GetComponentsInChildren<FeedbackPlayer>(includeInactive: true))
        {
            parts.Add("feedback playing " + player.IsPlaying);
        }

        return string.Join("\n", parts);
    });

    private static bool Tweening(Transform node)
    {
        if (node.Engine.Tweens.IsTweening(node))
        {
            return true;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            if (Tweening(node.GetChild(i)))
            {
                return true;
            }
        }

        return false;
    }
}
