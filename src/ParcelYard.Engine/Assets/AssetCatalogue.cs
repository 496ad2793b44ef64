using ParcelYard.Engine.Tasks;

namespace ParcelYard.Engine.Assets;

/// <summary>
/// The engine's addressable assets: each registered under an address and a reference key. Loads are asynchronous:
/// a handle completes in the next frame's update phase (posted to the frame scheduler), never inside the call that
/// started it. Every load makes its own handle; the caller releases it.
/// </summary>
public sealed class AssetCatalogue
{
    private readonly FrameScheduler scheduler;
    private readonly Dictionary<string, Entry> byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> byGuid = new(StringComparer.Ordinal);
    private readonly HashSet<AssetHandle> live = new();
    private AssetHandle? initialization;

    public AssetCatalogue(FrameScheduler scheduler)
    {
        this.scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
    }

    private sealed record Entry(string Address, string Guid, object Asset);

    /// <summary>True once an initialisation handle has completed.</summary>
    public bool IsInitialized => initialization?.IsDone == true;

    /// <summary>Loads started so far (each call counts, however it ended).</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>Handles made by loads and not yet released.</summary>
    public int LiveHandles => live.Count;

    /// <summary>Registers <paramref name="asset"/>; an address or key already in use is refused.</summary>
    public AssetReference Register(string address, string guid, object asset)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        ArgumentException.ThrowIfNullOrWhiteSpace(guid);
        ArgumentNullException.ThrowIfNull(asset);
        if (byAddress.ContainsKey(address))
        {
            throw new ArgumentException("An asset is already registered at address '" + address + "'.", nameof(address));
        }

        if (byGuid.ContainsKey(guid))
        {
            throw new ArgumentException("An asset is already registered with key '" + guid + "'.", nameof(guid));
        }

        var entry = new Entry(address, guid, asset);
        byAddress.Add(address, entry);
        byGuid.Add(guid, entry);
        return new AssetReference(guid);
    }

    public bool Contains(string address) => byAddress.ContainsKey(address);

    /// <summary>The reference of the asset at <paramref name="address"/>, or nothing.</summary>
    public AssetReference? ReferenceOf(string address) => byAddress.TryGetValue(address, out var e) ? new AssetReference(e.Guid) : null;

    /// <summary>Prepares the catalogue; later calls return the first handle. Loads do not wait for it.</summary>
    public AssetHandle InitializeAsync()
    {
        if (initialization is not null)
        {
            return initialization;
        }

        var handle = new AssetHandle("Initialize");
        initialization = handle;
        scheduler.Post(static s => ((AssetHandle)s!).Complete(true, null), handle);
        return handle;
    }

    public AssetHandle<T> LoadAssetAsync<T>(string address)
        where T : class
    {
        var key = address ?? string.Empty;
        Entry? entry = null;
        if (address is not null)
        {
            byAddress.TryGetValue(address, out entry);
        }

        return Start<T>(key, entry, "No asset at address '" + key + "'.");
    }

    public AssetHandle<T> LoadAssetAsync<T>(AssetReference reference)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(reference);
        Entry? entry = null;
        if (reference.RuntimeKeyIsValid())
        {
            byGuid.TryGetValue(reference.AssetGUID, out entry);
        }

        return Start<T>(reference.AssetGUID, entry, "No asset with key '" + reference.AssetGUID + "'.");
    }

    /// <summary>Gives the handle back; releasing it twice, or a handle of another catalogue, does nothing.</summary>
    public void Release(AssetHandle? handle)
    {
        if (handle is null || !live.Remove(handle))
        {
            return;
        }

        handle.Invalidate();
    }

    private AssetHandle<T> Start<T>(string key, Entry? entry, string missing)
        where T : class
    {
        LoadsStarted++;
        var handle = new AssetHandle<T>(key);
        live.Add(handle);
        Exception? error = null;
        if (entry is null)
        {
            error = new KeyNotFoundException(missing);
        }
        else if (entry.Asset is not T)
        {
            error = new InvalidCastException("The asset at '" + entry.Address + "' is a " + entry.Asset.GetType().Name + ", not a " + typeof(T).Name + ".");
        }

        var asset = entry?.Asset;
        scheduler.Post(_ => handle.Complete(asset, error), null);
        return handle;
    }
}
