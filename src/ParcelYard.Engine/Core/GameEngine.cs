using ParcelYard.Engine.Input;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Reactive;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine;

/// <summary>Where a frame hook runs inside <see cref="GameEngine.Tick"/>.</summary>
public enum FramePhase
{
    /// <summary>After time advanced, before physics: input and UI pointer events.</summary>
    Input,

    /// <summary>After the components' LateUpdate: cameras, world-space canvases, anything that follows what moved.</summary>
    Late,

    /// <summary>After end-of-frame work and destruction, just before drawing.</summary>
    PreRender,
}

/// <summary>Engine-side work that runs once a frame at a fixed phase (UI events, cameras).</summary>
public interface IFrameHook
{
    void Run(FramePhase phase);
}

/// <summary>
/// One running engine: its objects, scenes, time, scheduler, tweens, physics and log. Every host owns its own, so
/// tests can run side by side. The engine being stepped is <see cref="Current"/> on its thread.
///
/// Frame order (<see cref="Tick"/>):
/// 1. time advances (scaled and unscaled delta);
/// 2. input hooks (pointer and joystick events, the UI event system);
/// 3. fixed steps of scaled time: FixedUpdate, then the physics step with its trigger enter, stay and exit;
/// 4. scene loads advance and activate;
/// 5. Start of components that have not started;
/// 6. Update;
/// 7. the scheduler's queued continuations, then next-frame, delay and wait-until awaiters, coroutines, R3 frame
///    streams and the scaled-time timers;
/// 8. tweens;
/// 9. LateUpdate, then late hooks (follow cameras, world-space canvases);
/// 10. end-of-frame awaiters, then deferred destruction;
/// 11. pre-render hooks; the platform draws after Tick returns.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    [ThreadStatic]
    private static GameEngine? current;

    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<GameObject> allObjects = new();
    private readonly List<IFrameHook> inputHooks = new();
    private readonly List<IFrameHook> lateHooks = new();
    private readonly List<IFrameHook> preRenderHooks = new();
    private int buildDepth;
    private float fixedAccumulator;
    private bool removalsPending;
    private bool quitRaised;
    private bool disposed;

    public GameEngine(TimeProvider? utcClock = null, string? saveFolder = null)
    {
        Time = new GameTime();
        Log = new EngineLog(() => Time.FrameCount);
        UtcClock = utcClock ?? TimeProvider.System;
        SaveFolder = saveFolder ?? DefaultSaveFolder();
        Scenes = new SceneManager(this);
        Scheduler = new FrameScheduler(Log);
        Waiters = new FrameWaiters(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        FrameProvider = new EngineFrameProvider(this);
        ScaledTime = new ScaledTimeProvider(this);
        Input = new InputState();
        using (MakeCurrent())
        {
            Scheduler.Install();
        }
    }

    /// <summary>The engine being stepped on this thread.</summary>
    public static GameEngine Current => current ?? throw new InvalidOperationException("No engine is current on this thread; step it through its host.");

    public static GameEngine? CurrentOrNull => current;

    public GameTime Time { get; }

    public EngineLog Log { get; }

    /// <summary>Wall clock for moments saved across sessions (UTC); tests pass a fake one.</summary>
    public TimeProvider UtcClock { get; }

    public DateTime UtcNow => UtcClock.GetUtcNow().UtcDateTime;

    /// <summary>Folder of the save file and other per-user data.</summary>
    public string SaveFolder { get; }

    public SceneManager Scenes { get; }

    public FrameScheduler Scheduler { get; }

    public FrameWaiters Waiters { get; }

    public TweenManager Tweens { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>R3 frame provider stepped by this engine's loop.</summary>
    public EngineFrameProvider FrameProvider { get; }

    /// <summary>R3-compatible time provider that runs on scaled game time.</summary>
    public ScaledTimeProvider ScaledTime { get; }

    public InputState Input { get; }

    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Frames per second the platform aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool IsQuitting => quitRaised;

    public IReadOnlyList<GameObject> AllObjects => allObjects;

    public event Action<bool>? ApplicationPaused;

    public event Action<bool>? ApplicationFocused;

    public event Action? ApplicationQuitting;

    public static string DefaultSaveFolder()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "ParcelYard");
    }

    /// <summary>Makes this engine current on the calling thread until the returned scope is disposed.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = current;
        var previousContext = SynchronizationContext.Current;
        current = this;
        SynchronizationContext.SetSynchronizationContext(Scheduler);
        return new CurrentScope(previous, previousContext);
    }

    public void AddHook(FramePhase phase, IFrameHook hook) => HookList(phase).Add(hook);

    public void RemoveHook(FramePhase phase, IFrameHook hook) => HookList(phase).Remove(hook);

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var scope = MakeCurrent();
        Time.BeginFrame(unscaledDelta);

        RunHooks(inputHooks, FramePhase.Input);

        fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < 8)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.InFixedStep = true;
            try
            {
                RunUpdaters(fixedUpdaters, Component.Callbacks.FixedUpdate);
                Physics.Step(Time.FixedDeltaTime);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        // Spiral-of-death cap: drop only a backlog the capped frame could not run, not the remainder of one that fit.
        if (steps == 8 && fixedAccumulator >= Time.FixedDeltaTime - 1e-6f)
        {
            fixedAccumulator = 0f;
        }

        Scenes.Update();
        RunStarts();
        RunUpdaters(updaters, Component.Callbacks.Update);

        Scheduler.Pump();
        Waiters.ProcessFrame();
        FrameProvider.Run();
        ScaledTime.Advance();
        AdvanceUnscaledTime();

        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

        RunUpdaters(lateUpdaters, Component.Callbacks.LateUpdate);
        RunHooks(lateHooks, FramePhase.Late);

        Waiters.ProcessEndOfFrame();
        ProcessDestroyQueue();
        CompactRemovals();
        RunHooks(preRenderHooks, FramePhase.PreRender);
        Time.EndFrame();
    }

    /// <summary>Raises pause (true when going to the background) on every active component, then the event.</summary>
    public void RaisePause(bool paused)
    {
        using var scope = MakeCurrent();
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
        Invoke(ApplicationPaused, paused, "ApplicationPaused");
    }

    public void RaiseFocus(bool focused)
    {
        using var scope = MakeCurrent();
        Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
        Invoke(ApplicationFocused, focused, "ApplicationFocused");
    }

    /// <summary>Raises quit once; later calls do nothing. Objects are still alive while it runs.</summary>
    public void RaiseQuit()
    {
        if (quitRaised)
        {
            return;
        }

        quitRaised = true;
        using var scope = MakeCurrent();
        Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        try
        {
            ApplicationQuitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "ApplicationQuitting");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        using (MakeCurrent())
        {
            Scenes.Clear();
            ProcessDestroyQueue();
            Waiters.CancelAll();
            Tweens.KillAll();
        }

        disposed = true;
    }

    /// <summary>Holds back Awake of everything created until the matching <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0)
        {
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        }

        buildDepth--;
        if (buildDepth > 0 || pendingAwake.Count == 0)
        {
            return;
        }

        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        var ordered = batch.Select((c, i) => (c, i)).OrderBy(p => p.c.ExecutionOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
        foreach (var component in ordered)
        {
            if (!component.Destroyed && !component.Awakened && component.GameObject.ActiveInHierarchy)
            {
                CallAwake(component);
            }
        }
    }

    public GameObject? FindByName(string name)
    {
        for (var i = 0; i < allObjects.Count; i++)
        {
            var go = allObjects[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => FindCore<T>(includeInactive, null);

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        FindCore(includeInactive, results);
        return results.ToArray();
    }

    internal void Register(GameObject gameObject) => allObjects.Add(gameObject);

    internal void OnComponentAdded(Component component)
    {
        if (buildDepth > 0)
        {
            pendingAwake.Add(component);
            return;
        }

        if (component.GameObject.ActiveInHierarchy)
        {
            CallAwake(component);
        }
    }

    internal void OnObjectActivated(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A hook switched the object off again: the rest stay asleep.
            if (!gameObject.ActiveInHierarchy)
            {
                return;
            }

            var c = components[i];
            if (c.Destroyed || c is Transform)
            {
                continue;
            }

            if (!c.Awakened)
            {
                if (buildDepth == 0)
                {
                    CallAwake(c);
                }
                else if (!pendingAwake.Contains(c))
                {
                    // Switched on inside a build: awake with the build, as if it had been made there.
                    pendingAwake.Add(c);
                }
            }
            else if (c.Enabled && !c.EnableCalled)
            {
                CallEnable(c);
            }
        }
    }

    internal void OnObjectDeactivated(GameObject gameObject) => DisableComponents(gameObject, dying: false);

    private void DisableComponents(GameObject gameObject, bool dying)
    {
        StopCoroutines(gameObject);
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A hook switched the object back on: the rest stay enabled.
            if (!dying && gameObject.ActiveInHierarchy)
            {
                return;
            }

            var c = components[i];
            if (c.EnableCalled && !c.Destroyed)
            {
                CallDisable(c);
            }
        }
    }

    internal void CallEnable(Component component)
    {
        if (component.EnableCalled)
        {
            return;
        }

        component.EnableCalled = true;
        Safe(component, static c => c.OnEnable(), "OnEnable");
        if (!component.Started && !component.StartQueued && !component.Destroyed)
        {
            component.StartQueued = true;
            pendingStart.Add(component);
        }
    }

    internal void CallDisable(Component component)
    {
        if (!component.EnableCalled)
        {
            return;
        }

        component.EnableCalled = false;
        Safe(component, static c => c.OnDisable(), "OnDisable");
    }

    internal void QueueDestroy(GameObject gameObject)
    {
        gameObject.DestroyQueued = true;
        destroyObjects.Add(gameObject);
    }

    internal void QueueDestroy(Component component)
    {
        component.DestroyQueued = true;
        destroyComponents.Add(component);
    }

    /// <summary>
    /// Destroys every object of a scene now (scene unload and engine shutdown). The frame lists drop them at the end
    /// of the frame: a load started from Update may run while those lists are being walked.
    /// </summary>
    internal void DestroySceneObjectsNow(Scene scene)
    {
        var roots = scene.GetRootGameObjects();
        foreach (var root in roots)
        {
            DestroyNow(root);
        }
    }

    /// <summary>Walks the live components of type <typeparamref name="T"/>: the first is returned, or all are added to <paramref name="results"/>.</summary>
    private T? FindCore<T>(bool includeInactive, List<T>? results)
        where T : class
    {
        for (var i = 0; i < allObjects.Count; i++)
        {
            var go = allObjects[i];
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }

            var components = go.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (c is not T match || c.Destroyed || (!includeInactive && !c.Enabled))
                {
                    continue;
                }

                if (results is null)
                {
                    return match;
                }

                results.Add(match);
            }
        }

        return null;
    }

    private void CallAwake(Component component)
    {
        component.Awakened = true;
        var kinds = component.CallbackKinds;
        if ((kinds & Component.Callbacks.Update) != 0)
        {
            updaters.Add(component);
        }

        if ((kinds & Component.Callbacks.LateUpdate) != 0)
        {
            lateUpdaters.Add(component);
        }

        if ((kinds & Component.Callbacks.FixedUpdate) != 0)
        {
            fixedUpdaters.Add(component);
        }

        Safe(component, static c => c.Awake(), "Awake");
        if (component.Enabled && !component.Destroyed && component.GameObject.ActiveInHierarchy)
        {
            CallEnable(component);
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        for (var i = 0; i < startBatch.Count; i++)
        {
            var c = startBatch[i];
            c.StartQueued = false;
            if (c.Started || c.Destroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Safe(c, static x => x.Start(), "Start");
        }

        startBatch.Clear();
    }

    private void RunUpdaters(List<Component> list, Component.Callbacks kind)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Destroyed || !c.Started || !c.EnableCalled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case Component.Callbacks.Update:
                        c.Update();
                        break;
                    case Component.Callbacks.LateUpdate:
                        c.LateUpdate();
                        break;
                    default:
                        c.FixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.{kind} on '{c.Name}'");
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destroying can queue more (OnDestroy destroying others): loop until the queue is empty.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                var components = destroyComponents.ToArray();
                destroyComponents.Clear();
                foreach (var c in components)
                {
                    DestroyComponentNow(c);
                }
            }

            if (destroyObjects.Count > 0)
            {
                var objects = destroyObjects.ToArray();
                destroyObjects.Clear();
                foreach (var go in objects)
                {
                    DestroyNow(go);
                }
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        if (c.EnableCalled)
        {
            CallDisable(c);
        }

        if (c.Awakened)
        {
            Safe(c, static x => x.OnDestroy(), "OnDestroy");
        }

        c.Destroyed = true;
        c.GameObject.RemoveComponentForDestroy(c);
        removalsPending = true;
    }

    private void DestroyNow(GameObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        // Switch the whole hierarchy off first, so OnDisable runs everywhere before any OnDestroy.
        var list = new List<GameObject>();
        Collect(root, list);
        foreach (var go in list)
        {
            DisableComponents(go, dying: true);
        }

        foreach (var go in list)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Awakened && !c.Destroyed && c is not Transform)
                {
                    // One added by an OnDestroy above has been enabled since.
                    CallDisable(c);
                    Safe(c, static x => x.OnDestroy(), "OnDestroy");
                }

                c.Destroyed = true;
            }

            go.IsDestroyed = true;
        }

        // Unlink the root, and any object a hook moved out of the hierarchy (to a scene root or a live parent).
        foreach (var go in list)
        {
            var parent = go.Transform.Parent;
            if (parent is null)
            {
                go.Scene?.RemoveRoot(go);
            }
            else if (!parent.GameObject.IsDestroyed)
            {
                parent.DetachChildForDestroy(go.Transform);
                go.Transform.ClearParentForDestroy();
            }
        }

        removalsPending = true;
    }

    private static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, list);
        }
    }

    private void CompactRemovals()
    {
        if (!removalsPending)
        {
            return;
        }

        removalsPending = false;
        updaters.RemoveAll(static c => c.Destroyed);
        lateUpdaters.RemoveAll(static c => c.Destroyed);
        fixedUpdaters.RemoveAll(static c => c.Destroyed);
        pendingStart.RemoveAll(static c => c.Destroyed);
        allObjects.RemoveAll(static go => go.IsDestroyed);
    }

    private void Broadcast(Action<Component> call, string name)
    {
        foreach (var go in allObjects.ToArray())
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components.ToArray())
            {
                if (c is Transform || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.Name}'");
                }
            }
        }
    }

    private void Invoke(Action<bool>? handler, bool value, string name)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, name);
        }
    }

    private void Safe(Component component, Action<Component> call, string hook)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{component.GetType().Name}.{hook} on '{component.Name}'");
        }
    }

    private List<IFrameHook> HookList(FramePhase phase) => phase switch
    {
        FramePhase.Input => inputHooks,
        FramePhase.Late => lateHooks,
        _ => preRenderHooks,
    };

    private static void RunHooks(List<IFrameHook> hooks, FramePhase phase)
    {
        for (var i = 0; i < hooks.Count; i++)
        {
            var engine = Current;
            try
            {
                hooks[i].Run(phase);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"Frame hook {hooks[i].GetType().Name}");
            }
        }
    }

    /// <summary>Restores the previous current engine and synchronization context.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameEngine? previous;
        private readonly SynchronizationContext? previousContext;

        internal CurrentScope(GameEngine? previous, SynchronizationContext? previousContext)
        {
            this.previous = previous;
            this.previousContext = previousContext;
        }

        public void Dispose()
        {
            current = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
