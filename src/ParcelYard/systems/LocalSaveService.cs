using ParcelYard.Engine;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Systems;

/// <summary>
/// The save service over the engine's key-value store. Every call goes straight to the store, before or after the
/// warm-up; a save that fails for lack of storage or permission is logged and not retried.
/// </summary>
public sealed class LocalSaveService : ISaveService
{
    public const string StorageMessage = "The file is open elsewhere or there is not enough storage space";
    public const string PermissionMessage = "Could not save as you do not have the required permissions";

    private readonly KeyValueStore store;
    private readonly GameEngine engine;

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

    public void Save<T>(string key, T data)
    {
        SaveObserver?.Invoke(key);
        try
        {
            store.Save(key, data);
        }
        catch (UnauthorizedAccessException)
        {
            engine.Log.Error(PermissionMessage);
        }
        catch (System.Security.SecurityException)
        {
            engine.Log.Error(PermissionMessage);
        }
        catch (IOException)
        {
            engine.Log.Error(StorageMessage);
        }
    }

    public T Load<T>(string key, T defaultValue) => HasKey(key) ? store.Load(key, defaultValue) : defaultValue;

    public Task Warmup()
    {
        WarmupObserver?.Invoke();
        store.Initialize();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
    }
}
