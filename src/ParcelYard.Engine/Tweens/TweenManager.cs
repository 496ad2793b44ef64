using System.Numerics;

namespace ParcelYard.Engine.Tweens;

/// <summary>
/// Runs this engine's tweens once a frame, after the scheduler's continuations and before LateUpdate. Tweens
/// created during the tween update start moving on the next frame. Awaiters of tweens that end are resumed
/// through the frame scheduler, never in the middle of the update.
/// </summary>
public sealed class TweenManager
{
    private static readonly SendOrPostCallback RunAction = static s => ((Action)s!)();

    private readonly GameEngine engine;
    private readonly List<Tween> tweens = new();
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

    public Sequence Sequence()
    {
        var sequence = new Sequence(this);
        Add(sequence);
        return sequence;
    }

    /// <summary>Tweens a value reached through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Generic(TweenKind.FloatGetter, getter, setter, duration).WithFloat(end);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Generic(TweenKind.Vector2Getter, getter, setter, duration).WithVector(new Vector3(end, 0f));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Generic(TweenKind.Vector3Getter, getter, setter, duration).WithVector(end);

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var tween = Generic(TweenKind.ColorGetter, getter, setter, duration);
        tween.inputC = end;
        return tween;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; kill the tween to cancel it.</summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var tween = new Tween(this, TweenKind.None, 0f);
        tween.SetDelay(delay).SetUpdate(ignoreTimeScale);
        tween.SetCompleteCallback(callback);
        Add(tween);
        return tween;
    }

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
            if (t.Parent is null && t.IsPlaying)
            {
                n++;
            }
        }

        return n;
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    private Tween Generic(TweenKind kind, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(this, kind, duration) { getter = getter, setter = setter };
        Add(tween);
        return tween;
    }

    internal void MarkDirty() => dirty = true;

    internal int NextShakeSeed() => ShakeSeed + (shakeCount++ * 7919);

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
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

    internal void PostContinuation(Action continuation) => engine.Scheduler.Post(RunAction, continuation);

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

    internal void Warn(string message) => engine.Log.Warning(message);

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
