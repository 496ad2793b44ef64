/*
 * Hands out reusable game objects from queues held per key of name and tag, so callers take and
 * return copies instead of creating and destroying them. Pools come in through AddToPool, either
 * loaded from an asset reference (WarmUp does this for the authored list) or as a ready-made
 * queue, and a spawn finds only pools already stored. A spawn looks ahead for free objects, grows
 * the queue when few are left, then activates and places one. Despawn only notifies and
 * deactivates, because the object never leaves its queue for longer than the spawn itself. The
 * pool dictionary and the order list must change together.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Injection;
using ParcelYard.Utility;

namespace ParcelYard.Framework;

/// <summary>An object that hears when a pool hands it out and takes it back.</summary>
public interface IPooledObject
{
    /// <summary>
    /// Called once the object is active and has its new position and rotation, so an implementation
    /// can rely on all three.
    /// </summary>
    void OnObjectSpawn();

    /// <summary>
    /// Called before the object is deactivated, so it still has the active state it had when
    /// Despawn was called.
    /// </summary>
    void OnObjectDeSpawn();
}

/// <summary>The key of one pool: a name and a tag (the same tag object, or both none).</summary>
public readonly struct PooledObjectData : IEquatable<PooledObjectData>
{
    public readonly string name;
    public readonly Tag? tag;

    public PooledObjectData(string name, Tag? tag)
    {
        this.name = name;
        this.tag = tag;
    }

    /// <summary>
    /// Names compare by ordinal, so case matters, and tags compare by identity: two separate Tag
    /// objects with equal names make two different keys.
    /// </summary>
    public bool Equals(PooledObjectData other) => string.Equals(name, other.name, StringComparison.Ordinal) && ReferenceEquals(tag, other.tag);

    public override bool Equals(object? obj) => obj is PooledObjectData other && Equals(other);

    /// <summary>
    /// Must agree with Equals: the tag is hashed by identity, as it is compared there. A default
    /// key has a null name, which counts as 0, and unchecked lets the multiplication wrap.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var hash = (name is null ? 0 : name.GetHashCode()) * 397;
            return tag is null ? hash : hash ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(tag);
        }
    }

    public override string ToString() => name + " (" + (tag?.Name ?? "no tag") + ")";
}

/// <summary>One authored pool: its key, the template's reference, how many copies it starts with, their parent.</summary>
public readonly record struct Pool(PooledObjectData pooledObjectData, AssetReference reference, int size, Transform? parent);

public interface IObjectPooler
{
    Task WarmUp();

    GameObject? SpawnFromPool(Tag objectTag, Vector3 position, Quaternion rotation);

    GameObject? SpawnFromPool(Tag objectTag, string objectName, Vector3 position, Quaternion rotation);

    Task AddToPool(PooledObjectData pooledObjectData, AssetReference assetReference, int poolQuantity, Transform? parent, Func<Prefab, GameObject>? customCreation);

    void AddToPool(PooledObjectData pooledObjectData, Queue<GameObject> objectPool);

    void Despawn(GameObject objectToDespawn, IPooledObject? pooledObject);
}

/// <summary>
/// Pools of reusable copies of catalogue templates, keyed by name and tag. A pool's queue holds all its objects,
/// active or not; spawning takes an inactive one and puts it back at the end. A pool that runs low doubles (at
/// least by one) under a lock. Pools start filled with their authored number of inactive copies.
/// </summary>
public sealed class ObjectPooler : Component, IObjectPooler
{
    public List<Pool> pools = new();

    private readonly Lock _expansionLock = new();
    private readonly Dictionary<PooledObjectData, Func<Prefab, GameObject>> _customCreationLogic = new();
    /// <summary>
    /// Templates by key, recorded when a pool is loaded; expansion needs one, so a key without an
    /// entry here cannot grow.
    /// </summary>
    private readonly Dictionary<PooledObjectData, Prefab> _prefabDictionary = new();
    private readonly Dictionary<PooledObjectData, Transform> _parentDictionary = new();
    /// <summary>
    /// Loads still in flight, by key. Later callers for the same key await the task found here, and
    /// the call that started the load removes it.
    /// </summary>
    private readonly Dictionary<PooledObjectData, Task> _adding = new();
    private Dictionary<PooledObjectData, Queue<GameObject>> _poolDictionary = new();
    /// <summary>
    /// Keys in the order their pools were stored. The tag-only spawn walks this list, so the order
    /// decides which of several pools with one tag is used.
    /// </summary>
    private List<PooledObjectData> _poolOrder = new();
    private IAssetProvider? _assetProvider;
    private IDebugLogger _logger = new ReleaseLogger();
    private IObjectResolver? _resolver;

    [Inject]
    public void Construct(IAssetProvider assetProvider, IDebugLogger logger, IObjectResolver resolver)
    {
        _assetProvider = assetProvider;
        _logger = logger;
        _resolver = resolver;
    }

    public async Task WarmUp()
    {
        // Starts with no stored pools, then loads the authored ones one after another, so their
        // list order becomes the search order for spawns by tag.
        _poolDictionary = new Dictionary<PooledObjectData, Queue<GameObject>>();
        _poolOrder = new List<PooledObjectData>();
        foreach (var pool in pools)
        {
            await AddToPool(pool.pooledObjectData, pool.reference, pool.size, pool.parent, null);
        }
    }

    /// <summary>
    /// Adds the key's pool once. A second call for a key whose pool is still loading waits for that pool instead of
    /// making copies of its own (its custom creation is not used either), so no copies are left stray in the scene.
    /// </summary>
    public async Task AddToPool(PooledObjectData pooledObjectData, AssetReference assetReference, int poolQuantity, Transform? parent, Func<Prefab, GameObject>? customCreation)
    {
        if (_poolDictionary.ContainsKey(pooledObjectData))
        {
            return;
        }

        if (_adding.TryGetValue(pooledObjectData, out var running))
        {
            await running;
            return;
        }

        if (customCreation is not null)
        {
            // Has to be stored before the load starts, since MakeInactiveCopy looks it up by key,
            // both for the first copies and for later expansions.
            _customCreationLogic[pooledObjectData] = customCreation;
        }

        var adding = LoadAndStore(pooledObjectData, assetReference, poolQuantity, parent, customCreation);
        // A load that finished synchronously has already stored its pool or failed, so there is
        // nothing for another caller to wait for.
        if (!adding.IsCompleted)
        {
            _adding[pooledObjectData] = adding;
        }

        try
        {
            await adding;
        }
        finally
        {
            // Runs on failure too, so a failed load does not block a later attempt for the key.
            // The task comparison removes only this call's own entry.
            if (_adding.TryGetValue(pooledObjectData, out var current) && current == adding)
            {
                _adding.Remove(pooledObjectData);
            }
        }
    }

    private async Task LoadAndStore(PooledObjectData pooledObjectData, AssetReference assetReference, int poolQuantity, Transform? parent, Func<Prefab, GameObject>? customCreation)
    {
        var queue = await LoadPoolObject(pooledObjectData, assetReference, poolQuantity, parent, customCreation);
        // The key is checked again because the queue overload may have stored a pool for it while
        // the load was awaited; the pool stored first stays.
        if (queue is not null && !_poolDictionary.ContainsKey(pooledObjectData))
        {
            _poolDictionary[pooledObjectData] = queue;
            _poolOrder.Add(pooledObjectData);
        }
    }

    public void AddToPool(PooledObjectData pooledObjectData, Queue<GameObject> objectPool)
    {
        ArgumentNullException.ThrowIfNull(objectPool);
        // An existing pool wins and the given queue is then ignored. Otherwise the queue itself is
        // kept, not a copy.
        if (_poolDictionary.TryAdd(pooledObjectData, objectPool))
        {
            _poolOrder.Add(pooledObjectData);
        }
    }

    /// <summary>
    /// Counts active and inactive objects alike, and gives 0 both for an unknown key and for an
    /// empty pool.
    /// </summary>
    public int GetPoolSize(PooledObjectData pooledObjectData) => _poolDictionary.TryGetValue(pooledObjectData, out var queue) ? queue.Count : 0;

    public GameObject? SpawnFromPool(Tag objectTag, string objectName, Vector3 position, Quaternion rotation)
    {
        var key = new PooledObjectData(objectName, objectTag);
        if (!_poolDictionary.TryGetValue(key, out var queue))
        {
            _logger.LogWarning(string.Format("Pool with tag {0} and name {1} does not exist.", objectTag, objectName), nameof(SpawnFromPool));
            return null;
        }

        return SpawnFromQueue(queue, position, rotation, key);
    }

    public GameObject? SpawnFromPool(Tag objectTag, Vector3 position, Quaternion rotation)
    {
        for (var i = 0; i < _poolOrder.Count; i++)
        {
            var key = _poolOrder[i];
            // Only the first pool with this tag is tried, whatever its name; later pools with the
            // same tag are not a fallback. A null tag matches keys made without one.
            if (ReferenceEquals(key.tag, objectTag))
            {
                return SpawnFromQueue(_poolDictionary[key], position, rotation, key);
            }
        }

        _logger.LogWarning(string.Format("No pool with tag {0} exists.", objectTag), nameof(SpawnFromPool));
        return null;
    }

    public void Despawn(GameObject objectToDespawn, IPooledObject? pooledObject)
    {
        ArgumentNullException.ThrowIfNull(objectToDespawn);
        (pooledObject ?? objectToDespawn.GetComponent<IPooledObject>())?.OnObjectDeSpawn();
        // Being inactive is what makes the object available again; nothing is enqueued here, as
        // the spawn already put it back in its queue.
        objectToDespawn.SetActive(false);
    }

    /// <summary>
    /// Destroyed objects are not removed from a queue; they fail this test and are passed over on
    /// each search.
    /// </summary>
    private static bool IsSpawnable(GameObject? go) => go is not null && !go.IsDestroyed && !go.ActiveInHierarchy;

    private async Task<Queue<GameObject>?> LoadPoolObject(PooledObjectData pooledObjectData, AssetReference assetReference, int poolQuantity, Transform? parent, Func<Prefab, GameObject>? customCreation)
    {
        var queue = new Queue<GameObject>();
        if (_assetProvider is null)
        {
            throw new InvalidOperationException("The object pooler has no asset provider; it was not injected.");
        }

        var template = await _assetProvider.Load<Prefab>(assetReference);
        if (template is null)
        {
            _logger.LogError(string.Format("Failed to load prefab from reference: {0}", assetReference), nameof(LoadPoolObject));
            // With no queue returned, no pool is stored: spawns for the key find nothing, and a
            // later AddToPool tries the load again.
            return null;
        }

        _prefabDictionary[pooledObjectData] = template;
        if (parent is not null)
        {
            // Recorded before the copies are made, because MakeInactiveCopy reads the parent from
            // here.
            _parentDictionary[pooledObjectData] = parent;
        }

        for (var i = 0; i < poolQuantity; i++)
        {
            queue.Enqueue(MakeInactiveCopy(pooledObjectData, template));
        }

        return queue;
    }

    private GameObject? SpawnFromQueue(Queue<GameObject> queue, Vector3 position, Quaternion rotation, PooledObjectData key)
    {
        // The count is taken before any growth; it bounds the scan to one pass and is the size
        // that expansion doubles.
        var n = queue.Count;
        var inactive = 0;
        // Each object looked at moves to the back, and the scan stops at the third free one. With
        // five free objects A to E, A, B and C go behind E, and the search below then takes D.
        for (var i = 0; i < n && inactive < 3; i++)
        {
            var go = queue.Dequeue();
            queue.Enqueue(go);
            if (IsSpawnable(go))
            {
                inactive++;
            }
        }

        // Growth starts while one free object may still be left. A pool of 4 with one free grows
        // to 8 before the spawn; a pool of 1 grows to 2 on its first spawn.
        if (inactive < 2)
        {
            lock (_expansionLock)
            {
                // A pool without a template (one handed in ready-made) cannot grow; the expansion says so instead.
                if (_prefabDictionary.ContainsKey(key))
                {
                    _logger.LogWarning(string.Format("Pool depleted. Expanding the pool to {0} objects.", n + Math.Max(n, 1)), nameof(SpawnFromQueue));
                }

                ExpandPool(queue, n, key);
            }
        }

        var found = GetNextInactiveObject(queue);
        if (found is null)
        {
            _logger.LogError("Failed to expand the pool and find an inactive object.", nameof(SpawnFromQueue));
            return null;
        }

        return found.With(go =>
        {
            // Activation and placement come before the spawn hook, so the hook sees the final
            // state. The search took the object out of the queue, so it must be enqueued again
            // here or the pool would lose it.
            go.SetActive(true);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            go.GetComponent<IPooledObject>()?.OnObjectSpawn();
            queue.Enqueue(go);
        });
    }

    /// <summary>Takes the first spawnable object out of the queue; the others it passes go back to the end.</summary>
    private static GameObject? GetNextInactiveObject(Queue<GameObject> queue)
    {
        var count = queue.Count;
        for (var i = 0; i < count; i++)
        {
            var go = queue.Dequeue();
            if (IsSpawnable(go))
            {
                return go;
            }

            queue.Enqueue(go);
        }

        // Every object was passed and put back, so the queue has its earlier order again.
        return null;
    }

    private void ExpandPool(Queue<GameObject> queue, int size, PooledObjectData key)
    {
        if (!_prefabDictionary.TryGetValue(key, out var template))
        {
            _logger.LogError("Failed to expand the pool: no valid prefab found.", nameof(ExpandPool));
            return;
        }

        // An empty pool would stay empty by doubling.
        var add = Math.Max(size, 1);
        for (var i = 0; i < add; i++)
        {
            queue.Enqueue(MakeInactiveCopy(key, template));
        }
    }

    private GameObject MakeInactiveCopy(PooledObjectData key, Prefab template)
    {
        GameObject copy;
        if (_customCreationLogic.TryGetValue(key, out var create))
        {
            // A custom creation gets only the template, so the recorded parent is not applied to
            // its copies.
            copy = create(template);
        }
        else
        {
            // Without a recorded parent, copies go under the pooler's own transform.
            var parent = _parentDictionary.TryGetValue(key, out var p) ? p : Transform;
            copy = _resolver is { IsAvailable: true } resolver ? resolver.Instantiate(template, parent) : template.Instantiate(parent);
        }

        // Copies must enter the queue inactive, or IsSpawnable would reject them as in use.
        copy.SetActive(false);
        return copy;
    }
}
