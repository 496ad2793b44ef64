using System.Numerics;

namespace ParcelYard.Engine.Tweens;

/// <summary>
/// Runs this engine's tweens once a frame, after the scheduler's continuations and before LateUpdate. Tweens
/// created during the tween update start moving on the next frame. Awaiters of tweens that end are resumed
/// through the frame scheduler, never in the middle of the update. Tweens are pooled: one that has ended goes
/// back to the pool at the start of a later tween update, once its awaiters have run, and the pool and lists grow
/// to the most the game runs at once and keep that size.
/// </summary>
public sealed class TweenManager
{
    private static readonly SendOrPostCallback RunListeners = static s => ((TweenCore)s!).RunListeners();

    /// <summary>The pooled completions of <see cref="Tween.AwaitCompletion"/> awaits on this engine.</summary>
    internal readonly Stack<TweenCompletionSource> CompletionSources = new();

    private readonly GameEngine engine;
    private readonly List<TweenCore> tweens = new();
    // Sized for a busy yard up front, so the first burst of tweens ending does not grow them mid-play.
    private readonly List<TweenCore> ended = new(256);
    private readonly Stack<TweenCore> tweenPool = new(256);
    private readonly Stack<SequenceCore> sequencePool = new(64);

    // Shake key buffers by power-of-two length, so a shake on any recycled tween finds one of its size.
    private readonly Stack<Vector3[]>[] pointPools = new Stack<Vector3[]>[11];
    private bool dirty;
    private int shakeCount;
    private int shakeSeed = 0x5EED;

    internal TweenManager(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>Seed of the shakes made after it is set, each getting the next one; a tween's SetSeed overrides it.</summary>
    public int ShakeSeed
    {
        get => shakeSeed;
        set
        {
            shakeSeed = value;
            shakeCount = 0;
        }
    }

    /// <summary>Top-level tweens alive (playing, paused or complete but kept).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < tweens.Count; i++)
            {
                if (tweens[i].active && tweens[i].Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Tween objects waiting in the pool for reuse (tweens and sequences).</summary>
    internal int Pooled => tweenPool.Count + sequencePool.Count;

    public Sequence Sequence()
    {
        var sequence = sequencePool.TryPop(out var pooled) ? pooled : new SequenceCore(this);
        sequence.InitSequence();
        Add(sequence);
        return new Sequence(sequence);
    }

    /// <summary>Tweens a value reached through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(Generic(TweenKind.FloatGetter, getter, setter, duration).WithFloat(end));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(Generic(TweenKind.Vector2Getter, getter, setter, duration).WithVector(new Vector3(end, 0f)));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(Generic(TweenKind.Vector3Getter, getter, setter, duration).WithVector(end));

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var tween = Generic(TweenKind.ColorGetter, getter, setter, duration);
        tween.inputC = end;
        return new Tween(tween);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; kill the tween to cancel it.</summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return DelayedCall(delay, TweenCallback.Of(callback), ignoreTimeScale);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> after <paramref name="delay"/> seconds, without a closure.</summary>
    public Tween DelayedCall<TState>(float delay, TState state, Action<TState> callback, bool ignoreTimeScale = false)
        where TState : class =>
        DelayedCall(delay, TweenCallback.Of(state, callback), ignoreTimeScale);

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/> and answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.active && t.Parent is null && Equals(t.target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>True while a top-level tween of <paramref name="target"/> is alive and not complete (paused counts).</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.active && !t.complete && t.Parent is null && Equals(t.target, target))
            {
                return true;
            }
        }

        return false;
    }

    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.active && t.Parent is null)
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Top-level tweens that are moving: alive, not paused, not complete.</summary>
    public int TotalPlaying()
    {
        var n = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.Parent is null && t.active && t.playing && !t.complete)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A tween from the pool (or a new one), set up afresh but not yet run by the manager.</summary>
    internal TweenCore Rent(TweenKind kind, float duration)
    {
        var tween = tweenPool.TryPop(out var pooled) ? pooled : new TweenCore(this);
        tween.Init(kind, duration);
        return tween;
    }

    /// <summary>A pooled tween that the manager runs from the next update on.</summary>
    internal TweenCore Start(TweenKind kind, float duration)
    {
        var tween = Rent(kind, duration);
        Add(tween);
        return tween;
    }

    internal void Add(TweenCore tween) => tweens.Add(tween);

    /// <summary>A top-level tween that was killed: it goes back to the pool once nothing waits to read it.</summary>
    internal void Ended(TweenCore tween) => ended.Add(tween);

    /// <summary>Recycles <paramref name="tween"/> (a sequence takes its children along) and pools it.</summary>
    internal void Release(TweenCore tween)
    {
        tween.Recycle();
        if (tween is SequenceCore sequence)
        {
            sequencePool.Push(sequence);
        }
        else
        {
            tweenPool.Push(tween);
        }
    }

    internal Vector3[] RentPoints(int count)
    {
        var bucket = PointBucket(count);
        var pool = pointPools[bucket];
        return pool is not null && pool.TryPop(out var points) ? points : new Vector3[1 << bucket];
    }

    internal void ReturnPoints(Vector3[] points)
    {
        var bucket = PointBucket(points.Length);
        if ((1 << bucket) == points.Length)
        {
            (pointPools[bucket] ??= new Stack<Vector3[]>()).Push(points);
        }
    }

    private static int PointBucket(int count) => Math.Min(System.Numerics.BitOperations.Log2((uint)Math.Max(1, count - 1)) + 1, 10);

    private Tween DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale)
    {
        var tween = Rent(TweenKind.None, 0f);
        tween.SetDelay(delay);
        tween.ignoreTimeScale = ignoreTimeScale;
        tween.onComplete = callback;
        Add(tween);
        return new Tween(tween);
    }

    private TweenCore Generic(TweenKind kind, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Start(kind, duration);
        tween.getter = getter;
        tween.setter = setter;
        return tween;
    }

    internal void MarkDirty() => dirty = true;

    internal int NextShakeSeed() => ShakeSeed + (shakeCount++ * 7919);

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Dead tweens leave the list first, so none that goes back to the pool below is still in it.
        if (dirty)
        {
            Compact();
        }

        RecycleEnded();

        // Tweens added while this runs wait for the next frame.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.active || t.Parent is not null)
            {
                dirty = true;
                continue;
            }

            if (!t.playing || t.complete)
            {
                continue;
            }

            if (t.IsTargetDead())
            {
                t.KillInternal();
                continue;
            }

            t.Advance(t.ignoreTimeScale ? unscaledDeltaTime : deltaTime);
        }

        if (dirty)
        {
            Compact();
        }
    }

    internal void PostListeners(TweenCore tween) => engine.Scheduler.Post(RunListeners, tween);

    /// <summary>Runs <paramref name="work"/> now when on this engine's frame, else on its next scheduler pump.</summary>
    internal void RunOnEngine(SendOrPostCallback work, object state)
    {
        if (GameEngine.CurrentOrNull == engine)
        {
            work(state);
        }
        else
        {
            engine.Scheduler.Post(work, state);
        }
    }

    internal void LogException(Exception e) => engine.Log.Exception(e, "Tween callback");

    internal void LogContinuationException(Exception e) => engine.Log.Exception(e, "Unhandled exception in a scheduled continuation");

    internal void Warn(string message) => engine.Log.Warning(message);

    private void RecycleEnded()
    {
        var write = 0;
        for (var read = 0; read < ended.Count; read++)
        {
            var tween = ended[read];
            if (tween.CanRecycle)
            {
                Release(tween);
            }
            else
            {
                ended[write++] = tween;
            }
        }

        if (write < ended.Count)
        {
            ended.RemoveRange(write, ended.Count - write);
        }
    }

    private void Compact()
    {
        dirty = false;
        var write = 0;
        for (var read = 0; read < tweens.Count; read++)
        {
            var t = tweens[read];
            if (t.active && t.Parent is null)
            {
                tweens[write++] = t;
            }
        }

        if (write < tweens.Count)
        {
            tweens.RemoveRange(write, tweens.Count - write);
        }
    }
}
