/*
 * Keeps coroutines as state records that the runner moves between waits. Start puts a Coroutine in
 * the running list and steps it at once; Step advances the top enumerator until Park records a
 * wait or Finish ends the routine. RunFramePass and RunEndOfFramePass later walk the list, test
 * each wait and call Step again. Finish marks an entry and leaves it in place, so indexes stay
 * valid during a walk, and compaction drops it after the pass. The list, the pass counters and
 * each owner's CoroutineCount must change together, so endings go through Finish, or through Clear
 * at shutdown.
 */
using System.Collections;

namespace ParcelYard.Engine.Tasks;

/// <summary>
/// A running enumerator routine started by <see cref="Component.StartCoroutine"/>. Yield it from another coroutine to
/// wait until it ends.
/// </summary>
public sealed class Coroutine
{
    internal Coroutine(Component? owner)
    {
        Owner = owner;
        OwnerObject = owner?.GameObject;
    }

    /// <summary>True once it ran to its end, threw, was stopped, or its owner was destroyed or deactivated.</summary>
    public bool IsDone => Finished || Owner is null || !Owner.IsAlive;

    internal Component? Owner { get; }

    /// <summary>
    /// Taken from the owner once, at creation, so StopOwnedBy and CanRun can test the object
    /// without going back through the component.
    /// </summary>
    internal GameObject? OwnerObject { get; }

    /// <summary>Nested enumerators run in place: the top one is stepped.</summary>
    internal List<IEnumerator> Stack { get; } = new(2);

    /// <summary>
    /// Narrower than IsDone: when the owner dies, IsDone turns true at once, but this stays false
    /// until Finish or Clear does the bookkeeping.
    /// </summary>
    internal bool Finished { get; set; }

    /// <summary>
    /// Decides which of the fields below has meaning; the others may hold leftovers from an earlier
    /// wait.
    /// </summary>
    internal CoroutineWait Wait { get; set; }

    internal long ResumeFrame { get; set; }

    internal double Target { get; set; }

    /// <summary>
    /// Number of the pass current when the wait was set: from the end-of-frame counter for
    /// EndOfFrame, from the frame counter for the other waits that use it. The two counters must
    /// not be compared with each other.
    /// </summary>
    internal long RegisteredPass { get; set; }

    internal CustomYieldInstruction? Custom { get; set; }

    /// <summary>
    /// The coroutine this one waits for. It pairs with that coroutine's Waiting list, and Finish
    /// undoes both sides.
    /// </summary>
    internal Coroutine? Child { get; set; }

    /// <summary>Coroutines that yielded this one; made on the first such yield.</summary>
    internal List<Coroutine>? Waiting { get; set; }
}

internal enum CoroutineWait : byte
{
    /// <summary>
    /// Set while the coroutine is being stepped; neither pass treats it as ready.
    /// </summary>
    None,
    NextFrame,
    /// <summary>
    /// Given by Finish to those that waited on a stopped coroutine.
    /// </summary>
    NextPass,
    ScaledTime,
    UnscaledTime,
    EndOfFrame,
    Custom,
    Child,
}

/// <summary>
/// Steps the coroutines of one engine. A coroutine runs to its first yield inside StartCoroutine, then in the update
/// phase (after the frame waits) or, for WaitForEndOfFrame, at the end of the frame. What it yields:
/// null (or any unknown value) waits for the next frame; WaitForSeconds and WaitForSecondsRealtime wait scaled or
/// unscaled seconds; WaitForEndOfFrame; a CustomYieldInstruction (WaitUntil, WaitWhile) waits while it keeps waiting;
/// a nested enumerator runs in place; a Coroutine waits for its end, resuming right when it finishes.
/// </summary>
internal sealed class CoroutineRunner
{
    private readonly GameEngine engine;
    private readonly FrameWaiters waiters;
    private readonly List<Coroutine> running = new();
    /// <summary>
    /// Raised at the start of each frame pass. A wait set during pass 7 stores 7 and fails the test
    /// 7 &lt; 7, so pass 8 is the first that can end it, even for a wait of zero seconds.
    /// </summary>
    private long framePass;
    private long endPass;
    /// <summary>
    /// Raised by Clear, so a pass whose step led to Clear can tell that its list was emptied and
    /// stop.
    /// </summary>
    private int generation;
    /// <summary>
    /// Counts unfinished coroutines. The list's own count can be higher, because finished entries
    /// stay until compaction.
    /// </summary>
    private int live;
    private bool dirty;

    internal CoroutineRunner(GameEngine engine, FrameWaiters waiters)
    {
        this.engine = engine;
        this.waiters = waiters;
    }

    internal int Running => live;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // A dead or inactive owner is logged, not thrown. The caller still gets a Coroutine,
        // already finished, so yielding it goes straight on.
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            var reason = owner.IsAlive ? "is inactive" : "was destroyed";
            engine.Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' {reason}.");
            return new Coroutine(null) { Finished = true };
        }

        var coroutine = new Coroutine(owner);
        coroutine.Stack.Add(routine);
        // The counts and the list entry must be in place before Step, since the routine may end,
        // or stop its owner's coroutines, within this first step, and Finish lowers the same
        // counts.
        owner.CoroutineCount++;
        live++;
        running.Add(coroutine);
        Step(coroutine);
        return coroutine;
    }

    internal void Stop(Component owner, Coroutine coroutine)
    {
        // A coroutine that belongs to another component is left running.
        if (ReferenceEquals(coroutine.Owner, owner))
        {
            Finish(coroutine, stopped: true);
        }
    }

    internal void StopAll(Component owner)
    {
        if (owner.CoroutineCount == 0)
        {
            return;
        }

        // Walking by index works here because a stopping Finish neither removes entries nor steps
        // any routine.
        for (var i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.Finished && ReferenceEquals(c.Owner, owner))
            {
                Finish(c, stopped: true);
            }
        }
    }

    /// <summary>Deactivating an object stops the coroutines of all its components, enabled or not.</summary>
    internal void StopOwnedBy(GameObject gameObject)
    {
        var components = gameObject.Components;
        var any = false;
        // Looks at the few per-component counts first, so an object without coroutines does not
        // cost a walk over the whole list.
        for (var i = 0; i < components.Count && !any; i++)
        {
            any = components[i].CoroutineCount > 0;
        }

        if (!any)
        {
            return;
        }

        for (var i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.Finished && ReferenceEquals(c.OwnerObject, gameObject))
            {
                Finish(c, stopped: true);
            }
        }
    }

    internal void RunFramePass()
    {
        framePass++;
        if (running.Count == 0)
        {
            return;
        }

        var time = engine.Time;
        var frame = time.FrameCount;
        var started = generation;
        // Coroutines started during the pass are appended past this count. They already ran to
        // their first yield in Start, so they wait for a later pass.
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var c = running[i];
            if (c.Finished)
            {
                continue;
            }

            // Checked before the wait, so a coroutine whose owner died or went inactive ends here
            // even if its wait is far from over.
            if (!CanRun(c))
            {
                Finish(c, stopped: true);
                continue;
            }

            if (!ReadyInFramePass(c, time, frame))
            {
                continue;
            }

            c.Wait = CoroutineWait.None;
            Step(c);
            if (generation != started)
            {
                return;
            }
        }

        CompactIfNeeded();
    }

    internal void RunEndOfFramePass()
    {
        endPass++;
        if (running.Count == 0)
        {
            return;
        }

        var started = generation;
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var c = running[i];
            // A routine that yields WaitForEndOfFrame again during end pass 5 stores 5 and is
            // skipped until pass 6, so it cannot run twice in one pass.
            if (c.Finished || c.Wait != CoroutineWait.EndOfFrame || c.RegisteredPass >= endPass)
            {
                continue;
            }

            if (!CanRun(c))
            {
                Finish(c, stopped: true);
                continue;
            }

            c.Wait = CoroutineWait.None;
            Step(c);
            if (generation != started)
            {
                return;
            }
        }

        CompactIfNeeded();
    }

    /// <summary>Drops every coroutine without running it again (engine shutdown).</summary>
    internal void Clear()
    {
        // Clear bypasses Finish on purpose of effect: Finish could step waiting coroutines, while
        // here each entry is only marked, its owner's count lowered and its stack dropped.
        generation++;
        for (var i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.Finished)
            {
                c.Finished = true;
                c.Owner!.CoroutineCount--;
                c.Stack.Clear();
            }
        }

        running.Clear();
        live = 0;
        dirty = false;
    }

    private static bool CanRun(Coroutine c) =>
        c.Owner!.IsAlive && !c.OwnerObject!.IsDestroyed && c.OwnerObject.ActiveInHierarchy;

    private bool ReadyInFramePass(Coroutine c, GameTime time, long frame)
    {
        switch (c.Wait)
        {
            case CoroutineWait.NextFrame:
                return frame >= c.ResumeFrame;
            case CoroutineWait.NextPass:
                return c.RegisteredPass < framePass;
            case CoroutineWait.ScaledTime:
                // The epsilon lets a wait end when rounding leaves the clock just short of the
                // target. A half-second wait yielded at 2.0 has target 2.5.
                return c.RegisteredPass < framePass && time.Time + FrameWaiters.TimeEpsilon >= c.Target;
            case CoroutineWait.UnscaledTime:
                return c.RegisteredPass < framePass && time.UnscaledTime + FrameWaiters.TimeEpsilon >= c.Target;
            case CoroutineWait.Custom:
                if (c.RegisteredPass >= framePass)
                {
                    return false;
                }

                try
                {
                    return !c.Custom!.KeepWaiting;
                }
                catch (Exception e)
                {
                    // Fail finishes the coroutine, so returning false keeps the pass from stepping
                    // it.
                    Fail(c, e);
                    return false;
                }

            case CoroutineWait.Child:
                // The child resumes its waiters when it ends; this catches one whose owner died under it.
                return c.Child!.IsDone;
            default:
                return false;
        }
    }

    private void Step(Coroutine c)
    {
        var stack = c.Stack;
        // Each turn advances one enumerator by one yield. The loop goes on without a frame's delay
        // when a nested enumerator starts or ends, or when the yielded wait is already over.
        while (!c.Finished)
        {
            // Repeated every turn because the routine's own code may have destroyed or deactivated
            // its owner on the turn before.
            if (!CanRun(c))
            {
                Finish(c, stopped: true);
                return;
            }

            var top = stack[stack.Count - 1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception from a nested enumerator ends the whole coroutine; the enumerators
                // below it on the stack are not stepped again, so they cannot catch it.
                Fail(c, e);
                return;
            }

            if (c.Finished)
            {
                // Stopped from inside its own step.
                return;
            }

            if (!moved)
            {
                // The nested enumerator is done, so the one that yielded it carries on in this
                // same step. An empty stack means the outermost routine has ended.
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count == 0)
                {
                    Finish(c, stopped: false);
                    return;
                }

                continue;
            }

            if (Park(c, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Sets what the coroutine waits for; false when it goes on at once.</summary>
    private bool Park(Coroutine c, object? yielded)
    {
        switch (yielded)
        {
            case null:
                c.Wait = CoroutineWait.NextFrame;
                c.ResumeFrame = waiters.NextFrameNumber;
                return true;
            case WaitForSeconds scaled:
                c.Wait = CoroutineWait.ScaledTime;
                c.Target = engine.Time.Time + Seconds(scaled.Seconds);
                c.RegisteredPass = framePass;
                return true;
            case WaitForSecondsRealtime unscaled:
                c.Wait = CoroutineWait.UnscaledTime;
                c.Target = engine.Time.UnscaledTime + Seconds(unscaled.Seconds);
                c.RegisteredPass = framePass;
                return true;
            case WaitForEndOfFrame:
                c.Wait = CoroutineWait.EndOfFrame;
                c.RegisteredPass = endPass;
                return true;
            case CustomYieldInstruction custom:
                bool keepWaiting;
                try
                {
                    keepWaiting = custom.KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(c, e);
                    // Fail has already finished the coroutine; true makes Step return.
                    return true;
                }

                // A condition that is already met costs no frame.
                if (!keepWaiting)
                {
                    return false;
                }

                c.Wait = CoroutineWait.Custom;
                c.Custom = custom;
                c.RegisteredPass = framePass;
                return true;
            case Coroutine other:
                if (other.IsDone)
                {
                    return false;
                }

                c.Wait = CoroutineWait.Child;
                c.Child = other;
                (other.Waiting ??= new List<Coroutine>(1)).Add(c);
                return true;
            case IEnumerator nested:
                // Step's next turn finds the nested enumerator on top and runs it to its first
                // yield at once.
                c.Stack.Add(nested);
                return false;
            default:
                c.Wait = CoroutineWait.NextFrame;
                c.ResumeFrame = waiters.NextFrameNumber;
                return true;
        }
    }

    /// <summary>
    /// NaN becomes 0 because no clock reading compares as reaching a NaN target, and Math.Max would
    /// pass NaN through. Negative waits also become 0, while positive infinity stays and never
    /// comes due.
    /// </summary>
    private static double Seconds(float seconds) => float.IsNaN(seconds) ? 0 : Math.Max(0, seconds);

    private void Fail(Coroutine c, Exception e)
    {
        engine.Log.Exception(e, $"Unhandled exception in a coroutine of {c.Owner!.GetType().Name} on '{c.Owner.Name}'");
        // Counts as ended, not stopped, so waiting coroutines resume at once. They do not receive
        // the exception, which only goes to the log.
        Finish(c, stopped: false);
    }

    private void Finish(Coroutine c, bool stopped)
    {
        // Makes a second call harmless to the counts, for example when a routine is stopped inside
        // its own step.
        if (c.Finished)
        {
            return;
        }

        c.Finished = true;
        c.Owner!.CoroutineCount--;
        live--;
        dirty = true;
        c.Stack.Clear();
        c.Custom = null;
        if (c.Child is { } child)
        {
            // Takes this coroutine off its child's list, so the child does not try to resume it
            // later.
            child.Waiting?.Remove(c);
            c.Child = null;
        }

        var waiting = c.Waiting;
        if (waiting is null || waiting.Count == 0)
        {
            return;
        }

        // A coroutine that ended resumes its waiters at once; one that was stopped lets them go on in the next pass.
        for (var i = 0; i < waiting.Count; i++)
        {
            var parent = waiting[i];
            // Entries can be out of date: a parent that saw its child's owner die may have moved
            // on to another wait before this Finish came.
            if (parent.Finished || parent.Wait != CoroutineWait.Child || !ReferenceEquals(parent.Child, c))
            {
                continue;
            }

            // Cleared before Step, so a parent that ends during it does not remove itself from the
            // list being walked here.
            parent.Child = null;
            if (stopped)
            {
                parent.Wait = CoroutineWait.NextPass;
                // Stopped outside a pass, after pass 7, the waiters resume in pass 8; stopped
                // during pass 8, they resume in pass 9.
                parent.RegisteredPass = framePass;
            }
            else
            {
                parent.Wait = CoroutineWait.None;
                Step(parent);
            }
        }

        waiting.Clear();
    }

    /// <summary>
    /// Slides unfinished entries down in their start order, then cuts the tail: A, finished, B
    /// becomes A, B with one entry removed. It runs after a pass's loop, since moving entries
    /// during the walk would make it skip some.
    /// </summary>
    private void CompactIfNeeded()
    {
        if (!dirty)
        {
            return;
        }

        dirty = false;
        var write = 0;
        for (var read = 0; read < running.Count; read++)
        {
            var c = running[read];
            if (!c.Finished)
            {
                running[write++] = c;
            }
        }

        running.RemoveRange(write, running.Count - write);
    }
}
