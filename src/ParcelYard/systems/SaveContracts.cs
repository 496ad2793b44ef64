namespace ParcelYard.Systems;

/// <summary>A service that prepares itself before use; the start-up routines await the warm-ups in a fixed order.</summary>
public interface IServicePreloader : IDisposable
{
    Task Warmup();
}

/// <summary>Awaited by the bootstrap loader before anything else.</summary>
public interface IServiceInitializer
{
    Task InitializeAsync();
}

public sealed class ServiceInitializer : IServiceInitializer
{
    public Task InitializeAsync() => Task.CompletedTask;
}

/// <summary>The game's only door to the save store.</summary>
public interface ISaveService : IServicePreloader
{
    bool HasKey(string key);

    void Save<T>(string key, T data);

    T Load<T>(string key, T defaultValue);

    /// <summary>As <see cref="Save{T}"/>, and answers whether the value was written (a failure is logged either way).</summary>
    bool TrySave<T>(string key, T data)
    {
        Save(key, data);
        return true;
    }

    /// <summary>
    /// A caller found the value under <paramref name="key"/> unusable and goes on with its default: logs it and keeps
    /// the save file aside before anything overwrites it.
    /// </summary>
    void ReportUnreadable(string key, string problem)
    {
    }

    /// <summary>
    /// Saves made until the returned scope is disposed reach the file in one write, so changes that belong together
    /// (a payment and what it bought) are kept whole or not at all. A failure of that write is logged at the end.
    /// </summary>
    IDisposable SaveTogether() => NoSaveGroup.Instance;

    /// <summary>
    /// A record saved as a dictionary by name, read entry by entry: an entry that does not read back is reported on
    /// its own (as <see cref="ReportUnreadable"/> does) and left out, and the others load. Absent: an empty dictionary.
    /// False when anything under the key was left out.
    /// </summary>
    bool TryLoadEntries<T>(string key, out Dictionary<string, T> entries)
    {
        entries = Load(key, new Dictionary<string, T>());
        return true;
    }
}

/// <summary>The scope of a save service that writes every save at once anyway.</summary>
internal sealed class NoSaveGroup : IDisposable
{
    public static readonly NoSaveGroup Instance = new();

    public void Dispose()
    {
    }
}

/// <summary>Keys of the save store; composite keys are built by their writers from these.</summary>
public static class SaveLoadKeys
{
    public const string CURRENCY_KEY = "Currencies";
    public const string GRID_OBJECTS_KEY = "GridObjects";
    public const string GRID_CELLS_KEY = "GridCells";
    public const string LAST_SESSION_KEY = "LastGoldSaveTime";
    public const string GRID_OBJECT_PRICE_KEY = "GridObjectPrice";
    public const string IS_NOT_FIRST_ENTER_KEY = "IsFirstEntry";
    public const string UPGRADABLE_OBJECT_KEY = "UpgradableObject";
    public const string CURRENT_MERGE_LEVEL_KEY = "CurrentMergeLevel";
    public const string CURRENT_CASTLE_LEVEL_KEY = "CurrentCastleLevel";
    public const string CURRENT_CASTLE_PROGRESSION_KEY = "CurrentCastleProgression";
    public const string CURRENT_MERGE_LEVEL_PROGRESS_KEY = "CurrentMergeLevelProgress";
    public const string CURRENT_MERGE_LEVEL_GOAL_PROGRESS_KEY = "CurrentMergeLevelGoalProgress";
    public const string CURRENT_MERGE_LEVEL_GOAL_KEY = "CurrentMergeLevelGoal";
    public const string CURRENT_CASTLE_LEVEL_PROGRESS_KEY = "CurrentCastleLevelProgress";
    public const string GOLD_SOURCE_KEY = "GoldSource";
    public const string WOOD_SOURCE_KEY = "WoodSource";
    public const string GRID_OBJECT_TYPES_KEY = "GridObjectTypes";
    public const string RANDOM_LEVELS_KEY = "RandomLevels";
    public const string RANDOM_TARGET_KEY = "RandomTarget";
    public const string IS_TUTORIAL_FINISHED = "IsTutorialFinished";
    public const string TUTORIAL_STEP_KEY = "CurrentTutorialStep";
    public const string TUTORIAL_STEP_SHOWN = "TutorialStepShown";

    /// <summary>"{constant}_{suffix}", as the per-level, per-step and per-currency keys are built.</summary>
    public static string Composite(string constant, object suffix) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", constant, suffix);

    /// <summary>A building's record: the constant followed directly by the building's name.</summary>
    public static string Upgradable(string buildingName) => UPGRADABLE_OBJECT_KEY + buildingName;
}

