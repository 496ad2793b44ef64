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
    /// <summary>
    /// Most fixed steps one frame runs: after a stall the frame catches up this far and drops the rest, rather than
    /// spending ever longer frames on a backlog that only grows (the spiral of death).
    /// </summary>
    public const int MaxFixedStepsPerFrame = 8;

    [ThreadStatic]
    private static GameEngine? current;

    private readonly List<GameObject> allObjects = new();
    private readonly List<IFrameHook> inputHooks = new();
    private readonly List<IFrameHook> lateHooks = new();
    private readonly List<IFrameHook> preRenderHooks = new();
    private readonly LifecycleDispatch lifecycle;
    private float fixedAccumulator;
    private bool quitRaised;
    private bool disposed;

    public GameEngine(TimeProvider? utcClock = null, string? saveFolder = null)
    {
        Time = new GameTime();
        Log = new EngineLog(() => Time.FrameCount);
        lifecycle = new LifecycleDispatch(this, allObjects);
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

    /// <summary>The user's save folder (see <see cref="Storage.SaveFolders"/>); throws when none can be derived.</summary>
    public static string DefaultSaveFolder() =>
        Storage.SaveFolders.FromEnvironment(out var problem) ?? throw new InvalidOperationException("No save folder: " + problem + ".");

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
        while (fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.InFixedStep = true;
            try
            {
                lifecycle.RunUpdaters(Component.Callbacks.FixedUpdate);
                Physics.Step();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        // Spiral-of-death cap: drop only a backlog the capped frame could not run, not the remainder of one that fit.
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator >= Time.FixedDeltaTime - 1e-6f)
        {
            fixedAccumulator = 0f;
        }

        Scenes.Update();
        lifecycle.RunStarts();
        lifecycle.RunUpdaters(Component.Callbacks.Update);

        Scheduler.Pump();
        Waiters.ProcessFrame();
        FrameProvider.Run();
        ScaledTime.Advance();
        AdvanceUnscaledTime();

        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

        lifecycle.RunUpdaters(Component.Callbacks.LateUpdate);
        RunHooks(lateHooks, FramePhase.Late);

        Waiters.ProcessEndOfFrame();
        lifecycle.ProcessDestroyQueue();
        lifecycle.CompactRemovals();
        RunHooks(preRenderHooks, FramePhase.PreRender);
        Time.EndFrame();
    }

    /// <summary>Raises pause (true when going to the background) on every active component, then the event.</summary>
    public void RaisePause(bool paused)
    {
        using var scope = MakeCurrent();
        lifecycle.Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
        Invoke(ApplicationPaused, paused, "ApplicationPaused");
    }

    public void RaiseFocus(bool focused)
    {
        using var scope = MakeCurrent();
        lifecycle.Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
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
        lifecycle.Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");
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
            lifecycle.ProcessDestroyQueue();
            Waiters.CancelAll();
            Tweens.KillAll();
        }

        disposed = true;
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
