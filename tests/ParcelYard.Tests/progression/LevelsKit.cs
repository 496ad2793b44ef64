/*
 * Provides hand-written doubles for the settings, save, level-progress, spawner and gold
 * interfaces, so progression code can run without real settings or files. A test builds one,
 * passes it to the code under test, then steers it through plain properties or reads back what it
 * recorded. Methods with nothing to record do nothing or return a fixed value, except
 * SpawnGridObjectAt, which throws. The doubles share no state with one another.
 */
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using R3;
using ProviderLevelGoal = ParcelYard.Framework.Providers.LevelGoal;

namespace ParcelYard.Tests.Progression;

/// <summary>A settings hub for the level pieces: level settings with no levels, rewards, camera and price settings.</summary>
internal sealed class LevelsHub : ISettingsProvider, ILevelSettingsProvider, IRewardSettingsProvider, ICastleSettingsProvider
{
    public List<RewardSetting>? Rewards { get; set; } = new();

    public CameraSettings? Camera { get; set; } = new();

    /// <summary>
    /// The cast succeeds for the interfaces the hub implements. Asking for another type throws with
    /// that type's full name, so a missing setting shows up at the call and not later as a null.
    /// </summary>
    public T GetSettings<T>()
        where T : class => this as T ?? throw new KeyNotFoundException(typeof(T).FullName);

    public List<ProviderLevelGoal> GetGoalsFor(int level) => new();

    public int GetTargetProgressionFor(int currentLevel) => 1;

    public int GetCastleTargetProgressionFor(int currentLevelValue) => 0;

    public List<RewardSetting>? GetAllRewardSettings() => Rewards;

    public CameraSettings? GetCameraSettings() => Camera;
}

/// <summary>A save store in memory; it counts writes per key.</summary>
internal sealed class MemorySave : ISaveService
{
    public Dictionary<string, object?> Values { get; } = new();

    public Dictionary<string, int> Writes { get; } = new();

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void Save<T>(string key, T data)
    {
        Values[key] = data;
        // An absent key counts as 0, so the first save gives 1. Two saves to one key leave a count
        // of 2 but only the later value in Values.
        Writes[key] = Writes.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// There is no conversion: a missing key, a stored null or a value of another type gives the
    /// default. An int 5 read as a float therefore comes back as the default, not 5.
    /// </summary>
    public T Load<T>(string key, T defaultValue) => Values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;

    public Task Warmup() => Task.CompletedTask;

    public void Dispose()
    {
    }
}

/// <summary>A level-progress source with values a test sets.</summary>
internal sealed class FixedLevelProgress : ILevelProgress
{
    public ReactiveProperty<int> Current { get; } = new(0);

    public ReactiveProperty<int> Target { get; } = new(0);

    /// <summary>
    /// This is the same object as Current behind a read-only type, so setting Current.Value
    /// notifies whoever subscribed here.
    /// </summary>
    public ReadOnlyReactiveProperty<int> CurrentLevelProgression => Current;

    public ReadOnlyReactiveProperty<int> TargetLevelProgression => Target;
}

/// <summary>A spawner for the footer: it answers whether there is room and counts spawns.</summary>
internal sealed class CountingSpawner : IObjectSpawner
{
    public bool HasRoom { get; set; } = true;

    public List<GridPosition> Spawned { get; } = new();

    public ReactiveCommand On3WoodSpawn { get; set; } = new();

    public void SpawnRandomObjects(GridPosition gridSize, int maxQuantity)
    {
    }

    /// <summary>
    /// Records the grid size passed in, not a chosen cell; the list's length is the number of
    /// calls.
    /// </summary>
    public void SpawnRandomObject(GridPosition gridSize) => Spawned.Add(gridSize);

    public void AddToRandomObjectPool(GridObjectType type)
    {
    }

    public GridObject SpawnGridObjectAt(GridObjectData nextLevelData, GridPosition position) => throw new NotSupportedException();

    public Task TryLoadingPreviousState() => Task.CompletedTask;

    /// <summary>
    /// Spawning does not use up room, so the answer changes only when a test sets HasRoom.
    /// </summary>
    public bool CanSpawnObjects() => HasRoom;

    public void RemoveAllObjects()
    {
    }

    public Task Warmup() => Task.CompletedTask;

    public void Dispose()
    {
    }
}

/// <summary>Gold income per interval as the test sets it.</summary>
internal sealed class SettableGold : IGoldGenerationService
{
    public ReactiveProperty<float> PerInterval { get; } = new(0f);

    public void BeginGoldGeneration()
    {
    }

    public void CalculateGoldGeneratedSinceLastAccess()
    {
    }

    public float GetTotalGoldPerInterval() => PerInterval.Value;

    public ReadOnlyReactiveProperty<float> GetTotalGoldPerIntervalAsObservable() => PerInterval;

    public float GetGeneratedGoldSinceLastAccess() => 0f;
}
