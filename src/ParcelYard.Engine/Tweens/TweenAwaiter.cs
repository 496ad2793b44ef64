using ParcelYard.Engine.Tasks;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

namespace ParcelYard.Engine.Tweens;

/// <summary>
/// Lets code <c>await</c> a tween. The continuation runs on the engine's frame scheduler; awaiting a tween that
/// was killed before completing throws <see cref="OperationCanceledException"/>, so the awaiting routine stops.
/// </summary>
public readonly struct TweenAwaiter : ICriticalNotifyCompletion
{
    private readonly Tween tween;

    internal TweenAwaiter(Tween tween)
    {
        this.tween = tween;
    }

    public bool IsCompleted => tween.IsComplete || !tween.IsActive;

    public void GetResult()
    {
        if (!tween.IsComplete)
        {
            throw new OperationCanceledException("The tween was killed before it completed.");
        }
    }

    public void OnCompleted(Action continuation) => AddListener(continuation);

    public void UnsafeOnCompleted(Action continuation) => AddListener(continuation);

    private void AddListener(Action continuation)
    {
        if (tween.Live is { } live)
        {
            live.AddListener(continuation);
            return;
        }

        // Ended and recycled since IsCompleted was read: resume on the next pump, as for any ended tween.
        var scheduler = GameEngine.CurrentOrNull?.Scheduler ?? throw new InvalidOperationException("A tween is awaited off its engine's thread.");
        scheduler.Post(static s => ((Action)s!)(), continuation);
    }
}

/// <summary>What <see cref="Tween.WaitForEnd"/> gives: awaited like a tween, it tells whether the tween completed.</summary>
public readonly struct TweenEndAwaiter : ICriticalNotifyCompletion
{
    private readonly Tween tween;

    internal TweenEndAwaiter(Tween tween)
    {
        this.tween = tween;
    }

    public bool IsCompleted => new TweenAwaiter(tween).IsCompleted;

    public TweenEndAwaiter GetAwaiter() => this;

    /// <summary>True when the tween completed; false when it was killed (or its target destroyed) first.</summary>
    public bool GetResult() => tween.IsComplete;

    public void OnCompleted(Action continuation) => new TweenAwaiter(tween).OnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation) => new TweenAwaiter(tween).UnsafeOnCompleted(continuation);
}

/// <summary>
/// The pooled completion behind <see cref="Tween.AwaitCompletion"/>: resumed from the frame scheduler when its tween
/// ends, or at once when its token is cancelled. It goes back to the pool when its result is read.
/// </summary>
internal sealed class TweenCompletionSource : IValueTaskSource
{
    private const int Waiting = 0;
    private const int Ended = 1;
    private const int Cancelled = 2;

    private static readonly Action<object?> OnTokenCancelled = static s => ((TweenCompletionSource)s!).OnCancelled();
    private static readonly SendOrPostCallback CancelOnEngine = static s => ((TweenCompletionSource)s!).FinishCancel();

    private ManualResetValueTaskSourceCore<bool> core;
    private TweenManager? manager;
    private Tween tween;
    private CancellationToken token;
    private bool killOnCancel;
    private CancellationTokenRegistration registration;
    private int state;
    private bool completed;

    private TweenCompletionSource()
    {
        // Resumed inline where the result is set, which is always the engine's thread (the frame scheduler's pump).
        core.RunContinuationsAsynchronously = false;
    }

    /// <summary>What awaiting a tween that was killed before it completed gives.</summary>
    internal static ValueTask Killed { get; } = new(Task.FromCanceled(new CancellationToken(true)));

    internal static ValueTask Start(Tween tween, TweenCore live, CancellationToken ct, bool killOnCancel)
    {
        var source = Rent(live.Manager);
        source.manager = live.Manager;
        source.tween = tween;
        source.token = ct;
        source.killOnCancel = killOnCancel;
        source.state = Waiting;
        var task = new ValueTask(source, source.core.Version);
        live.AddListener(source);
        if (ct.CanBeCanceled)
        {
            source.registration = ct.UnsafeRegister(OnTokenCancelled, source);
        }

        return task;
    }

    public ValueTaskSourceStatus GetStatus(short token)
    {
        RoutineStatus.Probed = true;
        return core.GetStatus(token);
    }

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        // The result is set on the engine's thread, so an awaiter there resumes inline rather than through a second post.
        core.OnCompleted(continuation, state, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);

    public void GetResult(short token)
    {
        if (token != core.Version || core.GetStatus(token) == ValueTaskSourceStatus.Pending)
        {
            throw new InvalidOperationException("A tween's completion was read before it ended, or read twice.");
        }

        try
        {
            core.GetResult(token);
        }
        finally
        {
            Return();
        }
    }

    /// <summary>The tween ended (completed or killed): how it ended is fixed now, the awaiter resumes on the next pump.</summary>
    internal void OnEnded(bool complete)
    {
        if (Interlocked.CompareExchange(ref state, Ended, Waiting) != Waiting)
        {
            return;
        }

        completed = complete;
        registration.Dispose();
        registration = default;
    }

    /// <summary>Run from the tween's listeners on the frame scheduler: resumes the awaiter.</summary>
    internal void Signal()
    {
        if (Volatile.Read(ref state) != Ended)
        {
            return;
        }

        if (completed)
        {
            core.SetResult(true);
        }
        else
        {
            core.SetException(new OperationCanceledException("The tween was killed before it completed."));
        }
    }

    // Each engine keeps its own: engines on other threads (tests side by side) never drain this one's.
    private static TweenCompletionSource Rent(TweenManager manager)
    {
        var pool = manager.CompletionSources;
        lock (pool)
        {
            if (pool.TryPop(out var source))
            {
                return source;
            }
        }

        return new TweenCompletionSource();
    }

    private void OnCancelled()
    {
        if (Interlocked.CompareExchange(ref state, Cancelled, Waiting) != Waiting)
        {
            return;
        }

        // A token cancelled on another thread finishes on the engine's thread, where the tween lives.
        manager!.RunOnEngine(CancelOnEngine, this);
    }

    private void FinishCancel()
    {
        if (tween.Live is { } live)
        {
            live.RemoveListener(this);
            if (killOnCancel)
            {
                live.Kill(false);
            }
        }

        core.SetException(new OperationCanceledException(token));
    }

    private void Return()
    {
        var pool = manager!.CompletionSources;
        core.Reset();
        manager = null;
        tween = default;
        token = default;
        registration = default;
        lock (pool)
        {
            pool.Push(this);
        }
    }
}
