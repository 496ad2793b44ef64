using ParcelYard.Engine;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Systems;

/// <summary>
/// The save service over the engine's key-value store. Every call goes straight to the store, before or after the
/// warm-up. A save that cannot be written is logged with its path and cause and not retried. A value that cannot be
/// read (another type, a malformed entry, nothing where a record belongs) is logged with its key and the caller gets
/// its default, so one bad entry never stops the game; the file is kept aside before anything overwrites it.
/// </summary>
public sealed class LocalSaveService : ISaveService
{
    public const string StorageMessage = "The file is open elsewhere or there is not enough storage space";
    public const string PermissionMessage = "Could not save as you do not have the required permissions";

    private readonly KeyValueStore store;
    private readonly GameEngine engine;

    static LocalSaveService() => KeyValueStore.AddRecordTypes(SaveRecordsJson.Default);

    public LocalSaveService()
        : this(GameEngine.Current.SaveStore, GameEngine.Current)
    {
    }

    internal LocalSaveService(KeyValueStore store, GameEngine engine)
    {
        this.store = store;
        this.engine = engine;
    }

    /// <summary>Test seam: told the key of every save before the store writes it.</summary>
    internal Action<string>? SaveObserver { get; set; }

    /// <summary>Test seam: told of every warm-up.</summary>
    internal Action? WarmupObserver { get; set; }

    public bool HasKey(string key) => store.HasKey(key);

    public void Save<T>(string key, T data) => TrySave(key, data);

    public bool TrySave<T>(string key, T data)
    {
        SaveObserver?.Invoke(key);
        try
        {
            store.Save(key, data);
            return true;
        }
        catch (SaveWriteException e)
        {
            engine.Log.Error(Describe("'" + key + "'", e));
        }
        catch (UnauthorizedAccessException e)
        {
            engine.Log.Error(PermissionMessage + ": " + e.Message);
        }
        catch (System.Security.SecurityException e)
        {
            engine.Log.Error(PermissionMessage + ": " + e.Message);
        }
        catch (IOException e)
        {
            engine.Log.Error(StorageMessage + ": " + e.Message);
        }

        return false;
    }

    public T Load<T>(string key, T defaultValue)
    {
        if (!HasKey(key))
        {
            return defaultValue;
        }

        try
        {
            var value = store.Load(key, defaultValue);
            if (value is null)
            {
                // Nothing the game saves is null: a record saved as null has lost what it held, which is worth an
                // error line even when the caller's default is "no record".
                ReportUnreadable(key, "it holds nothing where a value belongs");
                return defaultValue;
            }

            return value;
        }
        catch (Exception e) when (e is StoreTypeException or UnreadableValueException)
        {
            ReportUnreadable(key, e.Message);
            return defaultValue;
        }
    }

    public bool TryLoadEntries<T>(string key, out Dictionary<string, T> entries)
    {
        var bad = new List<(string Name, string Problem)>();
        try
        {
            entries = store.LoadEntries<T>(key, bad);
        }
        catch (Exception e) when (e is StoreTypeException or UnreadableValueException)
        {
            ReportUnreadable(key, e.Message);
            entries = new Dictionary<string, T>();
            return false;
        }

        foreach (var (name, problem) in bad)
        {
            ReportUnreadable(key, $"its entry '{name}' does not read back: {problem}");
        }

        return bad.Count == 0;
    }

    public IDisposable SaveTogether()
    {
        store.BeginGroup();
        return new Group(this);
    }

    public void ReportUnreadable(string key, string problem)
    {
        engine.Log.Error($"Could not load save key '{key}' ({problem}); using its default.");
        store.KeepDamagedCopy("key '" + key + "'");
    }

    public Task Warmup()
    {
        WarmupObserver?.Invoke();
        store.Initialize();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
    }

    private void EndGroup()
    {
        try
        {
            store.EndGroup();
        }
        catch (SaveWriteException e)
        {
            engine.Log.Error(Describe("the changes saved together", e));
        }
    }

    /// <summary>Ends its group once, however often it is disposed.</summary>
    private sealed class Group : IDisposable
    {
        private LocalSaveService? owner;

        public Group(LocalSaveService owner) => this.owner = owner;

        public void Dispose()
        {
            var ending = owner;
            owner = null;
            ending?.EndGroup();
        }
    }

    // The two fixed messages only where they are true; otherwise the path and what is in the way.
    private static string Describe(string what, SaveWriteException e) => e.Failure switch
    {
        SaveWriteFailure.NoPermission => PermissionMessage + ": " + e.Message,
        SaveWriteFailure.NoSpace => StorageMessage + ": " + e.Message,
        _ => $"Could not save {what}: {e.Message}",
    };
}
