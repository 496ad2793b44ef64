using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Injection;
using ParcelYard.Utility;

namespace ParcelYard.Framework;

/// <summary>Loads catalogue assets by address or reference and makes injected copies of loaded templates.</summary>
public interface IAssetProvider
{
    Task<GameObject> Create(string address, Vector3 at, Transform? parent);

    Task<T> Create<T>(string address)
        where T : class;

    Task<T> Create<T>(string address, Vector3 at, Transform? parent)
        where T : class;

    Task<GameObject> Create(string address);

    /// <summary>
    /// Gives null when the load fails or when the asset is not a T.
    /// </summary>
    Task<T?> Load<T>(AssetReference assetReference)
        where T : class;

    /// <summary>
    /// Releases every handle still kept, so assets loaded earlier must no longer be in use; later
    /// calls load afresh.
    /// </summary>
    void Cleanup();

    Task<T?> Load<T>(string address)
        where T : class;
}

/// <summary>
/// The one gateway to the asset catalogue. Each successful load is cached per key and every started load is kept so
/// that <see cref="Cleanup"/> releases them all. A key asked for again (as the same type) while its load runs shares
/// that load. A load that fails, for a missing asset or one that is not of the type asked for, is logged, released
/// and not cached, so the next call tries again; a cached asset asked for as another type is a failed load too (logged,
/// the cached one kept).
/// </summary>
public sealed class AssetProvider : IAssetProvider
{
    private readonly IObjectResolver _container;
    private readonly IDebugLogger _logger;
    private readonly AssetCatalogue _catalogue;
    private readonly Dictionary<string, AssetHandle> _completedCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AssetHandle>> _handles = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Key, Type Type), Task<object?>> _running = new();

    /// <summary>
    /// Takes the catalogue from GameEngine.Current, so the engine must exist before this is
    /// constructed.
    /// </summary>
    public AssetProvider(IObjectResolver container, IDebugLogger logger)
    {
        _container = container ?? throw new ArgumentNullException(nameof(container));
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
        _catalogue = GameEngine.Current.Assets;
        _catalogue.InitializeAsync();
    }

    /// <summary>Handles kept for <paramref name="key"/> (for checks).</summary>
    public int HandleCount(string key) => _handles.TryGetValue(key, out var list) ? list.Count : 0;

    public bool IsCached(string key) => _completedCache.ContainsKey(key);

    public async Task<GameObject> Create(string address, Vector3 at, Transform? parent)
    {
        var template = await LoadTemplate(address);
        return _container.Instantiate(template, at, Quaternion.Identity, parent);
    }

    public async Task<GameObject> Create(string address)
    {
        var template = await LoadTemplate(address);
        return _container.Instantiate(template);
    }

    /// <summary>
    /// The copy is made before its component is looked up, so ComponentOf has to destroy it when T
    /// is missing.
    /// </summary>
    public async Task<T> Create<T>(string address)
        where T : class => ComponentOf<T>(await Create(address), address);

    public async Task<T> Create<T>(string address, Vector3 at, Transform? parent)
        where T : class => ComponentOf<T>(await Create(address, at, parent), address);

    public Task<T?> Load<T>(AssetReference assetReference)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetReference);
        var key = assetReference.AssetGUID;
        return Load<T>(key, () => _catalogue.LoadAssetAsync<T>(assetReference));
    }

    public Task<T?> Load<T>(string address)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(address);
        return Load<T>(address, () => _catalogue.LoadAssetAsync<T>(address));
    }

    public void Cleanup()
    {
        foreach (var list in _handles.Values)
        {
            foreach (var handle in list)
            {
                _catalogue.Release(handle);
            }
        }

        _completedCache.Clear();
        _handles.Clear();
        _running.Clear();
    }

    private static T ComponentOf<T>(GameObject copy, string address)
        where T : class
    {
        var component = copy.GetComponent<T>();
        if (component is not null)
        {
            return component;
        }

        // Without this the unwanted copy would stay in the scene after the exception.
        GameObject.Destroy(copy);
        throw new InvalidOperationException("The template at '" + address + "' has no " + typeof(T).Name + ".");
    }

    private async Task<Prefab> LoadTemplate(string address) =>
        await Load<Prefab>(address) ?? throw new InvalidOperationException("No object template could be loaded from '" + address + "'.");

    private Task<T?> Load<T>(string key, Func<AssetHandle> start)
        where T : class
    {
        if (_completedCache.TryGetValue(key, out var cached))
        {
            if (cached.Result is T asset)
            {
                return Task.FromResult<T?>(asset);
            }

            // The key holds an asset of another type: a failed load, said as such, not a silent nothing.
            _logger.LogError(
                "Failed to load asset '" + key + "': it is a " + (cached.Result?.GetType().Name ?? "null") + ", not a " + typeof(T).Name,
                "Load");
            return Task.FromResult<T?>(null);
        }

        // A load runs as the type asked for; a second ask of the same type while it runs shares it.
        if (!_running.TryGetValue((key, typeof(T)), out var running))
        {
            running = RunWithCacheOnComplete(start(), key, typeof(T));
            if (!running.IsCompleted)
            {
                _running[(key, typeof(T))] = running;
            }
        }

        return Cast<T>(running);
    }

    /// <summary>
    /// Casts per caller: if one asks for a Prefab and another for a different type under the same
    /// key, both wait on one load and only the matching one gets a result.
    /// </summary>
    private static async Task<T?> Cast<T>(Task<object?> task)
        where T : class => await task as T;

    private async Task<object?> RunWithCacheOnComplete(AssetHandle handle, string cacheKey, Type asked)
    {
        AddHandle(cacheKey, handle);
        try
        {
            var result = await handle;
            if (handle.Status == AsyncOperationStatus.Succeeded)
            {
                // A load released by Cleanup while it ran is not kept.
                if (handle.IsValid)
                {
                    _completedCache[cacheKey] = handle;
                }

                return result;
            }

            _logger.LogError("Failed to load asset '" + cacheKey + "': " + handle.OperationException?.Message, "Load");
            if (_handles.TryGetValue(cacheKey, out var list))
            {
                list.Remove(handle);
            }

            _catalogue.Release(handle);
            return null;
        }
        finally
        {
            _running.Remove((cacheKey, asked));
        }
    }

    private void AddHandle(string key, AssetHandle handle)
    {
        if (!_handles.TryGetValue(key, out var list))
        {
            list = new List<AssetHandle>();
            _handles[key] = list;
        }

        list.Add(handle);
    }
}
