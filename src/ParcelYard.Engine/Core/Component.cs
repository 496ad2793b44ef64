using System.Collections.Concurrent;
using System.Reflection;
using ParcelYard.Engine.Physics;

namespace ParcelYard.Engine;

/// <summary>
/// Base of every component. Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component first finds its object active in the hierarchy. Objects built by a
/// scene or a prefab awaken together once the build ends, lowest <see cref="ExecutionOrder"/> first, then in the order
/// they were added; so every Awake of a scene runs before any of its Starts.</item>
/// <item><c>OnEnable</c>: right after Awake, and whenever the component becomes enabled and active again.</item>
/// <item><c>Start</c>: once, in the start phase of the next frame, before the first Update.</item>
/// <item><c>FixedUpdate</c> (each physics step), <c>Update</c>, <c>LateUpdate</c>: every frame while active and enabled.</item>
/// <item><c>OnDisable</c>: when disabled or deactivated, and before destruction.</item>
/// <item><c>OnDestroy</c>: at the end of the frame in which Destroy was called (only for components that awoke).</item>
/// </list>
/// An exception thrown by a hook is logged and the frame goes on.
/// </summary>
public abstract partial class Component
{
    private static readonly ConcurrentDictionary<Type, Callbacks> CallbackCache = new();
    private GameObject? gameObject;
    private bool enabled = true;
    private bool destroyed;
    private CancellationTokenSource? destroyCancellation;

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public string Name => gameObject?.Name ?? GetType().Name;

    public GameEngine Engine => GameObject.Engine;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (gameObject is null || !Awakened || Destroyed)
            {
                return;
            }

            if (value && gameObject.ActiveInHierarchy)
            {
                Engine.CallEnable(this);
            }
            else if (!value && EnableCalled)
            {
                Engine.CallDisable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && Awakened && !Destroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !Destroyed && gameObject is not null;

    /// <summary>
    /// Cancelled when the component is destroyed (with its object, or when its scene unloads), so a routine owned by
    /// the component stops with it. Already cancelled on a destroyed component.
    /// </summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (destroyed)
            {
                return new CancellationToken(true);
            }

            destroyCancellation ??= new CancellationTokenSource();
            return destroyCancellation.Token;
        }
    }

    /// <summary>Lower values awaken first among components built together.</summary>
    public virtual int ExecutionOrder => 0;

    internal bool Awakened { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool Destroyed
    {
        get => destroyed;
        set
        {
            destroyed = value;
            if (value && destroyCancellation is { IsCancellationRequested: false } source)
            {
                try
                {
                    source.Cancel();
                }
                catch (AggregateException e)
                {
                    // One routine's failing clean-up must not stop the others' or the destruction.
                    GameEngine.CurrentOrNull?.Log.Error("Destroy cancellation of " + Name + " failed: " + e.InnerException?.Message);
                }
            }
        }
    }

    internal bool DestroyQueued { get; set; }

    internal Callbacks CallbackKinds { get; private set; }

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        CallbackKinds = CallbackCache.GetOrAdd(GetType(), FindCallbacks);
    }

    internal void Detach() => gameObject = null;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{Name} ({GetType().Name})";

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>True when the app goes to the background, false when it comes back.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected static void Destroy(GameObject? target) => GameObject.Destroy(target);

    protected static void Destroy(Component? target) => GameObject.Destroy(target);

    protected static void DontDestroyOnLoad(GameObject target) => GameObject.DontDestroyOnLoad(target);

    private static Callbacks FindCallbacks(Type type)
    {
        var kinds = Callbacks.None;
        if (Overrides(type, nameof(Update)))
        {
            kinds |= Callbacks.Update;
        }

        if (Overrides(type, nameof(LateUpdate)))
        {
            kinds |= Callbacks.LateUpdate;
        }

        if (Overrides(type, nameof(FixedUpdate)))
        {
            kinds |= Callbacks.FixedUpdate;
        }

        return kinds;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
