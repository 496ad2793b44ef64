/*
 * Carries a grid object from its cell to another one, or back. Configure must come first, since
 * Pickup, Place and ReturnToOriginalPosition all stop with a warning while no board is set. Pickup
 * remembers the object and its position and takes it off the board; UpdateHeldObjectPosition moves
 * only that object; Place or ReturnToOriginalPosition adds it to the board again and ends the
 * hold.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Tweens;
using ParcelYard.Utility;

namespace ParcelYard.Progression;

public interface IPickupService
{
    void Pickup(GridObject gridObject);

    void Place(GridObject gridObject, GridPosition position);

    void UpdateHeldObjectPosition(GridObject gridObject, Vector3 position);

    Action? OnObjectPlaced { get; set; }

    Action? OnObjectPickedUp { get; set; }

    void ReturnToOriginalPosition(GridObject gridObject);
}

/// <summary>
/// Lifts, moves and places one grid object on a board. It needs a board, a logger and a move speed, which a screen
/// hands over with <see cref="Configure"/>; until then it refuses with a warning.
/// </summary>
public sealed class PickupService : IPickupService
{
    public const float LiftHeight = 1.2f;
    public const float LiftDuration = 0.15f;

    private IGridService? _gridService;
    private IDebugLogger? _logger;
    private Vector3 _initialPosition;
    private GridObject? _heldObject;
    private float _moveSpeed;

    public Action? OnObjectPlaced { get; set; }

    public Action? OnObjectPickedUp { get; set; }

    public GridObject? HeldObject => _heldObject;

    public void Configure(IGridService gridService, IDebugLogger logger, float moveSpeed)
    {
        _gridService = gridService;
        _logger = logger;
        _moveSpeed = moveSpeed;
    }

    public void Pickup(GridObject gridObject)
    {
        if (!HasBoard(nameof(Pickup)))
        {
            return;
        }

        // Read before the lift starts, so a return is worked out from where the object rested.
        _initialPosition = gridObject.Transform.Position;
        _heldObject = gridObject;
        gridObject.Transform.DoMoveY(LiftHeight, LiftDuration).SetEase(Ease.Linear);
        // The cell is looked up for the log while the object is still on the board; after
        // RemoveObject there would be no cell to report. Pickup handlers also run before the
        // removal.
        _logger?.Log("Picked up " + gridObject.Name + " On: " + CellText(gridObject), nameof(Pickup));
        OnObjectPickedUp?.Invoke();
        _gridService!.RemoveObject(gridObject);
    }

    public void Place(GridObject gridObject, GridPosition position)
    {
        if (!HasBoard(nameof(Place)))
        {
            return;
        }

        _gridService!.AddObject(gridObject, position);
        // Cleared before the event, so placement handlers already see no held object.
        _heldObject = null;
        OnObjectPlaced?.Invoke();
        _logger?.Log("Object is placed " + gridObject.Name + " On: " + CellText(gridObject), nameof(Place));
    }

    public void ReturnToOriginalPosition(GridObject gridObject)
    {
        if (!HasBoard(nameof(ReturnToOriginalPosition)))
        {
            return;
        }

        // The remembered world position is turned back into a cell. OnObjectPlaced is not raised,
        // so listeners don't learn of a return through it.
        _gridService!.AddObject(gridObject, _gridService.WorldToGrid(_initialPosition));
        _heldObject = null;
    }

    public void UpdateHeldObjectPosition(GridObject gridObject, Vector3 position)
    {
        // The null test matters when nothing is held: a null argument would then equal the held
        // object and pass the first test.
        if (gridObject != _heldObject || gridObject is null)
        {
            return;
        }

        // Without a speed the object goes straight there instead of dividing by zero.
        var distance = Vector3.Distance(gridObject.Transform.Position, position);
        // Time follows distance to keep the speed even: 6 units at speed 12 take 0.5 seconds.
        var duration = _moveSpeed > 0f ? distance / _moveSpeed : 0f;
        gridObject.Transform.DoMove(position, duration).SetEase(Ease.OutElastic);
    }

    private string CellText(GridObject gridObject) => _gridService?.GetPosition(gridObject)?.ToString() ?? string.Empty;

    private bool HasBoard(string caller)
    {
        if (_gridService is not null)
        {
            return true;
        }

        GameEngine.CurrentOrNull?.Log.Warning("[PickupService] " + caller + " needs a board; none was configured.");
        return false;
    }
}
