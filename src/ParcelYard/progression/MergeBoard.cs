/*
 * Holds the pieces, cells, goals, levels and pick-up handling of the merge board, and the
 * interfaces its services meet through. PickupService is configured with an IGridService, takes a
 * piece off that board, moves it while held, and puts it back by Place or
 * ReturnToOriginalPosition. GoalService queues a level's goals and compares each reported
 * GridObject with the current one, moving on when enough have matched. LevelService keeps level
 * and experience and announces a finished level through a command. Goal progress, level and
 * experience are kept in memory only.
 */
using System.Globalization;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Progression;

/// <summary>Marks what can be bought.</summary>
public interface IPurchasable
{
}

/// <summary>The kind and level a grid object starts with.</summary>
public sealed class GridObjectSetting
{
    public int level = 1;
    public GridObjectType objectType = GridObjectType.Basic;
}

/// <summary>A piece of the merge board: a kind, a level and the cells it covers.</summary>
public sealed class GridObject : Component, IPurchasable
{
    public Transform? gridObjectTransform;
    /// <summary>
    /// Counted in cells from the base position towards higher x and y. A side of 0 is allowed and
    /// makes the piece cover no cells.
    /// </summary>
    public GridPosition occupiedSize = new(1, 1);

    public GridObjectType Type { get; set; } = GridObjectType.Basic;

    /// <summary>
    /// Stays 0 until Init runs, while a GridObjectSetting starts at 1, so a piece that skipped Init
    /// does not match a goal for level 1.
    /// </summary>
    public int ObjectLevel { get; set; }

    /// <summary>
    /// Takes over kind and level only; occupiedSize stays as it was set on the object.
    /// </summary>
    public void Init(GridObjectSetting gridObjectSetting)
    {
        Type = gridObjectSetting.objectType;
        ObjectLevel = gridObjectSetting.level;
    }

    /// <summary>The cells covered from <paramref name="basePosition"/>, x outer, y inner.</summary>
    public List<GridPosition> GetOccupiedSpaces(GridPosition basePosition)
    {
        // From base (2, 3) a size of (2, 1) gives (2, 3) and (3, 3). The cells are not checked
        // against the board's edge, which is left to the caller.
        var cells = new List<GridPosition>();
        for (var i = 0; i < occupiedSize.x; i++)
        {
            for (var j = 0; j < occupiedSize.y; j++)
            {
                cells.Add(new GridPosition(basePosition.x + i, basePosition.y + j));
            }
        }

        return cells;
    }

    public GridPosition GetOccupiedSize() => occupiedSize;

    /// <summary>Mends an authored size with a negative side; there is no editor here, so it runs when the object wakes.</summary>
    public void OnValidate()
    {
        // One negative side resets both: (-1, 3) becomes (1, 1), not (1, 3). Zero passes
        // unchanged.
        if (occupiedSize.x < 0 || occupiedSize.y < 0)
        {
            Engine.Log.Warning("Occupied size for " + Name + " contains negative values. Resetting to default.");
            occupiedSize = new GridPosition(1, 1);
        }
    }

    protected override void Awake() => OnValidate();
}

/// <summary>A grid object's template, its setting and the object one level up.</summary>
public sealed class GridObjectData
{
    public Prefab<GridObject>? prefab;
    public GridObjectSetting objectSetting = new();
    public Func<float, float>? squashCurve;
    public GridObjectData? nextLevelObject;
}

/// <summary>One board's size and look.</summary>
public sealed class GridSetting
{
    public int level;
    public GridPosition gridSize;
    public float gridCellSize = 1f;
    public Prefab<GridCell>? gridCellPrefab;
    public Material? textureA;
    public Material? textureB;
}

/// <summary>A board cell with a coloured overlay that fades to green, red or clear.</summary>
public sealed class GridCell : Component
{
    public const float OverlayHeight = 0.51f;

    public Prefab? overlayPrefab;
    public Color validColor = new(0f, 1f, 0f, 1f);
    public Color invalidColor = new(1f, 0f, 0f, 1f);
    public float fadeDuration = 0.2f;

    private GameObject? _overlayInstance;
    private MeshRenderer? _overlayRenderer;
    /// <summary>
    /// Holds the colour being faded to, which during a fade is not yet the colour on screen.
    /// </summary>
    private Color _currentColor = Color.Clear;

    public MeshRenderer? OverlayRenderer => _overlayRenderer;

    public void Highlight(bool isValidPlacement) => FadeTo(isValidPlacement ? validColor : invalidColor);

    public void Unhighlight() => FadeTo(Color.Clear);

    /// <summary>
    /// Creates the overlay as a child of the cell. Without a template the renderer stays null, and
    /// later highlight calls do nothing.
    /// </summary>
    protected override void Awake()
    {
        if (overlayPrefab is null)
        {
            Engine.Log.Warning("[GridCell] " + Name + " has no overlay template; it cannot highlight.");
            return;
        }

        _overlayInstance = overlayPrefab.Instantiate(Transform.Position + (Vector3.UnitY * OverlayHeight), Quaternion.Identity, Transform);
        // Looks on the overlay itself first and searches its children only if it has no renderer
        // there.
        _overlayRenderer = _overlayInstance.GetComponent<MeshRenderer>() ?? _overlayInstance.Transform.GetComponentInChildren<MeshRenderer>();
        _currentColor = Color.Clear;
        if (_overlayRenderer is not null)
        {
            // The overlay's own colour is the one that fades; it is drawn with the see-through pass.
            _overlayRenderer.Materials = Array.Empty<Material>();
            // Starts clear so the cell shows no tint before its first highlight.
            _overlayRenderer.Color = _currentColor;
        }

        _overlayInstance.SetActive(true);
    }

    /// <summary>
    /// Highlight and Unhighlight both end here. The pattern refuses a missing renderer as well as
    /// one already destroyed, so calls during teardown are ignored.
    /// </summary>
    private void FadeTo(Color target)
    {
        if (_overlayRenderer is not { IsAlive: true } overlay)
        {
            return;
        }

        // Stops the running fade first; otherwise an unfinished fade to green and a new one to
        // clear would both write the colour.
        overlay.DoKill();
        _currentColor = target;
        overlay.DoColor(target, fadeDuration);
    }
}

/// <summary>A level goal of the merge board: merge <see cref="RequiredMergeCount"/> objects of a kind and level.</summary>
public sealed class LevelGoal
{
    public string? goalDescription;
    public GridObjectType requiredType = GridObjectType.Basic;
    public int requiredLevel;
    public int targetCount = 3;
    public int targetStarResult = 1;

    public string? GoalDescriptionText => goalDescription;

    public GridObjectType RequiredType => requiredType;

    public int RequiredLevel => requiredLevel;

    public int RequiredMergeCount => targetCount;

    public int Reward => targetStarResult;

    /// <summary>
    /// Passes null through as null, so a caller has to check the result before queueing it.
    /// Otherwise it copies all five values, the reverse of ToDto.
    /// </summary>
    public static LevelGoal? FromDto(LevelGoalDto? dto)
    {
        if (dto is null)
        {
            return null;
        }

        var goal = new LevelGoal();
        goal.Initialize(dto.Description, dto.RequiredType, dto.RequiredLevel, dto.TargetCount, dto.StarResult);
        return goal;
    }

    public void Initialize(string? description, GridObjectType type, int level, int count, int starResult)
    {
        goalDescription = description;
        requiredType = type;
        requiredLevel = level;
        targetCount = count;
        targetStarResult = starResult;
    }

    /// <summary>
    /// Kind and level must both match exactly: a piece of level 3 does not count for a goal of
    /// level 2. TryProgressGoal makes the same comparison itself, so a changed rule has to be
    /// changed in both places.
    /// </summary>
    public bool Matches(GridObject gridObject) => gridObject.Type == requiredType && gridObject.ObjectLevel == requiredLevel;

    /// <summary>
    /// Must carry the same five values as FromDto, or a goal changes on its way through the dto.
    /// </summary>
    public LevelGoalDto ToDto() => new()
    {
        Description = goalDescription,
        RequiredType = requiredType,
        RequiredLevel = requiredLevel,
        TargetCount = targetCount,
        StarResult = targetStarResult,
    };
}

public interface IGoalService
{
    List<LevelGoal> GetGoal(int currentLevel);

    void SetGoals(List<LevelGoal> goals);

    void LoadGoalProgress();

    void SaveGoalProgress();

    bool TryProgressGoal(GridObject gridObject);

    ReactiveProperty<LevelGoal?> CurrentGoal { get; set; }
}

/// <summary>Walks a level's goals one after another; progress lives in memory only.</summary>
public sealed class GoalService : IGoalService, IDisposable
{
    private readonly ILevelSettingsProvider _levelSettingsProvider;
    private readonly IDebugLogger _logger;
    private readonly ICurrencyService _currencyService;
    /// <summary>
    /// Holds only the goals still to come; the current one has already been taken out. It is null
    /// until SetGoals runs, which MoveToNextGoal treats like an empty queue.
    /// </summary>
    private Queue<LevelGoal>? _goals;
    /// <summary>
    /// Counts matches for the current goal only and starts at 0 again with each new goal.
    /// </summary>
    private int _currentProgression;

    public GoalService(ISettingsProvider settingsProvider, IDebugLogger logger, ICurrencyService currencyService)
    {
        _levelSettingsProvider = settingsProvider.GetSettings<ILevelSettingsProvider>();
        _logger = logger;
        _currencyService = currencyService;
    }

    /// <summary>
    /// Subscribers hold on to the property object, so change its Value. Assigning a new property
    /// leaves them listening to the old one.
    /// </summary>
    public ReactiveProperty<LevelGoal?> CurrentGoal { get; set; } = new(null);

    public int CurrentProgression => _currentProgression;

    /// <summary>No level has goals yet: an empty list, never none.</summary>
    public List<LevelGoal> GetGoal(int currentLevel) => new();

    /// <summary>
    /// Drops any goals left from before and makes the first new one current at once. A list with no
    /// usable goals sets the current goal to null.
    /// </summary>
    public void SetGoals(List<LevelGoal> goals)
    {
        _goals = new Queue<LevelGoal>();
        foreach (var goal in goals)
        {
            // An empty entry would become a current goal of none in the middle of the list.
            if (goal is not null)
            {
                _goals.Enqueue(goal);
            }
        }

        // Runs after the whole queue is filled, because it takes the first goal from it and resets
        // the count.
        MoveToNextGoal();
    }

    public void LoadGoalProgress()
    {
    }

    public void SaveGoalProgress()
    {
    }

    /// <summary>
    /// Returns true only for the piece that completes the goal. With a targetCount of 3, the first
    /// two matches are counted but return false, and the third returns true. A targetCount of 0 or
    /// 1 is met by the first match. Once all goals are done there is no current goal, and each call
    /// returns false.
    /// </summary>
    public bool TryProgressGoal(GridObject gridObject)
    {
        var goal = CurrentGoal.Value;
        if (goal is null || gridObject is null || gridObject.Type != goal.requiredType || gridObject.ObjectLevel != goal.requiredLevel)
        {
            return false;
        }

        _currentProgression++;
        _logger.Log("Current level goal progression: " + _currentProgression.ToString(CultureInfo.InvariantCulture), nameof(TryProgressGoal));
        if (_currentProgression < goal.targetCount)
        {
            return false;
        }

        _logger.Log("Goal completed: " + goal.goalDescription, nameof(TryProgressGoal));
        // The next goal is in place before the caller gets true, so CurrentGoal then shows the new
        // goal, or null after the last one.
        MoveToNextGoal();
        return true;
    }

    public void Dispose() => CurrentGoal.Dispose();

    private void MoveToNextGoal()
    {
        // Null tells subscribers that no goal is left. The count is not reset here and keeps the
        // value of the goal just finished.
        if (_goals is null || _goals.Count == 0)
        {
            CurrentGoal.Value = null;
            _logger.Log("All goals completed for this level.", nameof(MoveToNextGoal));
            return;
        }

        var next = _goals.Dequeue();
        CurrentGoal.Value = next;
        _logger.Log("New Goal Set: " + next.goalDescription, nameof(MoveToNextGoal));
        _currentProgression = 0;
    }
}

public interface ILevelService : IServicePreloader
{
    ReadOnlyReactiveProperty<int> CurrentLevel { get; }

    ReactiveCommand LevelFinishCommand { get; }

    void AddExperience(int amount);

    void LevelUp();
}

/// <summary>
/// The player's level (from 1) and the experience gathered in it (from 0). Levelling up raises the level, starts the
/// experience again and fires the level-finish command. Nothing in the yard gives experience yet.
/// </summary>
public sealed class LevelService : ILevelService
{
    private readonly ReactiveProperty<int> _currentLevel = new(1);
    private readonly ReactiveProperty<int> _currentExperience = new(0);
    private readonly ReactiveCommand _levelFinishCommand = new();

    /// <summary>
    /// Exposed as read-only so that others can subscribe, while the level rises only through
    /// LevelUp.
    /// </summary>
    public ReadOnlyReactiveProperty<int> CurrentLevel => _currentLevel;

    public ReadOnlyReactiveProperty<int> CurrentExperience => _currentExperience;

    public ReactiveCommand LevelFinishCommand => _levelFinishCommand;

    public Task Warmup() => Task.CompletedTask;

    /// <summary>
    /// Only gathers experience; no amount raises the level by itself, so a caller decides when to
    /// call LevelUp. Zero is accepted and changes nothing.
    /// </summary>
    public void AddExperience(int amount)
    {
        if (amount < 0)
        {
            // Without a running engine there is no log to write to, and the amount is ignored
            // silently.
            GameEngine.CurrentOrNull?.Log.Warning(string.Format(CultureInfo.InvariantCulture, "[LevelService] Ignored a negative experience amount of {0}.", amount));
            return;
        }

        // Checked arithmetic throws on going past int.MaxValue instead of wrapping to a negative
        // number. The exception comes before the assignment, so the old experience stays.
        _currentExperience.Value = checked(_currentExperience.Value + amount);
    }

    /// <summary>
    /// Experience is not carried over: 130 gathered becomes 0. The command fires last so that its
    /// handlers already see the new level and the empty experience.
    /// </summary>
    public void LevelUp()
    {
        _currentExperience.Value = 0;
        _currentLevel.Value++;
        _levelFinishCommand.Execute(Unit.Default);
    }

    public void Dispose()
    {
        _levelFinishCommand.Dispose();
        _currentExperience.Dispose();
        _currentLevel.Dispose();
    }
}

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
    /// <summary>
    /// Where the piece stood when it was picked up. There is one slot, so a second Pickup
    /// overwrites it and the first piece's place is forgotten.
    /// </summary>
    private Vector3 _initialPosition;
    private GridObject? _heldObject;
    /// <summary>
    /// In world units per second. Zero or less means the piece jumps to its target without a tween
    /// time.
    /// </summary>
    private float _moveSpeed;

    public Action? OnObjectPlaced { get; set; }

    public Action? OnObjectPickedUp { get; set; }

    public GridObject? HeldObject => _heldObject;

    /// <summary>
    /// Has to run before the other methods do anything. Calling it again swaps the board but does
    /// not move a held piece over to it.
    /// </summary>
    public void Configure(IGridService gridService, IDebugLogger logger, float moveSpeed)
    {
        _gridService = gridService;
        _logger = logger;
        _moveSpeed = moveSpeed;
    }

    /// <summary>
    /// Remembers the position before the lift starts, since ReturnToOriginalPosition depends on it.
    /// The log entry and the callback come before the removal, so both still find the piece on the
    /// board.
    /// </summary>
    public void Pickup(GridObject gridObject)
    {
        if (!HasBoard(nameof(Pickup)))
        {
            return;
        }

        _initialPosition = gridObject.Transform.Position;
        _heldObject = gridObject;
        gridObject.Transform.DoMoveY(LiftHeight, LiftDuration).SetEase(Ease.Linear);
        _logger?.Log("Picked up " + gridObject.Name + " On: " + CellText(gridObject), nameof(Pickup));
        OnObjectPickedUp?.Invoke();
        // Comes last because GetPosition, used for the log text above, asks the board about this
        // piece. The null-forgiving mark relies on the HasBoard check.
        _gridService!.RemoveObject(gridObject);
    }

    /// <summary>
    /// Adds the piece before logging so that the entry shows its new cell, and clears the held
    /// piece before the callback, whose handlers then see HeldObject as null.
    /// </summary>
    public void Place(GridObject gridObject, GridPosition position)
    {
        if (!HasBoard(nameof(Place)))
        {
            return;
        }

        _gridService!.AddObject(gridObject, position);
        _heldObject = null;
        OnObjectPlaced?.Invoke();
        _logger?.Log("Object is placed " + gridObject.Name + " On: " + CellText(gridObject), nameof(Place));
    }

    /// <summary>
    /// Turns the remembered world position back into a cell and adds the piece there. Unlike Place,
    /// it does not call OnObjectPlaced, so listeners do not take a cancelled move for a placement.
    /// </summary>
    public void ReturnToOriginalPosition(GridObject gridObject)
    {
        if (!HasBoard(nameof(ReturnToOriginalPosition)))
        {
            return;
        }

        _gridService!.AddObject(gridObject, _gridService.WorldToGrid(_initialPosition));
        _heldObject = null;
    }

    public void UpdateHeldObjectPosition(GridObject gridObject, Vector3 position)
    {
        // Only the held piece may be moved. The null check is needed as well: with nothing held,
        // null equals null and would pass the first test.
        if (gridObject != _heldObject || gridObject is null)
        {
            return;
        }

        // Without a speed the object goes straight there instead of dividing by zero.
        var distance = Vector3.Distance(gridObject.Transform.Position, position);
        // Time is distance divided by speed, so 3 units at speed 6 take 0.5 s and longer moves
        // take longer.
        var duration = _moveSpeed > 0f ? distance / _moveSpeed : 0f;
        gridObject.Transform.DoMove(position, duration).SetEase(Ease.OutElastic);
    }

    /// <summary>
    /// Gives an empty text when there is no board or the board has no position for the piece, so
    /// logging does not fail on it.
    /// </summary>
    private string CellText(GridObject gridObject) => _gridService?.GetPosition(gridObject)?.ToString() ?? string.Empty;

    /// <summary>
    /// Guards each method that touches the board; they use the board field without a null check
    /// after it returns true. The warning is skipped when no engine is running.
    /// </summary>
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

public interface IRewardService
{
    void AddMergeRewardCurrency(GridObject spawnedObject);
}

/// <summary>Merge rewards; no merge pays anything yet.</summary>
public sealed class RewardService : IRewardService
{
    private readonly ICurrencyService _currencyService;
    private readonly List<RewardSetting> _rewardSettings;

    public RewardService(ICurrencyService currencyService, ISettingsProvider settingsProvider)
    {
        _currencyService = currencyService;
        // Missing settings become an empty list, so RewardSettings can be read without a null
        // check.
        _rewardSettings = settingsProvider.GetSettings<IRewardSettingsProvider>().GetAllRewardSettings() ?? new List<RewardSetting>();
    }

    public IReadOnlyList<RewardSetting> RewardSettings => _rewardSettings;

    public void AddMergeRewardCurrency(GridObject spawnedObject)
    {
    }
}

public interface IGridService
{
    bool AddObject(GridObject obj, GridPosition position);

    void RemoveObject(GridObject gridObject);

    bool CanPlaceObject(GridObject gridObject, GridPosition position);

    List<GridPosition> GetOccupiedSpaces(GridObject gridObject);

    /// <summary>
    /// Null is a valid answer, so callers have to handle it, as PickupService does for its log
    /// text.
    /// </summary>
    GridPosition? GetPosition(GridObject gridObject);

    /// <summary>
    /// PickupService uses this to find the cell a piece was lifted from, so it has to map a placed
    /// piece's world position back to its own cell.
    /// </summary>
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

    Action? GridObjectsChangeAction { get; set; }

    void RemoveObjects(List<GridObject> gridObjects);

    bool IsOccupied(GridPosition randomPosition);

    Dictionary<GridPosition, GridObject> GetGridObjects();

    Dictionary<GridPosition, GridCell> GetGridCells();

    GridPosition GetRandomNearbyPosition(GridPosition mergeCenter);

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
    /// Settable, so replacing the command after others have subscribed leaves them on the old one.
    /// </summary>
    ReactiveCommand On3WoodSpawn { get; set; }
}

public interface IMergeService
{
    Task<bool> TryMerge(List<GridObject> gridObjects);

    ReactiveCommand<GridObject> OnMergeCompleted { get; }
}

public interface IMergeRuleService
{
    bool IsMatch(GridObject gridObject1, GridObject gridObject2);

    GridObject CreateMergeResult(GridObject gridObject1, GridObject gridObject2);

    bool IsMatch(List<GridObject> gridObjects);

    /// <summary>
    /// The list form returns GridObjectData, the type SpawnGridObjectAt takes, while the pair form
    /// returns a finished GridObject.
    /// </summary>
    List<GridObjectData> CreateMergeResult(List<GridObject> gridObjects);
}

public interface IMergeChecker : IServicePreloader
{
    void CheckIfCanMerge();
}

public interface ILevelProgress
{
    /// <summary>
    /// Read-only like the target beside it: users of this interface can watch progress but not set
    /// it.
    /// </summary>
    ReadOnlyReactiveProperty<int> CurrentLevelProgression { get; }

    ReadOnlyReactiveProperty<int> TargetLevelProgression { get; }
}
