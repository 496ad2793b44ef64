/*
 * Moves one box to a place in a stack by awaiting two tweens in turn, in one of three styles. Move
 * checks the target, detaches the box and hands over to the method for the chosen style, which
 * works out its slot before the first tween starts. The returned task ends once the second tween
 * has completed. Beside it stands a small order lookup whose implementation answers null to both
 * queries.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Production;

public enum OrderMoveType
{
    Jump = 0,
    Drop = 1,
    SmoothThenJump = 2,
}

public interface IOrderMover
{
    Task Move(Transform target, int stackIndex, float packOffset, OrderMoveType moveType);
}

/// <summary>
/// Tween-driven moves of one box onto a stack slot, an alternative to the box's own movements. It reads the movement
/// config at each move, so a changed config applies to the next one.
/// </summary>
public sealed class OrderMover : IOrderMover
{
    private readonly Order _order;
    private readonly OrderMovementConfig _config;

    public OrderMover(Order order, OrderMovementConfig config)
    {
        _order = order ?? throw new ArgumentNullException(nameof(order));
        _config = config ?? throw new ArgumentNullException(nameof(config));
    }

    public async Task Move(Transform target, int stackIndex, float packOffset, OrderMoveType moveType)
    {
        if (target is null)
        {
            Debug.LogWarning("[OrderMover] Target is null. Move aborted.");
            return;
        }

        // Keeping the world position lets the tweens start from where the box stands, and without
        // a parent nothing else carries it along meanwhile.
        _order.Transform.SetParent(null, worldPositionStays: true);
        // A value outside the enum matches no case, so the box would only be detached.
        switch (moveType)
        {
            case OrderMoveType.Jump:
                await MoveWithJump(target, stackIndex, packOffset);
                break;
            case OrderMoveType.Drop:
                await MoveWithDrop(target, stackIndex, packOffset);
                break;
            case OrderMoveType.SmoothThenJump:
                await MoveSmoothThenJump(target, stackIndex, packOffset);
                break;
        }
    }

    /// <summary>
    /// Rises for half of moveDuration, then travels for a full one: a duration of 0.5 takes 0.75 in
    /// all.
    /// </summary>
    public async Task MoveWithJump(Transform target, int stackIndex, float packOffset)
    {
        // A world point taken once: if the target moves during the tweens, the box still goes to
        // where the slot was.
        var slot = Slot(target, stackIndex, packOffset);
        var box = _order.Transform;
        var up = box.Position + (Vector3.UnitY * _config.jumpHeight);
        await box.DoMove(up, _config.moveDuration * 0.5f).SetEase(Ease.OutQuad).AwaitCompletion();
        await box.DoMove(slot, _config.moveDuration).SetEase(Ease.InOutSine).AwaitCompletion();
        box.Position = slot;
    }

    public async Task MoveWithDrop(Transform target, int stackIndex, float packOffset)
    {
        var slot = Slot(target, stackIndex, packOffset);
        var box = _order.Transform;
        // Dips by the height of one stack step before heading for the slot.
        var down = box.Position - (Vector3.UnitY * _config.stackOffset);
        await box.DoMove(down, _config.moveDuration * 0.5f).SetEase(Ease.InQuad).AwaitCompletion();
        await box.DoMove(slot, _config.moveInFactoryDuration).SetEase(Ease.InOutSine).AwaitCompletion();
        box.Position = slot;
    }

    public async Task MoveSmoothThenJump(Transform target, int stackIndex, float packOffset)
    {
        var slot = Slot(target, stackIndex, packOffset);
        var box = _order.Transform;
        // Level with the box's present height, in line with the slot on X and one unit beyond the
        // target on world Z, whichever way the target faces.
        var front = new Vector3(slot.X, box.Position.Y, target.Position.Z + 1f);
        await box.DoMove(front, _config.moveInFactoryDuration).SetEase(Ease.InOutSine).AwaitCompletion();
        var jump = slot + (Vector3.UnitY * _config.jumpHeight);
        await box.DoMove(jump, _config.moveDuration * 0.5f).SetEase(Ease.OutQuad).AwaitCompletion();
        box.Position = jump;
    }

    /// <summary>
    /// The height is local to the target, so its rotation and scale apply. With packOffset 0.1 and
    /// stackOffset 0.2, index 0 sits at 0.1 and index 3 at 0.7.
    /// </summary>
    private Vector3 Slot(Transform target, int stackIndex, float packOffset) =>
        target.TransformPoint(new Vector3(0f, packOffset + (_config.stackOffset * stackIndex), 0f));
}

public interface IOrderService
{
    List<Order>? GetAllOrders();

    Order? GetOrder();
}

/// <summary>An order registry with nothing behind it yet: it knows no orders.</summary>
public sealed class OrderService : IOrderService
{
    public List<Order>? GetAllOrders() => null;

    public Order? GetOrder() => null;
}
