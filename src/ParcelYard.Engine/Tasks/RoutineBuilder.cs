using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

namespace ParcelYard.Engine.Tasks;

/// <summary>
/// Builds an <c>async ValueTask</c> routine on a pooled box: put
/// <c>[AsyncMethodBuilder(typeof(RoutineBuilder))]</c> on the method. A routine that finishes without waiting
/// costs nothing; one that waits takes a box from its thread's pool and gives it back when its result is read
/// (await it, or Forget it). The runtime's pooling builder keeps one box per thread and core, so routines of one
/// kind running side by side (boxes flying together) allocate again; this pool grows to what the game runs at once.
/// Await the task once; read it once.
/// </summary>
public struct RoutineBuilder
{
    private RoutineCore<VoidResult> core;

    public static RoutineBuilder Create() => default;

    public ValueTask Task =>
        core.Box is { } b ? new ValueTask(b, b.Version) : core.Error is null ? default : ValueTask.FromException(core.Error);

    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    public void SetResult() => core.SetResult(default);

    public void SetException(Exception exception) => core.SetException(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(core.Boxed(ref stateMachine).MoveNextAction);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(core.Boxed(ref stateMachine).MoveNextAction);
}

/// <summary>The <see cref="RoutineBuilder"/> of <c>async ValueTask&lt;T&gt;</c> routines.</summary>
public struct RoutineBuilder<TResult>
{
    private RoutineCore<TResult> core;

    public static RoutineBuilder<TResult> Create() => default;

    public ValueTask<TResult> Task =>
        core.Box is { } b ? new ValueTask<TResult>(b, b.Version) : core.Error is null ? new ValueTask<TResult>(core.Result!) : ValueTask.FromException<TResult>(core.Error);

    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    public void SetResult(TResult value) => core.SetResult(value);

    public void SetException(Exception exception) => core.SetException(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(core.Boxed(ref stateMachine).MoveNextAction);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(core.Boxed(ref stateMachine).MoveNextAction);
}

/// <summary>
/// What both builders keep: the box a routine takes when it first waits, or, for one that never waited, how it ended.
/// Lives inside the builder, inside the state machine, so it is only ever changed in place.
/// </summary>
internal struct RoutineCore<TResult>
{
    public IRoutineBox<TResult>? Box;
    public Exception? Error;
    public TResult? Result;

    public void SetResult(TResult value)
    {
        if (Box is not null)
        {
            Box.SetResult(value);
        }
        else
        {
            Result = value;
        }
    }

    public void SetException(Exception exception)
    {
        if (Box is not null)
        {
            Box.SetException(exception);
        }
        else
        {
            Error = exception;
        }
    }

    /// <summary>The routine's box, rented with a copy of its state machine on its first wait.</summary>
    public IRoutineBox<TResult> Boxed<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        if (Box is { } existing)
        {
            return existing;
        }

        // Set before the copy, so the copy in the box carries its own box.
        var rented = RoutineBox<TStateMachine, TResult>.Rent();
        Box = rented;
        rented.StateMachine = stateMachine;
        return rented;
    }
}

/// <summary>
/// Set on this thread whenever one of the engine's pooled sources (a routine's box, an awaited tween's completion)
/// is asked for its status: how Forget recognises a value task it can watch without a task.
/// </summary>
internal static class RoutineStatus
{
    [ThreadStatic]
    internal static bool Probed;
}

/// <summary>The result of a routine that returns nothing.</summary>
internal readonly struct VoidResult
{
}

internal interface IRoutineBox<TResult> : IValueTaskSource, IValueTaskSource<TResult>
{
    short Version { get; }

    Action MoveNextAction { get; }

    void SetResult(TResult result);

    void SetException(Exception exception);
}

/// <summary>A routine's state machine and its completion, reused once its result was read.</summary>
internal sealed class RoutineBox<TStateMachine, TResult> : IRoutineBox<TResult>
    where TStateMachine : IAsyncStateMachine
{
    /// <summary>Boxes kept per thread beyond this are left to the collector (a burst that will not come back).</summary>
    private const int MaxPooled = 256;

    [ThreadStatic]
    private static Stack<RoutineBox<TStateMachine, TResult>>? pool;

    private ManualResetValueTaskSourceCore<TResult> core;

    private static readonly SendOrPostCallback RunResume = static s => ((RoutineBox<TStateMachine, TResult>)s!).Resume();

    private static readonly Action<object?> PostResume = static s =>
    {
        var box = (RoutineBox<TStateMachine, TResult>)s!;
        box.resumeOn!.Post(RunResume, box);
    };

    private FrameScheduler? resumeOn;
    private Action<object?>? resume;
    private object? resumeState;

    private RoutineBox()
    {
        MoveNextAction = MoveNext;
    }

    public TStateMachine? StateMachine;

    public Action MoveNextAction { get; }

    public short Version => core.Version;

    public static RoutineBox<TStateMachine, TResult> Rent()
    {
        var stack = pool;
        return stack is not null && stack.TryPop(out var box) ? box : new RoutineBox<TStateMachine, TResult>();
    }

    public void SetResult(TResult result) => core.SetResult(result);

    public void SetException(Exception exception) => core.SetException(exception);

    public ValueTaskSourceStatus GetStatus(short token)
    {
        RoutineStatus.Probed = true;
        return core.GetStatus(token);
    }

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        // A caller awaiting on the frame scheduler is resumed by a post, as the runtime would do it, but the box
        // posts itself: the runtime's capture allocates a holder for every post.
        if (flags == ValueTaskSourceOnCompletedFlags.UseSchedulingContext && SynchronizationContext.Current is FrameScheduler scheduler)
        {
            resumeOn = scheduler;
            resume = continuation;
            resumeState = state;
            core.OnCompleted(PostResume, this, token, ValueTaskSourceOnCompletedFlags.None);
            return;
        }

        core.OnCompleted(continuation, state, token, flags);
    }

    void IValueTaskSource.GetResult(short token) => GetResult(token);

    public TResult GetResult(short token)
    {
        try
        {
            return core.GetResult(token);
        }
        finally
        {
            Return();
        }
    }

    private void MoveNext() => StateMachine!.MoveNext();

    private void Resume()
    {
        var continuation = resume!;
        var state = resumeState;
        resumeOn = null;
        resume = null;
        resumeState = null;
        continuation(state);
    }

    private void Return()
    {
        core.Reset();
        StateMachine = default;
        var stack = pool ??= new Stack<RoutineBox<TStateMachine, TResult>>();
        if (stack.Count < MaxPooled)
        {
            stack.Push(this);
        }
    }
}
