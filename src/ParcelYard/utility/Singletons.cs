using ParcelYard.Engine;

namespace ParcelYard.Utility.Singletons;

/// <summary>One reachable instance per type; a later instance replaces the reference, earlier ones stay alive.</summary>
public abstract class Singleton<T> : Component
    where T : Component, new()
{
    protected static T? instance;

    public static bool HasInstance => SingletonSlot.IsLive(instance);

    /// <summary>The instance: an existing one found in the scenes, or a new object made for it.</summary>
    public static T Instance
    {
        get
        {
            if (!HasInstance)
            {
                instance = GameObject.FindObjectOfType<T>() ?? SingletonSlot.Create<T>(hide: false);
            }

            return instance!;
        }
    }

    public static T? TryGetInstance() => HasInstance ? instance : null;

    protected override void Awake() => InitializeSingleton();

    protected virtual void InitializeSingleton() => instance = this as T;
}

/// <summary>One instance per type that survives scene loads; the first one wins and later copies destroy their objects.</summary>
public abstract class PersistentSingleton<T> : Component
    where T : Component, new()
{
    protected static T? instance;

    public bool AutoUnparentOnAwake = true;

    public static bool HasInstance => SingletonSlot.IsLive(instance);

    public static T Instance
    {
        get
        {
            if (!HasInstance)
            {
                instance = GameObject.FindObjectOfType<T>() ?? SingletonSlot.Create<T>(hide: false);
            }

            return instance!;
        }
    }

    public static T? TryGetInstance() => HasInstance ? instance : null;

    protected override void Awake() => InitializeSingleton();

    protected virtual void InitializeSingleton()
    {
        if (AutoUnparentOnAwake)
        {
            Transform.SetParent(null, worldPositionStays: true);
        }

        if (!HasInstance)
        {
            instance = this as T;
            DontDestroyOnLoad(GameObject);
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
        }
    }
}

/// <summary>One instance per type that survives scene loads; the newest wins and older ones are destroyed.</summary>
public abstract class RegulatorSingleton<T> : Component
    where T : RegulatorSingleton<T>, new()
{
    protected static T? instance;

    /// <summary>Game time in seconds at which this instance initialised.</summary>
    public float InitializationTime { get; private set; }

    public static bool HasInstance => SingletonSlot.IsLive(instance);

    public static T Instance
    {
        get
        {
            if (!HasInstance)
            {
                instance = GameObject.FindObjectOfType<T>() ?? SingletonSlot.Create<T>(hide: true);
            }

            return instance!;
        }
    }

    protected override void Awake() => InitializeSingleton();

    protected virtual void InitializeSingleton()
    {
        InitializationTime = Time.TimeSinceStart;
        DontDestroyOnLoad(GameObject);
        foreach (var other in GameObject.FindObjectsOfType<T>())
        {
            if (other.InitializationTime < InitializationTime)
            {
                Destroy(other.GameObject);
            }
        }

        // The newest instance is the one to reach, from now on (the older ones go at the end of the frame).
        instance = (T)this;
    }
}

internal static class SingletonSlot
{
    /// <summary>Alive and of the engine running now (a slot left by an earlier run reads as empty).</summary>
    public static bool IsLive(Component? component) =>
        component is not null && component.IsAlive && ReferenceEquals(component.Engine, GameEngine.CurrentOrNull);

    public static T Create<T>(bool hide)
        where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name + " Auto-Generated");
        if (hide)
        {
            go.HideFlags = HideFlags.HideAndDontSave;
        }

        return go.AddComponent<T>();
    }
}
