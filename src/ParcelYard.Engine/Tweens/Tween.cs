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
/// loop and never drift. Created by the <c>Do...</c> extension methods, <see cref="Tweening"/> or a
/// <see cref="TweenManager"/>; updated once a frame by the engine. Await it to wait for completion: a tween killed
/// before it completes ends its awaiters with <see cref="OperationCanceledException"/>.
/// </summary>
public partial class Tween
{
    /// <summary>Time snapped to a loop boundary: far below a frame, far above the error of summed frame steps.</summary>
    internal const double TimeEpsilon = 1e-5;

    internal readonly TweenManager Manager;
    internal readonly TweenKind Kind;
    internal Sequence? Parent;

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

    private Action? onStart;
    private Action? onUpdate;
    private Action? onStepComplete;
    private Action? onComplete;
    private Action? onKill;
    // Most tweens have one awaiter at most: it waits in a field, and a list is made only for a second one.
    private object? firstListener;
    private List<object>? listeners;

    internal Tween(TweenManager manager, TweenKind kind, float duration)
    {
        Manager = manager;
        Kind = kind;
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>False once killed (by <see cref="Kill"/>, by its target dying, or on completion when auto-kill is on).</summary>
    public bool IsActive => active;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => active && playing && !complete;

    public bool IsComplete => complete;

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => duration;

    public float Delay => delay;

    /// <summary>Loops to play; -1 is infinite.</summary>
    public int Loops => loops;

    /// <summary>Seconds played after the delay, across loops.</summary>
    public float Elapsed => (float)Math.Max(0.0, position - delay);

    public int CompletedLoops => completedLoops;

    /// <summary>What kill-by-target and is-tweening match (by default the driven transform or colour target).</summary>
    public object? Target => target;

    /// <summary>Delay plus every loop; infinity for infinite loops.</summary>
    internal double FullDuration => loops < 0 && duration > 0f ? double.PositiveInfinity : delay + ((double)duration * Math.Max(1, loops));

    public virtual Tween SetEase(Ease ease)
    {
        this.ease = ease;
        customEase = null;
        return this;
    }

    /// <summary>An ease with its own overshoot (Back eases; 1.70158 by default).</summary>
    public virtual Tween SetEase(Ease ease, float overshoot)
    {
        SetEase(ease);
        this.overshoot = overshoot;
        return this;
    }

    /// <summary>A custom curve from [0, 1] time to progress; it is pinned to 0 and 1 at the ends.</summary>
    public virtual Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        customEase = curve;
        return this;
    }

    public virtual Tween SetDelay(float delay)
    {
        EnsureTimingEditable();
        this.delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever).</summary>
    public virtual Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        EnsureTimingEditable();
        this.loops = loops < 0 ? -1 : Math.Max(1, loops);
        loopType = type;
        return this;
    }

    /// <summary>With true the tween runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public virtual Tween SetUpdate(bool ignoreTimeScale)
    {
        this.ignoreTimeScale = ignoreTimeScale;
        return this;
    }

    public virtual Tween SetTarget(object? target)
    {
        this.target = target;
        return this;
    }

    /// <summary>The end value is added to the start value captured when the tween starts.</summary>
    public virtual Tween SetRelative(bool relative = true)
    {
        this.relative = relative;
        return this;
    }

    /// <summary>With false a completed tween stays alive, so it can be restarted; kill it when done.</summary>
    public virtual Tween SetAutoKill(bool autoKill = true)
    {
        this.autoKill = autoKill;
        return this;
    }

    public virtual Tween OnStart(Action? callback)
    {
        onStart = callback;
        return this;
    }

    /// <summary>Called every frame the tween moves.</summary>
    public virtual Tween OnUpdate(Action? callback)
    {
        onUpdate = callback;
        return this;
    }

    /// <summary>Called each time a loop ends.</summary>
    public virtual Tween OnStepComplete(Action? callback)
    {
        onStepComplete = callback;
        return this;
    }

    public virtual Tween OnComplete(Action? callback)
    {
        onComplete = callback;
        return this;
    }

    /// <summary>Called when the tween is killed, completed or not.</summary>
    public virtual Tween OnKill(Action? callback)
    {
        onKill = callback;
        return this;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    /// <remarks>Tweens nested in a sequence belong to it: kill the sequence instead.</remarks>
    public void Kill(bool complete = false)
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

    /// <summary>Jumps to the end value and completes; an infinite loop ends at the end of the loop it is in.</summary>
    public void Complete()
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
        Invoke(onUpdate);
        Invoke(onStepComplete);
        if (active && !complete)
        {
            Finish();
        }
    }

    public void Pause() => playing = false;

    public void Play()
    {
        if (active)
        {
            playing = true;
        }
    }

    /// <summary>Goes back to the start (its delay included) and plays again; a killed tween stays dead.</summary>
    public void Restart()
    {
        if (!active || Parent is not null)
        {
            return;
        }

        Rewind();
        playing = true;
    }

    public TweenAwaiter GetAwaiter() => new(this);

    /// <summary>
    /// A task that completes with the tween and is cancelled when the tween is killed first. Cancelling
    /// <paramref name="ct"/> cancels the task and, with <paramref name="killOnCancel"/>, kills the tween.
    /// </summary>
    public Task AwaitCompletion(CancellationToken ct = default, bool killOnCancel = true)
    {
        if (complete)
        {
            return Task.CompletedTask;
        }

        if (!active)
        {
            return Task.FromCanceled(TweenCompletionSource.CancelledToken);
        }

        if (ct.IsCancellationRequested)
        {
            if (killOnCancel)
            {
                Kill();
            }

            return Task.FromCanceled(ct);
        }

        var source = new TweenCompletionSource(this, ct, killOnCancel);
        AddListener(source);
        source.Register();
        return source.Task;
    }

    public override string ToString() => $"{Kind} tween ({duration}s, {(complete ? "complete" : active ? "active" : "killed")})";

    internal void AddListener(object listener)
    {
        if (!active || complete)
        {
            NotifyOne(listener);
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
            Invoke(onStart);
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
        Invoke(onUpdate);
        if (stepped && active)
        {
            Invoke(onStepComplete);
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
        Invoke(onKill);
        Manager.MarkDirty();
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

    internal void SetCompleteCallback(Action callback) => onComplete = callback;

    internal void EnsureTimingEditable()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("The timing of a tween inside a sequence is fixed; set delay and loops before adding it.");
        }
    }

    private void Render(int loop, double frac)
    {
        var backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        var e = EaseAt((float)(backward ? 1.0 - frac : frac));
        if (Kind == TweenKind.Sequence)
        {
            ((Sequence)this).RenderChildren(loop, e);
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
        Invoke(onComplete);
        NotifyListeners();
        if (autoKill && Parent is null)
        {
            KillInternal();
        }
    }

    private void NotifyListeners()
    {
        var first = firstListener;
        firstListener = null;
        if (first is not null)
        {
            NotifyOne(first);
        }

        var list = listeners;
        if (list is null || list.Count == 0)
        {
            return;
        }

        listeners = null;
        for (var i = 0; i < list.Count; i++)
        {
            NotifyOne(list[i]);
        }
    }

    private void NotifyOne(object listener)
    {
        if (listener is TweenCompletionSource source)
        {
            source.OnEnded();
        }
        else
        {
            Manager.PostContinuation((Action)listener);
        }
    }

    private void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Manager.LogException(e);
        }
    }

}
