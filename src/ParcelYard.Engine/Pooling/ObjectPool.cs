namespace ParcelYard.Engine.Pooling;

/// <summary>A source of reusable objects.</summary>
public interface IObjectPool<T>
    where T : class
{
    int CountInactive { get; }

    T Get();

    /// <summary>Gets an object and a handle that releases it when disposed.</summary>
    T Get(out PooledObject<T> pooledObject);

    void Release(T element);

    void Clear();
}

/// <summary>Gives an object back to its pool when disposed; for <c>using</c> blocks.</summary>
public readonly struct PooledObject<T> : IDisposable
    where T : class
{
    private readonly T value;
    private readonly IObjectPool<T> pool;

    internal PooledObject(T value, IObjectPool<T> pool)
    {
        this.value = value;
        this.pool = pool;
    }

    public T Value => value;

    public void Dispose() => pool?.Release(value);
}

/// <summary>
/// Keeps released objects on a stack to hand out again instead of creating new ones. Get pops one (or creates one)
/// and calls actionOnGet; Release calls actionOnRelease and keeps the object, unless <c>maxSize</c> objects are
/// already waiting, in which case it calls actionOnDestroy and forgets it. Not thread-safe.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool<T>, IDisposable
    where T : class
{
    private readonly Stack<T> inactive;
    private readonly HashSet<T>? released;
    private readonly Func<T> createFunc;
    private readonly Action<T>? actionOnGet;
    private readonly Action<T>? actionOnRelease;
    private readonly Action<T>? actionOnDestroy;
    private readonly int maxSize;

    /// <param name="collectionCheck">Throw when an object already in the pool is released again.</param>
    /// <param name="defaultCapacity">Room reserved in the stack up front; no objects are made.</param>
    /// <param name="maxSize">Most objects kept waiting; more released than that are destroyed.</param>
    public ObjectPool(
        Func<T> createFunc,
        Action<T>? actionOnGet = null,
        Action<T>? actionOnRelease = null,
        Action<T>? actionOnDestroy = null,
        bool collectionCheck = true,
        int defaultCapacity = 10,
        int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        if (maxSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxSize), maxSize, "The pool's maximum size must be greater than 0.");
        }

        if (defaultCapacity < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(defaultCapacity), defaultCapacity, "The pool's capacity cannot be negative.");
        }

        this.createFunc = createFunc;
        this.actionOnGet = actionOnGet;
        this.actionOnRelease = actionOnRelease;
        this.actionOnDestroy = actionOnDestroy;
        this.maxSize = maxSize;
        var capacity = Math.Min(defaultCapacity, maxSize);
        inactive = new Stack<T>(capacity);
        if (collectionCheck)
        {
            released = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance);
        }
    }

    /// <summary>Objects made and not destroyed: handed out plus waiting.</summary>
    public int CountAll { get; private set; }

    public int CountActive => CountAll - CountInactive;

    public int CountInactive => inactive.Count;

    public int MaxSize => maxSize;

    public T Get()
    {
        T element;
        if (inactive.Count == 0)
        {
            element = createFunc() ?? throw new InvalidOperationException("The pool's create function returned null.");
            CountAll++;
        }
        else
        {
            element = inactive.Pop();
            released?.Remove(element);
        }

        actionOnGet?.Invoke(element);
        return element;
    }

    public T Get(out PooledObject<T> pooledObject)
    {
        var value = Get();
        pooledObject = new PooledObject<T>(value, this);
        return value;
    }

    /// <exception cref="InvalidOperationException">The object is already in the pool (with the collection check on).</exception>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (released is not null && released.Contains(element))
        {
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        }

        actionOnRelease?.Invoke(element);
        if (inactive.Count < maxSize)
        {
            inactive.Push(element);
            released?.Add(element);
        }
        else
        {
            CountAll--;
            actionOnDestroy?.Invoke(element);
        }
    }

    /// <summary>Destroys every waiting object; objects handed out stay counted until they come back.</summary>
    public void Clear()
    {
        while (inactive.Count > 0)
        {
            var element = inactive.Pop();
            released?.Remove(element);
            CountAll--;
            actionOnDestroy?.Invoke(element);
        }
    }

    public void Dispose() => Clear();
}
