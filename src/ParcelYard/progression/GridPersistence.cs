/*
 * Stores merge-board objects and castle progress through ISaveService and reads them back. For the
 * board, a caller hands its list to GameStateSaveLoadService and then calls SaveState, which
 * writes whatever list is held at that moment; LoadState does the reverse and keeps what it loaded
 * as the held list. CastleLevelSaveLoadService holds no state of its own and goes to the store on
 * each call, with level and progression under separate keys. In both classes a success is logged
 * only once TrySave has returned true.
 */
using System.Globalization;
using ParcelYard.Engine.Storage;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.Progression;

/// <summary>
/// The numbers are written out, so reordering the names or inserting one does not shift the values
/// already in use.
/// </summary>
public enum GridObjectType
{
    Basic = 0,
    Rock = 1,
    Coal = 2,
    Goal = 3,
}

/// <summary>A whole-number 2-D cell position, saved as (x, y).</summary>
public record struct GridPosition(int x, int y)
{
    /// <summary>
    /// Invariant culture keeps the text the same on each device: x 3 and y 4 give "(3, 4)". The
    /// object log lines rely on it.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);
}

/// <summary>
/// The stored name comes from nameof, so renaming the class also changes the name handed to
/// StoredAs.
/// </summary>
[StoredAs(nameof(GridObjectDto))]
public sealed class GridObjectDto
{
    public GridObjectType Type { get; set; }

    public int ObjectLevel { get; set; }

    public GridPosition Position { get; set; }
}

[StoredAs(nameof(GridCellDto))]
public sealed class GridCellDto
{
    public GridPosition Position { get; set; }
}

public interface IGameStateSave
{
    void SaveState();

    void SetCurrentGridObjectsState(List<GridObjectDto> gridObjectDtos);

    void SetCurrentGridCellsState(List<GridCellDto> gridCellsDtos);
}

public interface IGameStateLoad
{
    /// <summary>
    /// Null stands for nothing usable, whether the list was absent, empty or unreadable, so callers
    /// need one check only.
    /// </summary>
    Task<List<GridObjectDto>?> LoadState();
}

public interface ICastleLevelSaveService
{
    void SaveCurrentLevel(int currentLevel);

    void SaveCurrentProgression(int progression);
}

public interface ICastleLevelLoadService
{
    int LoadCurrentProgression();

    int LoadCurrentLevel();
}

/// <summary>Saves the grid objects it was handed; an empty board writes nothing.</summary>
public sealed class GameStateSaveLoadService : IGameStateSave, IGameStateLoad
{
    /// <summary>
    /// Runs once, before the first instance is built, so the record types are registered before any
    /// save or load made through this class.
    /// </summary>
    static GameStateSaveLoadService() => KeyValueStore.AddRecordTypes(ProgressionRecordsJson.Default);

    private readonly ISaveService _saveService;
    private readonly IDebugLogger _logger;
    private readonly IDataHashingService _hashingService;
    private List<GridObjectDto> _currentGridObjects = new();
    private List<GridCellDto> _currentGridCells = new();

    public GameStateSaveLoadService(ISaveService saveService, IDebugLogger logger, IDataHashingService hashingService)
    {
        _saveService = saveService;
        _logger = logger;
        _hashingService = hashingService;
    }

    /// <summary>
    /// Writes the held list, not the live board: call SetCurrentGridObjectsState first. A refused
    /// write returns without a success line, and the caller gets no result either way.
    /// </summary>
    public void SaveState()
    {
        if (_currentGridObjects is null || _currentGridObjects.Count == 0)
        {
            _logger.LogWarning("No grid objects to save", nameof(SaveState));
            return;
        }

        if (!_saveService.TrySave(SaveLoadKeys.GRID_OBJECTS_KEY, _currentGridObjects))
        {
            return;
        }

        _logger.Log(string.Format(CultureInfo.InvariantCulture, "Successfully saved state with objects {0}", _currentGridObjects.Count), nameof(SaveState));
        foreach (var gridObject in _currentGridObjects)
        {
            LogGridObjectInfo(gridObject);
        }
    }

    /// <summary>
    /// Keeps the caller's own list, not a copy, so later changes to that list show up in the next
    /// SaveState.
    /// </summary>
    public void SetCurrentGridObjectsState(List<GridObjectDto> gridObjectDtos) => _currentGridObjects = gridObjectDtos;

    public void SetCurrentGridCellsState(List<GridCellDto> gridCellsDtos) => _currentGridCells = gridCellsDtos;

    /// <summary>
    /// Works synchronously and returns a finished task. The held list is replaced only on the
    /// success path; after an absent, empty or unreadable save it stays as it was.
    /// </summary>
    public Task<List<GridObjectDto>?> LoadState()
    {
        var loaded = _saveService.Load<List<GridObjectDto>?>(SaveLoadKeys.GRID_OBJECTS_KEY, null);
        if (loaded is null || loaded.Count == 0)
        {
            _logger.LogWarning("No grid objects to spawn", nameof(LoadState));
            return Task.FromResult<List<GridObjectDto>?>(null);
        }

        // One empty record rejects the whole list. The check has to come before the loop below,
        // which reads the members of each record and would throw on a null one.
        if (loaded.Contains(null!))
        {
            _saveService.ReportUnreadable(SaveLoadKeys.GRID_OBJECTS_KEY, "a grid object record is empty");
            _logger.LogError("Saved grid objects are unreadable: a record is empty.", nameof(LoadState));
            return Task.FromResult<List<GridObjectDto>?>(null);
        }

        foreach (var gridObject in loaded)
        {
            LogGridObjectInfo(gridObject);
        }

        _currentGridObjects = loaded;
        return Task.FromResult<List<GridObjectDto>?>(loaded);
    }

    /// <summary>
    /// Takes the time from the running engine's clock, or from the system's UTC clock when no
    /// engine exists. The hash is computed from the data alone, so the timestamp does not affect
    /// it.
    /// </summary>
    public SaveData<T> GenerateSaveData<T>(T data)
    {
        var now = ParcelYard.Engine.GameEngine.CurrentOrNull?.UtcNow ?? DateTime.UtcNow;
        return new SaveData<T>(data, now, _hashingService.HashData(data));
    }

    internal int HeldCellCount => _currentGridCells.Count;

    private void LogGridObjectInfo(GridObjectDto gridObject) =>
        _logger.Log(string.Format(CultureInfo.InvariantCulture, "Level: {0}, Position: {1}, Type: {2}", gridObject.ObjectLevel, gridObject.Position, gridObject.Type), nameof(LogGridObjectInfo));
}

public sealed class CastleLevelSaveLoadService : ICastleLevelSaveService, ICastleLevelLoadService
{
    private readonly ISaveService _saveService;
    private readonly IDebugLogger _logger;

    public CastleLevelSaveLoadService(ISaveService saveService, IDebugLogger logger)
    {
        _saveService = saveService;
        _logger = logger;
    }

    public void SaveCurrentLevel(int currentLevel)
    {
        if (!_saveService.TrySave(SaveLoadKeys.CURRENT_CASTLE_LEVEL_KEY, currentLevel))
        {
            return;
        }

        _logger.Log("Castle Level saved" + currentLevel.ToString(CultureInfo.InvariantCulture), nameof(SaveCurrentLevel));
    }

    public void SaveCurrentProgression(int progression)
    {
        if (!_saveService.TrySave(SaveLoadKeys.CURRENT_CASTLE_PROGRESSION_KEY, progression))
        {
            return;
        }

        _logger.Log("Castle Progression saved" + progression.ToString(CultureInfo.InvariantCulture), nameof(SaveCurrentProgression));
    }

    public int LoadCurrentProgression()
    {
        // With nothing saved the progression starts at 0, whereas the level starts at 1.
        var value = _saveService.Load(SaveLoadKeys.CURRENT_CASTLE_PROGRESSION_KEY, 0);
        _logger.Log("Castle Progression loaded" + value.ToString(CultureInfo.InvariantCulture), nameof(LoadCurrentProgression));
        return value;
    }

    public int LoadCurrentLevel()
    {
        var value = _saveService.Load(SaveLoadKeys.CURRENT_CASTLE_LEVEL_KEY, 1);
        _logger.Log("Castle Level loaded" + value.ToString(CultureInfo.InvariantCulture), nameof(LoadCurrentLevel));
        return value;
    }
}
