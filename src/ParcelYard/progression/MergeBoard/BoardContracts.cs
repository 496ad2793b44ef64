/*
 * Sets out the contracts of the merge board and holds no logic. IGridService relates grid
 * positions to objects, cells and world coordinates; spawning, merge rules, merging and level
 * progress each have a contract of their own. They share GridObject and GridPosition as common
 * terms, and report changes through R3 commands and properties or a plain callback.
 */
using System.Numerics;
using ParcelYard.Systems;
using R3;

namespace ParcelYard.Progression;

public interface IGridService
{
    bool AddObject(GridObject obj, GridPosition position);

    void RemoveObject(GridObject gridObject);

    bool CanPlaceObject(GridObject gridObject, GridPosition position);

    List<GridPosition> GetOccupiedSpaces(GridObject gridObject);

    /// <summary>
    /// The answer can be null, so check it before using the position.
    /// </summary>
    GridPosition? GetPosition(GridObject gridObject);

    GridPosition WorldToGrid(Vector3 worldPosition);

    Vector3 GridToWorld(GridPosition gridPosition, float height);

    void AddGridCell(GridPosition position, GridCell cell);

    void HighlightCell(GridPosition position, bool isValidPlacement);

    void UnhighlightCell(GridPosition position);

    void UnhighlightAllCells();

    Vector3 SnapToGrid(Vector3 worldPosition, float height);

    bool IsPositionFree(GridPosition randomPosition);

    Dictionary<GridPosition, GridObject> GridObjects { get; }

    Dictionary<GridPosition, GridCell> GridCells { get; }

    /// <summary>
    /// A plain settable delegate, not an event: subscribe with +=, because = drops the handlers
    /// already attached.
    /// </summary>
    Action? GridObjectsChangeAction { get; set; }

    void RemoveObjects(List<GridObject> gridObjects);

    bool IsOccupied(GridPosition randomPosition);

    Dictionary<GridPosition, GridObject> GetGridObjects();

    Dictionary<GridPosition, GridCell> GetGridCells();

    GridPosition GetRandomNearbyPosition(GridPosition mergeCenter);

    /// <summary>
    /// The return type has no room for "none found", unlike GetPosition.
    /// </summary>
    GridPosition GetNextAvailableNeighbor(GridPosition mergeCenter, HashSet<GridPosition> usedPositions);

    bool IsWithinBounds(GridPosition gridPosition);
}

public interface IGridInitializer
{
    void InitializeGrid();

    GridPosition GridSize { get; set; }
}

public interface IObjectSpawner : IServicePreloader
{
    void SpawnRandomObjects(GridPosition gridSize, int maxQuantity);

    void SpawnRandomObject(GridPosition gridSize);

    void AddToRandomObjectPool(GridObjectType type);

    GridObject SpawnGridObjectAt(GridObjectData nextLevelData, GridPosition position);

    Task TryLoadingPreviousState();

    bool CanSpawnObjects();

    void RemoveAllObjects();

    /// <summary>
    /// Settable, so replacing the command leaves earlier subscribers attached to the old one.
    /// </summary>
    ReactiveCommand On3WoodSpawn { get; set; }
}

public interface IMergeService
{
    Task<bool> TryMerge(List<GridObject> gridObjects);

    ReactiveCommand<GridObject> OnMergeCompleted { get; }
}

/// <summary>
/// The overloads differ in their results: a pair yields one GridObject, a list yields a list of
/// GridObjectData.
/// </summary>
public interface IMergeRuleService
{
    bool IsMatch(GridObject gridObject1, GridObject gridObject2);

    GridObject CreateMergeResult(GridObject gridObject1, GridObject gridObject2);

    bool IsMatch(List<GridObject> gridObjects);

    List<GridObjectData> CreateMergeResult(List<GridObject> gridObjects);
}

public interface IMergeChecker : IServicePreloader
{
    void CheckIfCanMerge();
}

public interface ILevelProgress
{
    /// <summary>
    /// Read-only to consumers, who can observe the value but not set it.
    /// </summary>
    ReadOnlyReactiveProperty<int> CurrentLevelProgression { get; }

    ReadOnlyReactiveProperty<int> TargetLevelProgression { get; }
}
