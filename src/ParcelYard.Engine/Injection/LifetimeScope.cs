using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Injection;

/// <summary>
/// A dependency-injection scope carried by a scene object. It builds its container in Awake, which runs before every
/// other component built with it (see <see cref="ExecutionOrder"/>), so before any component of its scene starts.
/// <list type="bullet">
/// <item>A root scope (<see cref="IsRoot"/>) keeps its object across scene loads and lives for the run; an engine has
/// one. A second root that wakes while one lives destroys its own object unbuilt.</item>
/// <item>Any other scope is a child of the engine's root and resolves from it what it does not register itself. With
/// no root built it stands alone.</item>
/// </list>
/// Build order: registrations become the container; registered components get their [Inject] methods called in
/// registration order; build callbacks run; entry points are built. Components that awake after the scope (the rest
/// of its scene) are therefore injected before their own Awake; a component that awoke earlier (an older object, or
/// one with a lower execution order) is injected after it. Entry points start in the scope's Start, after every
/// Awake of the scene: all <see cref="IStartable.Start"/> calls first, then every <see cref="IAsyncStartable.StartAsync"/>,
/// each in registration order.
/// When the scope's component is destroyed (its scene unloads) the entry points' token is cancelled, then what the
/// container built is disposed, last built first. Instances and components handed to the scope are never disposed
/// by it: their owner (the scene) ends them.
/// </summary>
public abstract class LifetimeScope : Component
{
    /// <summary>Awake order of child scopes: before every ordinary component.</summary>
    public const int ScopeExecutionOrder = -1000;

    /// <summary>Awake order of root scopes: before a child scope in the same scene.</summary>
    public const int RootExecutionOrder = -1001;

    private GameEngine? engine;
    private ObjectResolver? resolver;
    private Autofac.ILifetimeScope? container;
    private CancellationTokenSource? cancellation;
    private object[] entryPoints = [];
    private ScopeRegistration[] registrations = [];
    private ITickable[] tickables = [];
    private bool ended;

    /// <summary>True for the scope that lives for the whole run and parents every other one.</summary>
    public virtual bool IsRoot => false;

    public sealed override int ExecutionOrder => IsRoot ? RootExecutionOrder : ScopeExecutionOrder;

    /// <summary>True from a successful build until the scope ends.</summary>
    public bool IsBuilt => resolver is not null;

    /// <summary>The scope it falls back to (the root), when it has one.</summary>
    public LifetimeScope? Parent { get; private set; }

    /// <summary>The built container; throws before the build and after the scope ended.</summary>
    public IObjectResolver Container =>
        resolver ?? throw new InvalidOperationException($"Scope '{Name}' has no container: it is not built yet, failed to build, or ended.");

    internal ObjectResolver? Resolver => resolver;

    /// <summary>What the last build registered, in order (the object resolver itself aside); empty before a build.</summary>
    public IReadOnlyList<ScopeRegistration> Registrations => registrations;

    protected abstract void Configure(IContainerBuilder builder);

    protected internal sealed override void Awake()
    {
        engine = Engine;
        var scene = GameObject.Scene;
        if (IsRoot)
        {
            var existing = engine.RootLifetimeScope;
            if (existing is not null && existing != this)
            {
                engine.Log.Warning($"Scope '{Name}' ({GetType().Name}) is a second root; '{existing.Name}' stays and this one is destroyed unbuilt.");
                Destroy(GameObject);
                return;
            }

            engine.RootLifetimeScope = this;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            Parent = engine.RootLifetimeScope is { IsBuilt: true } root ? root : null;
        }

        try
        {
            var builder = new ScopeContainerBuilder(this);
            Configure(builder);
            var built = builder.Build(Parent, scene);
            resolver = built.Resolver;
            container = built.Autofac;
            entryPoints = built.EntryPoints;
            registrations = built.Registrations;
            var ticking = new List<ITickable>();
            foreach (var entryPoint in entryPoints)
            {
                if (entryPoint is ITickable tickable)
                {
                    ticking.Add(tickable);
                }
            }

            tickables = ticking.ToArray();
            cancellation = new CancellationTokenSource();
        }
        catch (Exception e)
        {
            engine.Log.Error($"Scope '{Name}' ({GetType().Name}) failed to build: {e.Message}");
            if (engine.RootLifetimeScope == this)
            {
                engine.RootLifetimeScope = null;
            }

            throw;
        }
    }

    protected internal sealed override void Start()
    {
        if (resolver is null || cancellation is null || engine is null)
        {
            return;
        }

        var log = engine.Log;
        foreach (var entryPoint in entryPoints)
        {
            if (entryPoint is IStartable startable)
            {
                try
                {
                    startable.Start();
                }
                catch (Exception e)
                {
                    log.Exception(e, $"{entryPoint.GetType().Name}.Start in scope '{Name}'");
                }
            }
        }

        var token = cancellation.Token;
        foreach (var entryPoint in entryPoints)
        {
            if (entryPoint is not IAsyncStartable startable)
            {
                continue;
            }

            var context = $"{entryPoint.GetType().Name}.StartAsync in scope '{Name}'";
            try
            {
                var task = startable.StartAsync(token);
                if (!task.IsCompletedSuccessfully)
                {
                    Observe(task, log, context);
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                log.Exception(e, context);
            }
        }
    }

    protected internal sealed override void Update()
    {
        var list = tickables;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i].Tick();
            }
            catch (Exception e)
            {
                engine?.Log.Exception(e, $"{list[i].GetType().Name}.Tick in scope '{Name}'");
            }
        }
    }

    protected internal sealed override void OnDestroy()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        var log = engine?.Log;
        var source = cancellation;
        cancellation = null;
        if (source is not null)
        {
            try
            {
                source.Cancel();
            }
            catch (Exception e)
            {
                log?.Exception(e, $"Cancelling the entry points of scope '{Name}'");
            }
        }

        var built = container;
        container = null;
        resolver?.Detach();
        resolver = null;
        entryPoints = [];
        tickables = [];
        try
        {
            built?.Dispose();
        }
        catch (Exception e)
        {
            log?.Exception(e, $"Disposing scope '{Name}'");
        }

        source?.Dispose();
        if (engine is not null && engine.RootLifetimeScope == this)
        {
            engine.RootLifetimeScope = null;
        }
    }

    /// <summary>Logs a failure of a running StartAsync on the thread that ends it, so it lands in that frame.</summary>
    private static void Observe(Task task, EngineLog log, string context) =>
        task.ContinueWith(
            static (t, state) =>
            {
                var (log, context) = ((EngineLog, string))state!;
                var error = t.Exception?.GetBaseException();
                if (error is not null and not OperationCanceledException)
                {
                    log.Exception(error, context);
                }
            },
            (log, context),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
}
