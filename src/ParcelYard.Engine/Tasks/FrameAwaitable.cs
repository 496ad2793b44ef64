/*
 * Lets async code await a point in the frame loop through pooled nodes. A FrameAwaitable only
 * carries the settings of a wait; GetAwaiter rents a WaitNode from the FrameWaiters and copies
 * them in. If CheckImmediate cannot finish the wait, Schedule stores the continuation and queues
 * the node, and a processing pass then uses TryFinish and Resume. The continuation calls
 * GetResult, which returns the node to the pool and reports success, cancellation or failure. A
 * version number ties each awaiter to one rental of its node.
 */
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace ParcelYard.Engine.Tasks;

/// <summary>
/// TryFinish sends kinds without a case of their own to the predicate test, so a new kind that has
/// no predicate needs a case there.
/// </summary>
internal enum WaitKind : byte
{
    NextFrame,
    EndOfFrame,
    ScaledDelay,
    UnscaledDelay,
    Until,
    While,
}

/// <summary>
/// A wait on the frame loop (next frame, end of frame, a delay, a condition). Await it on the main thread; the loop
/// resumes the awaiting routine directly in its phase, with no post to a context and no allocation per await.
/// </summary>
public readonly struct FrameAwaitable
{
    private readonly FrameWaiters? owner;
    private readonly WaitKind kind;
    private readonly long resumeFrame;
    /// <summary>
    /// A clock reading, not a length of time, and fixed before the await: time that passes between
    /// making the wait and awaiting it counts toward the delay.
    /// </summary>
    private readonly double target;
    private readonly Func<bool>? predicate;
    private readonly CancellationToken token;

    internal FrameAwaitable(FrameWaiters owner, WaitKind kind, long resumeFrame, double target, Func<bool>? predicate, CancellationToken token)
    {
        this.owner = owner;
        this.kind = kind;
        this.resumeFrame = resumeFrame;
        this.target = target;
        this.predicate = predicate;
        this.token = token;
    }

    public Awaiter GetAwaiter()
    {
        // A default FrameAwaitable has no owner. Its awaiter has no node, reports completion at
        // once and returns no error.
        if (owner is null)
        {
            return default;
        }

        var node = owner.Rent();
        node.Kind = kind;
        node.ResumeFrame = resumeFrame;
        node.Target = target;
        node.Predicate = predicate;
        node.Token = token;
        return new Awaiter(node, node.Version);
    }

    /// <summary>The same wait as a task, for code that must hold a <see cref="Task"/> (WhenAll, WhenAny).</summary>
    public Task ToTask() => owner is null ? Task.CompletedTask : AwaitAsTask(this);

    /// <summary>
    /// Runs up to its await during the call, so the wait is queued before ToTask returns. A
    /// canceled wait gives a canceled task.
    /// </summary>
    private static async Task AwaitAsTask(FrameAwaitable awaitable) => await awaitable;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly WaitNode? node;
        private readonly short version;

        internal Awaiter(WaitNode node, short version)
        {
            this.node = node;
            this.version = version;
        }

        /// <summary>
        /// More than a plain read: it may run the predicate and settle the node's state.
        /// </summary>
        public bool IsCompleted => node is null || node.CheckImmediate(version);

        public void GetResult()
        {
            node?.GetResult(version);
        }

        public void OnCompleted(Action continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            if (node is null)
            {
                continuation();
                return;
            }

            // Captures the execution context so that Resume can restore it. The unsafe variant
            // passes null, as its callers, such as the async method builders, flow the context
            // themselves.
            node.Schedule(version, continuation, ExecutionContext.Capture());
        }

        public void UnsafeOnCompleted(Action continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            if (node is null)
            {
                continuation();
                return;
            }

            node.Schedule(version, continuation, null);
        }
    }
}

/// <summary>One pending wait. Pooled per engine and reused, so a routine that waits every frame allocates nothing.</summary>
internal sealed class WaitNode
{
    private const byte Pending = 0;
    private const byte Succeeded = 1;
    private const byte Canceled = 2;
    private const byte Faulted = 3;

    private readonly FrameWaiters owner;
    /// <summary>
    /// Leaves Pending once per rental, for one of the three outcomes, and returns to it only in
    /// Release.
    /// </summary>
    private byte state;
    private Exception? error;
    private Action? continuation;
    private ExecutionContext? context;

    internal WaitNode(FrameWaiters owner)
    {
        this.owner = owner;
    }

    internal WaitKind Kind { get; set; }

    /// <summary>Frame number a next-frame wait resumes in.</summary>
    internal long ResumeFrame { get; set; }

    /// <summary>Clock reading (scaled or unscaled seconds) a delay resumes at.</summary>
    internal double Target { get; set; }

    internal Func<bool>? Predicate { get; set; }

    internal CancellationToken Token { get; set; }

    /// <summary>Bumped each time the node goes back to the pool, so a stale awaiter is caught.</summary>
    internal short Version { get; private set; }

    internal bool CheckImmediate(short expected)
    {
        Validate(expected);
        if (state != Pending)
        {
            return true;
        }

        // Tested before the predicate, so a canceled token wins over a condition that already
        // holds.
        if (Token.IsCancellationRequested)
        {
            state = Canceled;
            return true;
        }

        // A condition that already holds does not cost a frame.
        if (Kind is WaitKind.Until or WaitKind.While)
        {
            return TestPredicate();
        }

        // Next-frame, end-of-frame and delay waits go through the queue even when already due, so
        // a delay of zero still needs a processing pass.
        return false;
    }

    internal void Schedule(short expected, Action next, ExecutionContext? executionContext)
    {
        Validate(expected);
        // Catches a second continuation while the first is still pending; after GetResult, the
        // version check catches it instead.
        if (continuation is not null)
        {
            throw new InvalidOperationException("A frame wait can be awaited only once.");
        }

        continuation = next;
        context = executionContext;
        owner.Enqueue(this);
    }

    /// <summary>Decides in a processing pass whether the wait is over; true when it should resume now.</summary>
    internal bool TryFinish(GameTime time, long frame)
    {
        // The token is polled here, so a queued wait that is both due and canceled ends as
        // canceled.
        if (Token.IsCancellationRequested)
        {
            state = Canceled;
            return true;
        }

        switch (Kind)
        {
            case WaitKind.NextFrame:
                if (frame < ResumeFrame)
                {
                    return false;
                }

                break;
            // Has no test of its own and is over the first time it is asked; the timing depends on
            // which pass calls this.
            case WaitKind.EndOfFrame:
                break;
            case WaitKind.ScaledDelay:
                if (time.Time + FrameWaiters.TimeEpsilon < Target)
                {
                    return false;
                }

                break;
            case WaitKind.UnscaledDelay:
                if (time.UnscaledTime + FrameWaiters.TimeEpsilon < Target)
                {
                    return false;
                }

                break;
            default:
                return TestPredicate();
        }

        state = Succeeded;
        return true;
    }

    internal void Resume()
    {
        // Both fields are copied and cleared before the call, because the continuation may release
        // this node, rent it again and schedule a new wait. Clearing afterwards would wipe that
        // new continuation.
        var next = continuation!;
        var executionContext = context;
        continuation = null;
        context = null;
        if (executionContext is null)
        {
            next();
        }
        else
        {
            // The continuation travels as the state argument, so the static lambda captures
            // nothing and needs no closure.
            ExecutionContext.Run(executionContext, static s => ((Action)s!)(), next);
        }
    }

    internal void GetResult(short expected)
    {
        Validate(expected);
        // Read before Release, which resets all three.
        var result = state;
        var failure = error;
        var cancelToken = Token;
        // Throws without releasing, so the wait stays valid and can still finish in its pass.
        if (result == Pending)
        {
            throw new InvalidOperationException("The frame wait has not finished yet.");
        }

        // Comes before the throws below, so canceled and failed waits also give their node back.
        Release();
        if (result == Canceled)
        {
            throw new OperationCanceledException(cancelToken);
        }

        if (result == Faulted)
        {
            // Rethrows the predicate's exception with its first stack trace kept.
            ExceptionDispatchInfo.Throw(failure!);
        }
    }

    private bool TestPredicate()
    {
        bool holds;
        try
        {
            holds = Predicate!();
        }
        catch (Exception e)
        {
            // Stored, not thrown, so the exception reaches the awaiting code through GetResult and
            // does not break the pass that ran the test.
            error = e;
            state = Faulted;
            return true;
        }

        // For Until the right side is false, so the wait ends when the predicate gives true; for
        // While it is true, so the wait ends on false.
        if (holds != (Kind == WaitKind.While))
        {
            state = Succeeded;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Drops the references so that a pooled node keeps no delegate or token alive. Kind,
    /// ResumeFrame and Target may stay, as GetAwaiter overwrites them. The version must change
    /// before Return makes the node available again.
    /// </summary>
    private void Release()
    {
        state = Pending;
        error = null;
        continuation = null;
        context = null;
        Predicate = null;
        Token = default;
        Version++;
        owner.Return(this);
    }

    private void Validate(short expected)
    {
        // An awaiter rented at version 4 works until GetResult raises the node to 5; using it
        // again then throws, and cannot disturb the node's next wait.
        if (expected != Version)
        {
            throw new InvalidOperationException("This frame wait was already awaited; await each wait once.");
        }
    }
}
