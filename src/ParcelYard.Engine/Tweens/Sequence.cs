namespace ParcelYard.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline, played as one tween (delay, loops, ease, awaiting). A tween added
/// to a sequence belongs to it: it no longer runs on its own and is killed with the sequence. Children capture
/// their start values when the playhead first reaches them, so appended moves chain. Callbacks fire when the
/// playhead passes them going forwards. The default ease of a sequence is Linear.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> children = new();
    private readonly List<double> starts = new();
    private double lastInsertedAt;
    private double cursor;
    private int lastLoop = -1;

    internal Sequence(TweenManager manager)
        : base(manager, TweenKind.Sequence, 0f)
    {
        ease = Ease.Linear;
    }

    /// <summary>Tweens and callbacks on the timeline, in order of their start times.</summary>
    public int Count => children.Count;

    /// <summary>Adds <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Add(duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween added last.</summary>
    public Sequence Join(Tween tween) => Add(lastInsertedAt, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds; the sequence grows if it ends later.</summary>
    public Sequence Insert(float at, Tween tween) => Add(ValidTime(at), tween);

    /// <summary>Moves everything later by the length of <paramref name="tween"/> and puts it first.</summary>
    public Sequence Prepend(Tween tween)
    {
        Validate(tween);
        Shift(tween.FullDuration);
        return Add(0.0, tween);
    }

    public Sequence AppendInterval(float interval)
    {
        EnsureEditable();
        duration = (float)(duration + ValidTime(interval));
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        EnsureEditable();
        Shift(ValidTime(interval));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new Tween(Manager, TweenKind.None, 0f);
        call.SetCompleteCallback(callback);
        return Add(ValidTime(at), call);
    }

    public override Sequence SetEase(Ease ease)
    {
        base.SetEase(ease);
        return this;
    }

    public override Sequence SetEase(Ease ease, float overshoot)
    {
        base.SetEase(ease, overshoot);
        return this;
    }

    public override Sequence SetEase(Func<float, float> curve)
    {
        base.SetEase(curve);
        return this;
    }

    public override Sequence SetDelay(float delay)
    {
        base.SetDelay(delay);
        return this;
    }

    public override Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        base.SetLoops(loops, type);
        return this;
    }

    public override Sequence SetUpdate(bool ignoreTimeScale)
    {
        base.SetUpdate(ignoreTimeScale);
        return this;
    }

    public override Sequence SetTarget(object? target)
    {
        base.SetTarget(target);
        return this;
    }

    /// <summary>Does nothing: a sequence has no values of its own, so make the tweens in it relative instead.</summary>
    public override Sequence SetRelative(bool relative = true) => this;

    public override Sequence SetAutoKill(bool autoKill = true)
    {
        base.SetAutoKill(autoKill);
        return this;
    }

    public override Sequence OnStart(Action? callback)
    {
        base.OnStart(callback);
        return this;
    }

    public override Sequence OnUpdate(Action? callback)
    {
        base.OnUpdate(callback);
        return this;
    }

    public override Sequence OnStepComplete(Action? callback)
    {
        base.OnStepComplete(callback);
        return this;
    }

    public override Sequence OnComplete(Action? callback)
    {
        base.OnComplete(callback);
        return this;
    }

    public override Sequence OnKill(Action? callback)
    {
        base.OnKill(callback);
        return this;
    }

    /// <summary>Plays the timeline at eased progress <paramref name="e"/> of loop <paramref name="loop"/>.</summary>
    internal void RenderChildren(int loop, float e)
    {
        var span = (double)duration;
        var s = Math.Clamp(e * span, 0.0, span);
        if (loop != lastLoop)
        {
            if (lastLoop >= 0 && loop > lastLoop)
            {
                // Finish the loop that ended in its own direction, then set up the next one.
                var wasBackward = loopType == LoopType.Yoyo && (lastLoop & 1) == 1;
                Sweep(wasBackward ? 0.0 : span);
                if (!active)
                {
                    return;
                }

                if (loopType == LoopType.Restart)
                {
                    RewindChildren();
                }
                else if (loopType == LoopType.Yoyo && (loop & 1) == 0)
                {
                    // A forward pass fires its callbacks again.
                    for (var i = 0; i < children.Count; i++)
                    {
                        if (children[i].FullDuration <= 0.0)
                        {
                            children[i].ResetTime();
                        }
                    }
                }
                else if (loopType == LoopType.Incremental)
                {
                    for (var i = 0; i < children.Count; i++)
                    {
                        children[i].ForgetStart();
                    }

                    cursor = 0.0;
                }
            }

            lastLoop = loop;
        }

        Sweep(s);
    }

    internal override void Rewind()
    {
        if (started)
        {
            RewindChildren();
        }

        lastLoop = -1;
        ResetTime();
    }

    internal override void ForgetStart()
    {
        for (var i = 0; i < children.Count; i++)
        {
            children[i].ForgetStart();
        }

        cursor = 0.0;
        lastLoop = -1;
        base.ForgetStart();
    }

    internal override void KillInternal()
    {
        if (!active)
        {
            return;
        }

        // The sequence goes first, so its children's kill callbacks see it dead.
        base.KillInternal();
        for (var i = 0; i < children.Count; i++)
        {
            children[i].KillInternal();
        }
    }

    private static double ValidTime(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0.0;

    private void Sweep(double s)
    {
        if (s >= cursor)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var start = starts[i];
                if (start > s + TimeEpsilon)
                {
                    break;
                }

                var child = children[i];
                var full = child.FullDuration;
                var local = Math.Min(Math.Max(s - start, 0.0), full);
                if (!child.started || local != child.position || (!child.complete && local >= full))
                {
                    child.Goto(local);
                }

                if (!active)
                {
                    return;
                }
            }
        }
        else
        {
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                var local = Math.Min(Math.Max(s - starts[i], 0.0), child.FullDuration);
                if (local < child.position)
                {
                    child.Goto(local);
                }

                if (!active)
                {
                    return;
                }
            }
        }

        cursor = s;
    }

    private void RewindChildren()
    {
        // Last first, so the earliest tween of a property leaves its own start value.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Rewind();
        }

        cursor = 0.0;
    }

    private void Shift(double by)
    {
        if (by <= 0.0)
        {
            return;
        }

        for (var i = 0; i < starts.Count; i++)
        {
            starts[i] += by;
        }

        lastInsertedAt += by;
        duration = (float)(duration + by);
    }

    private Sequence Add(double at, Tween tween)
    {
        Validate(tween);
        if (tween.loops < 0)
        {
            Manager.Warn("An infinite loop cannot be nested in a sequence; it plays once.");
            tween.loops = 1;
        }

        tween.Parent = this;
        tween.playing = true;
        Manager.MarkDirty();
        var index = starts.Count;
        while (index > 0 && starts[index - 1] > at)
        {
            index--;
        }

        children.Insert(index, tween);
        starts.Insert(index, at);
        lastInsertedAt = at;
        var end = at + tween.FullDuration;
        if (end > duration)
        {
            duration = (float)end;
        }

        return this;
    }

    private void Validate(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween.Manager != Manager)
        {
            throw new InvalidOperationException("The tween belongs to another engine.");
        }

        if (tween.Parent is not null)
        {
            throw new InvalidOperationException("The tween is already in a sequence.");
        }

        if (!tween.active || tween.started || tween.position > 0.0)
        {
            throw new InvalidOperationException("Only a tween that has not started can be added to a sequence.");
        }

        for (Tween? t = this; t is not null; t = t.Parent)
        {
            if (t == tween)
            {
                throw new InvalidOperationException("A sequence cannot contain itself.");
            }
        }
    }

    private void EnsureEditable()
    {
        if (started || position > 0.0 || !active || Parent is not null)
        {
            throw new InvalidOperationException("A sequence can only be changed before it starts and before it is nested.");
        }
    }
}
