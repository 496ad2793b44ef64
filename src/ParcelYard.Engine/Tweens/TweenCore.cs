namespace ParcelYard.Engine.Tweens;

/// <summary>What a tween drives; the frame update switches on it instead of calling a delegate.</summary>
internal enum TweenKind : byte
{
    None,
    Position,
    LocalPosition,
    LocalScale,
    PositionAxis,
    LocalPositionAxis,
    LocalScaleAxis,
    Rotation,
    LocalRotation,
    RotationEuler,
    LocalRotationEuler,
    PunchPosition,
    PunchRotation,
    PunchScale,
    ShakePosition,
    ShakeRotation,
    ShakeScale,
    Jump,
    LocalJump,
    Color,
    ColorAlpha,
    Alpha,
    FloatGetter,
    Vector2Getter,
    Vector3Getter,
    ColorGetter,
    Sequence,
}

/// <summary>
/// One animated value over time: a start captured when the tween starts (after its delay), an end, an ease,
/// loops. The time position is absolute (delay plus loops), so loops carry the time past their end into the next
/// loop and never drift. Pooled by its <see cref="TweenManager"/>: the public <see cref="Tween"/> handle names one
/// use of it by <see cref="Version"/>, and the version moves on when the core goes back to the pool.
/// </summary>
internal partial class TweenCore
{
    /// <summary>Time snapped to a loop boundary: far below a frame, far above the error of summed frame steps.</summary>
    internal const double TimeEpsilon = 1e-5;

    internal readonly TweenManager Manager;
    internal TweenKind Kind;
    internal SequenceCore? Parent;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal float overshoot = Easing.DefaultOvershoot;
    internal Func<float, float>? customEase;
    internal bool ignoreTimeScale;
    internal bool relative;
    internal bool autoKill = true;
    internal object? target;

    internal double position;
    internal bool started;
    internal bool playing = true;
    internal bool active = true;
    internal bool complete;
    internal int completedLoops;

    internal TweenCallback onStart;
    internal TweenCallback onUpdate;
    internal TweenCallback onStepComplete;
    internal TweenCallback onComplete;
    internal TweenCallback onKill;

    // Most tweens have one awaiter at most: it waits in a field, and the list (kept across reuse) holds more.
    private object? firstListener;
    private List<object>? listeners;

    // Set while a pump is due to run this tween's awaiters; the core is not recycled before it has run.
    private bool notifyPending;

    // How each of the last 64 uses ended (bit 0 the last one), so a handle kept past recycling still reads it.
    private ulong endedComplete;

    internal TweenCore(TweenManager manager)
    {
        Manager = manager;
    }

    /// <summary>Which use of this core a handle names; moves on when the core is recycled.</summary>
    internal int Version { get; private set; }

    /// <summary>Delay plus every loop; infinity for infinite loops.</summary>
    internal double FullDuration => loops < 0 && duration > 0f ? double.PositiveInfinity : delay + ((double)duration * Math.Max(1, loops));

    /// <summary>Ready for a new use: every setting back to its default.</summary>
    internal void Init(TweenKind kind, float duration)
    {
        Kind = kind;
        Parent = null;
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = kind == TweenKind.Sequence ? Ease.Linear : Ease.OutQuad;
        overshoot = Easing.DefaultOvershoot;
        customEase = null;
        ignoreTimeScale = false;
        relative = false;
        autoKill = true;
        target = null;
        position = 0.0;
        started = false;
        playing = true;
        active = true;
        complete = false;
        completedLoops = 0;
        onStart = default;
        onUpdate = default;
        onStepComplete = default;
        onComplete = default;
        onKill = default;
        ResetValues();
        ResetPunch();
    }

    /// <summary>How the use named by <paramref name="version"/> ended, when it is one of the last 64; else false.</summary>
    internal bool EndedComplete(int version)
    {
        var age = unchecked(Version - 1 - version);
        return age >= 0 && age < 64 && ((endedComplete >> age) & 1UL) != 0;
    }

    /// <summary>True when nothing still waits to read this use: its awaiters (and its children's) have been resumed.</summary>
    internal virtual bool CanRecycle => !notifyPending;

    /// <summary>Ends this use: the version moves on, so every handle to it goes stale, and references are dropped.</summary>
    internal virtual void Recycle()
    {
        endedComplete = (endedComplete << 1) | (complete ? 1UL : 0UL);
        Version = unchecked(Version + 1);
        active = false;
        playing = false;
        Parent = null;
        target = null;
        customEase = null;
        onStart = default;
        onUpdate = default;
        onStepComplete = default;
        onComplete = default;
        onKill = default;
        firstListener = null;
        listeners?.Clear();
        ResetValues();
        ResetPunch();
    }

    internal void SetEase(Ease ease)
    {
        this.ease = ease;
        customEase = null;
    }

    internal void SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        customEase = curve;
    }

    internal void SetDelay(float delay)
    {
        EnsureTimingEditable();
        this.delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
    }

    internal void SetLoops(int loops, LoopType type)
    {
        EnsureTimingEditable();
        this.loops = loops < 0 ? -1 : Math.Max(1, loops);
        loopType = type;
    }

    internal void Kill(bool complete)
    {
        if (!active || Parent is not null)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        KillInternal();
    }

    internal void Complete()
    {
        if (!active || complete || Parent is not null)
        {
            return;
        }

        if (loops >= 0 || duration <= 0f)
        {
            Goto(FullDuration);
            return;
        }

        if (!started)
        {
            Goto(delay);
            if (!active || complete)
            {
                return;
            }
        }

        var loop = completedLoops;
        position = delay + ((loop + 1.0) * duration);
        Render(loop, 1.0);
        completedLoops = loop + 1;
        Invoke(ref onUpdate);
        Invoke(ref onStepComplete);
        if (active && !complete)
        {
            Finish();
        }
    }

    internal void Restart()
    {
        if (!active || Parent is not null)
        {
            return;
        }

        Rewind();
        playing = true;
    }

    /// <summary>Adds an awaiter: a continuation or a completion source, resumed from the frame scheduler.</summary>
    internal void AddListener(object listener)
    {
        if (!active || complete)
        {
            (listener as TweenCompletionSource)?.OnEnded(complete);
            (listeners ??= new List<object>()).Add(listener);
            ScheduleNotify();
            return;
        }

        if (firstListener is null && (listeners is null || listeners.Count == 0))
        {
            firstListener = listener;
            return;
        }

        (listeners ??= new List<object>()).Add(listener);
    }

    internal void RemoveListener(object listener)
    {
        if (ReferenceEquals(firstListener, listener))
        {
            firstListener = null;
            return;
        }

        listeners?.Remove(listener);
    }

    /// <summary>One frame of <paramref name="delta"/> seconds (the manager's update).</summary>
    internal void Advance(float delta)
    {
        if (started && !(delta > 0f))
        {
            return;
        }

        Goto(position + Math.Max(0f, delta));
    }

    /// <summary>Shows the tween at <paramref name="to"/> seconds from its start (delay and loops included).</summary>
    internal void Goto(double to)
    {
        if (!active)
        {
            return;
        }

        var full = FullDuration;
        to = to < 0.0 ? 0.0 : to > full ? full : to;
        var previous = position;
        position = to;
        var t = to - delay;
        if (t + TimeEpsilon < 0.0)
        {
            if (started && to < previous)
            {
                complete = false;
                completedLoops = 0;
                Render(0, 0.0);
            }

            return;
        }

        if (!started)
        {
            started = true;
            Capture();
            Invoke(ref onStart);
            if (!active)
            {
                return;
            }
        }

        int loop;
        double frac;
        bool finished;
        if (duration <= 0f)
        {
            loop = Math.Max(1, loops) - 1;
            frac = 1.0;
            finished = true;
        }
        else
        {
            var span = (double)duration;
            loop = Math.Max(0, (int)Math.Floor((t + TimeEpsilon) / span));
            if (loops > 0 && loop >= loops)
            {
                loop = loops - 1;
                frac = 1.0;
                finished = true;
            }
            else
            {
                var inLoop = t - (loop * span);
                frac = inLoop < TimeEpsilon ? 0.0 : Math.Min(1.0, inLoop / span);
                finished = false;
            }
        }

        if (!finished)
        {
            complete = false;
        }

        Render(loop, frac);
        if (!active)
        {
            return;
        }

        var done = finished ? Math.Max(1, loops) : loop;
        var stepped = done > completedLoops;
        completedLoops = done;
        Invoke(ref onUpdate);
        if (stepped && active)
        {
            Invoke(ref onStepComplete);
        }

        if (finished && !complete && active)
        {
            Finish();
        }
    }

    /// <summary>Back to the start values and time 0, keeping the captured start.</summary>
    internal virtual void Rewind()
    {
        if (started && !IsDrivenDead())
        {
            Apply(0f, 0);
        }

        ResetTime();
    }

    /// <summary>Forgets the captured start, so the next play captures it again (incremental sequence loops).</summary>
    internal virtual void ForgetStart()
    {
        started = false;
        ResetTime();
    }

    internal void ResetTime()
    {
        position = 0.0;
        complete = false;
        completedLoops = 0;
    }

    internal virtual void KillInternal()
    {
        if (!active)
        {
            return;
        }

        active = false;
        playing = false;
        Invoke(ref onKill);
        Manager.MarkDirty();
        if (Parent is null)
        {
            // Children go back to the pool with their sequence.
            Manager.Ended(this);
        }

        NotifyListeners();
    }

    /// <summary>True when the driven object or a component or object target has been destroyed.</summary>
    internal bool IsTargetDead()
    {
        if (IsDrivenDead())
        {
            return true;
        }

        return target switch
        {
            Component c => !c.IsAlive,
            GameObject go => go.IsDestroyed,
            _ => false,
        };
    }

    internal void EnsureTimingEditable()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("The timing of a tween inside a sequence is fixed; set delay and loops before adding it.");
        }
    }

    /// <summary>Runs the awaiters of a tween that has ended, from the frame scheduler (never inside the tween update).</summary>
    internal void RunListeners()
    {
        var first = firstListener;
        firstListener = null;
        if (first is not null)
        {
            RunOne(first);
        }

        var list = listeners;
        if (list is not null)
        {
            // One resumed here may add another to this ended tween: it lands at the end and runs in this pass.
            for (var i = 0; i < list.Count; i++)
            {
                RunOne(list[i]);
            }

            list.Clear();
        }

        notifyPending = false;
    }

    private void Render(int loop, double frac)
    {
        var backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        var e = EaseAt((float)(backward ? 1.0 - frac : frac));
        if (Kind == TweenKind.Sequence)
        {
            ((SequenceCore)this).RenderChildren(loop, e);
            return;
        }

        if (IsDrivenDead())
        {
            return;
        }

        Apply(e, loopType == LoopType.Incremental ? loop : 0);
    }

    private float EaseAt(float f)
    {
        if (customEase is null)
        {
            return Easing.Evaluate(ease, f, overshoot);
        }

        return f <= 0f ? 0f : f >= 1f ? 1f : customEase(f);
    }

    private void Finish()
    {
        complete = true;
        Invoke(ref onComplete);
        NotifyListeners();
        if (autoKill && Parent is null)
        {
            KillInternal();
        }
    }

    private void NotifyListeners()
    {
        var any = false;
        if (firstListener is not null)
        {
            any = true;
            (firstListener as TweenCompletionSource)?.OnEnded(complete);
        }

        var list = listeners;
        if (list is not null)
        {
            for (var i = 0; i < list.Count; i++)
            {
                any = true;
                (list[i] as TweenCompletionSource)?.OnEnded(complete);
            }
        }

        if (any)
        {
            ScheduleNotify();
        }
    }

    private void ScheduleNotify()
    {
        if (notifyPending)
        {
            return;
        }

        notifyPending = true;
        Manager.PostListeners(this);
    }

    private void RunOne(object listener)
    {
        try
        {
            if (listener is TweenCompletionSource source)
            {
                source.Signal();
            }
            else
            {
                ((Action)listener)();
            }
        }
        catch (Exception e)
        {
            Manager.LogContinuationException(e);
        }
    }

    private void Invoke(ref TweenCallback callback)
    {
        if (!callback.IsSet)
        {
            return;
        }

        try
        {
            callback.Invoke();
        }
        catch (Exception e)
        {
            Manager.LogException(e);
        }
    }
}

/// <summary>A tween callback: a plain action, or an action with the state it was given, so callers need no closure.</summary>
internal readonly struct TweenCallback
{
    private readonly Delegate? callback;
    private readonly object? state;
    private readonly Action<Delegate, object?>? invoker;

    private TweenCallback(Delegate? callback, object? state, Action<Delegate, object?>? invoker)
    {
        this.callback = callback;
        this.state = state;
        this.invoker = invoker;
    }

    public bool IsSet => callback is not null;

    public static TweenCallback Of(Action? callback) => new(callback, null, null);

    public static TweenCallback Of<TState>(TState state, Action<TState> callback)
        where TState : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new(callback, state, Invoker<TState>.Run);
    }

    public void Invoke()
    {
        if (invoker is null)
        {
            ((Action)callback!)();
        }
        else
        {
            invoker(callback!, state);
        }
    }

    private static class Invoker<TState>
        where TState : class
    {
        public static readonly Action<Delegate, object?> Run = static (callback, state) => ((Action<TState>)callback)((TState)state!);
    }
}
