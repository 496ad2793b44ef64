/*
 * Checks where OrderMover leaves a box for each move type, what it does with an unknown type or no
 * target, and that OrderService returns null. The constructor places a box under a holder and a
 * target elsewhere in a HeadlessHost; the Move helper then starts a move and steps the host until
 * its task completes. The config object is shared by the movers, so a test can change it between
 * moves.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Production;

namespace ParcelYard.Tests.Production;

public sealed class OrderMoverTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly OrderMovementConfig config = new() { moveDuration = 0.2f, moveInFactoryDuration = 0.3f, stackOffset = 0.25f, jumpHeight = 1f };
    private readonly Order order;
    private readonly Transform holder;
    private readonly Transform target;

    public OrderMoverTests()
    {
        (order, holder, target) = host.Run(() =>
        {
            var h = new GameObject("holder").Transform;
            h.Position = new Vector3(-2, 0, 0);
            var box = new GameObject("box").AddComponent<Order>();
            // The box takes the holder's space and is then lifted by 0.5, so it starts at (-2,
            // 0.5, 0) in the world.
            box.Transform.SetParent(h, worldPositionStays: false);
            box.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            var t = new GameObject("target").Transform;
            t.Position = new Vector3(4, 0, 2);
            return (box, h, t);
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a new mover on each call around the same order and config. Success is asserted apart
    /// from completion, because a failed or cancelled task also counts as completed.
    /// </summary>
    private void Move(OrderMoveType type, int stackIndex = 0, float packOffset = 0f)
    {
        var mover = new OrderMover(order, config);
        var move = host.Run(() => mover.Move(target, stackIndex, packOffset, type));
        host.StepUntil(() => move.IsCompleted, 240);
        Assert.True(move.IsCompletedSuccessfully);
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(OrderMoveType.Jump, 0, 0f, 0f)]
    [InlineData(OrderMoveType.Jump, 2, 0.1f, 0f)]
    [InlineData(OrderMoveType.Drop, 1, 0f, 0f)]
    [InlineData(OrderMoveType.SmoothThenJump, 0, 0f, 1f)]
    public void Each_move_ends_on_the_stack_slot_and_smooth_then_jump_ends_above_it(OrderMoveType type, int stackIndex, float packOffset, float above)
    {
        Move(type, stackIndex, packOffset);

        // With stackIndex 2 and packOffset 0.1 the slot is 0.1 + 0.25 * 2 = 0.6 above the target.
        // SmoothThenJump stops one jumpHeight higher than its slot.
        var slot = target.Position + new Vector3(0, packOffset + (config.stackOffset * stackIndex) + (above * config.jumpHeight), 0);
        Near(slot, order.Transform.Position);
        // The box leaves its holder but is not attached to the target; parenting it there is left
        // to the caller.
        Assert.Null(order.Transform.Parent);
    }

    [Fact]
    public void A_move_type_outside_the_three_detaches_the_box_and_leaves_it_in_place()
    {
        // The world position is kept for comparison, since detaching must not shift the box even
        // though its local position changes.
        var before = host.Run(() => order.Transform.Position);

        Move((OrderMoveType)7);

        Assert.Null(order.Transform.Parent);
        Near(before, order.Transform.Position);
        Assert.Equal(0, holder.ChildCount);
    }

    [Fact]
    public void A_missing_target_warns_and_moves_nothing()
    {
        var mover = new OrderMover(order, config);
        var move = host.Run(() => mover.Move(null!, 0, 0f, OrderMoveType.Jump));

        // The task is already complete without a single host step, and the box still has its
        // holder, so the target is checked before anything is detached.
        Assert.True(move.IsCompletedSuccessfully);
        Assert.Same(holder, order.Transform.Parent);
        Assert.Contains(host.Log.Entries, e => e.Message == "[OrderMover] Target is null. Move aborted.");
    }

    [Fact]
    public void The_config_is_read_at_each_move()
    {
        Move(OrderMoveType.Jump);
        // Slot 1 now lies 1 above the target; the earlier offset would have put it at 0.25.
        config.stackOffset = 1f;

        Move(OrderMoveType.Jump, stackIndex: 1);

        Near(target.Position + new Vector3(0, 1f, 0), order.Transform.Position);
    }

    [Fact]
    public void The_order_service_knows_no_orders()
    {
        IOrderService service = new OrderService();

        // Both queries answer null, not an empty collection, so callers must check before using
        // the result.
        Assert.Null(service.GetAllOrders());
        Assert.Null(service.GetOrder());
    }
}
