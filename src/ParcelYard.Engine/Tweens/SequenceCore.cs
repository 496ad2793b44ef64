/*
 * Builds a timeline of child tweens, then plays it by moving each child to the time that falls to
 * it. Building goes through Add, which keeps children and starts paired by index and sorted by
 * start, and stretches duration to fit. Playing goes through RenderChildren, which turns eased
 * progress into a time in seconds, settles the previous loop when the loop number rises, and calls
 * Sweep. Sweep compares that time with cursor to choose forward or backward order. Edits are
 * accepted only before the sequence starts and before it is nested.
 */
namespace ParcelYard.Engine.Tweens;

/// <summary>
/// The pooled timeline behind a <see cref="Sequence"/> handle: children with their start times. The children belong
/// to it: they no longer run on their own, die with it and go back to the pool with it.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private readonly List<TweenCore> children = new();
    private readonly List<double> starts = new();
    /// <summary>
    /// Start of the child added last, which Join reuses. Shift moves it along with the children,
    /// and intervals appended at the end leave it alone.
    /// </summary>
    private double lastInsertedAt;
    /// <summary>
    /// Time the last finished sweep reached; a smaller time makes the next sweep run backward.
    /// </summary>
    private double cursor;
    /// <summary>
    /// Loop rendered last, or -1 when none has been, so the first render has no earlier loop to
    /// finish.
    /// </summary>
    private int lastLoop = -1;

    internal SequenceCore(TweenManager manager)
        : base(manager)
    {
    }

    internal int Count => children.Count;

    internal override bool CanRecycle
    {
        // Recycle releases the children too, so one child that cannot be recycled yet holds back
        // the whole sequence.
        get
        {
            if (!base.CanRecycle)
            {
                return false;
            }

            for (var i = 0; i < children.Count; i++)
            {
                if (!children[i].CanRecycle)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal void InitSequence()
    {
        Init(TweenKind.Sequence, 0f);
        lastInsertedAt = 0.0;
        cursor = 0.0;
        lastLoop = -1;
    }

    internal override void Recycle()
    {
        for (var i = 0; i < children.Count; i++)
        {
            Manager.Release(children[i]);
        }

        children.Clear();
        starts.Clear();
        base.Recycle();
    }

    internal void Append(TweenCore tween) => Add(duration, tween);

    internal void Join(TweenCore tween) => Add(lastInsertedAt, tween);

    internal void Insert(float at, TweenCore tween) => Add(ValidTime(at), tween);

    internal void Prepend(TweenCore tween)
    {
        // Checked before Shift, so a refused tween leaves the timeline unmoved. With starts 0 and
        // 2, prepending 1.5 seconds gives 0, 1.5 and 3.5.
        Validate(tween);
        Shift(tween.FullDuration);
        Add(0.0, tween);
    }

    internal void AppendInterval(float interval)
    {
        EnsureEditable();
        // Only the end moves, no child is added: the next Append starts after the gap.
        duration = (float)(duration + ValidTime(interval));
    }

    internal void PrependInterval(float interval)
    {
        EnsureEditable();
        Shift(ValidTime(interval));
    }

    internal void InsertCallback(double at, TweenCallback callback)
    {
        EnsureEditable();
        // A callback is a zero-length child whose onComplete does the work, so it is ordered and
        // swept like other children.
        var call = Manager.Rent(TweenKind.None, 0f);
        call.onComplete = callback;
        Add(at, call);
    }

    internal void InsertCallback(float at, TweenCallback callback) => InsertCallback(ValidTime(at), callback);

    /// <summary>Plays the timeline at eased progress <paramref name="e"/> of loop <paramref name="loop"/>.</summary>
    internal void RenderChildren(int loop, float e)
    {
        var span = (double)duration;
        // An ease may overshoot [0, 1]; the clamp keeps the time inside the timeline.
        var s = Math.Clamp(e * span, 0.0, span);
        if (loop != lastLoop)
        {
            if (lastLoop >= 0 && loop > lastLoop)
            {
                // Finish the loop that ended in its own direction, then set up the next one.
                var wasBackward = loopType == LoopType.Yoyo && (lastLoop & 1) == 1;
                Sweep(wasBackward ? 0.0 : span);
                // A callback run by the sweep may have killed this sequence.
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

                    // The next sweep then counts as forward, from the start of the timeline.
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

    /// <summary>
    /// NaN, infinite, negative and zero times become 0, so a bad value cannot break the sorting or
    /// the duration.
    /// </summary>
    private static double ValidTime(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0.0;

    private void Sweep(double s)
    {
        if (s >= cursor)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var start = starts[i];
                // Starts are sorted, so no later child is due either. The epsilon lets in a child
                // that rounding puts just after s.
                if (start > s + TimeEpsilon)
                {
                    break;
                }

                var child = children[i];
                var full = child.FullDuration;
                // Child time, held within its length: with start 2 and length 3, s = 4 gives 2 and
                // s = 9 gives 3.
                var local = Math.Min(Math.Max(s - start, 0.0), full);
                // Position alone is not enough: a zero-length child is at 0 before and after it
                // plays, so the started and complete tests are what let it run.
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
            // Last first, so where children overlap on a property the earlier one writes last.
            // Children that start after s are taken back to 0, and those already there are
            // skipped.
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

    private void Add(double at, TweenCore tween)
    {
        Validate(tween);
        // Done before FullDuration is read below, so the end of the child is finite.
        if (tween.loops < 0)
        {
            Manager.Warn("An infinite loop cannot be nested in a sequence; it plays once.");
            tween.loops = 1;
        }

        tween.Parent = this;
        tween.playing = true;
        Manager.MarkDirty();
        var index = starts.Count;
        // Strictly greater, so equal starts keep the order they were added in: adding at 1 to
        // starts 0, 1, 3 puts the new child at index 2.
        while (index > 0 && starts[index - 1] > at)
        {
            index--;
        }

        children.Insert(index, tween);
        starts.Insert(index, at);
        lastInsertedAt = at;
        var end = at + tween.FullDuration;
        // A child that ends inside the timeline does not shorten it: one of 2 seconds at 1 leaves
        // a duration of 5 as it is.
        if (end > duration)
        {
            duration = (float)end;
        }
    }

    private void Validate(TweenCore tween)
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

        for (TweenCore? t = this; t is not null; t = t.Parent)
        {
            if (t == tween)
            {
                throw new InvalidOperationException("A sequence cannot contain itself.");
            }
        }
    }

    private void EnsureEditable()
    {
        // A parent places a nested sequence by the length it had when added, so a later edit would
        // leave the parent's duration out of date.
        if (started || position > 0.0 || !active || Parent is not null)
        {
            throw new InvalidOperationException("A sequence can only be changed before it starts and before it is nested.");
        }
    }
}
