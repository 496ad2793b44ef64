using System.Runtime.CompilerServices;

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

    public void OnCompleted(Action continuation) => tween.AddListener(continuation);

    public void UnsafeOnCompleted(Action continuation) => tween.AddListener(continuation);
}

/// <summary>The task behind <see cref="Tween.AwaitCompletion"/>.</summary>
internal sealed class TweenCompletionSource : TaskCompletionSource
{
    internal static readonly CancellationToken CancelledToken = new(true);

    private readonly Tween tween;
    private readonly CancellationToken token;
    private readonly bool killOnCancel;
    private CancellationTokenRegistration registration;

    private bool completed;

    // Continuations are not forced onto the thread pool: the result is set from the frame scheduler instead, so
    // code awaiting Task.WhenAll over tweens resumes on the main thread in the next pump, on a frame it can count on.
    internal TweenCompletionSource(Tween tween, CancellationToken token, bool killOnCancel)
    {
        this.tween = tween;
        this.token = token;
        this.killOnCancel = killOnCancel;
    }

    internal void Register()
    {
        if (token.CanBeCanceled && !Task.IsCompleted)
        {
            registration = token.Register(static s => ((TweenCompletionSource)s!).OnCancelled(), this);
        }
    }

    internal void OnEnded()
    {
        registration.Dispose();
        completed = tween.IsComplete;
        var scheduler = GameEngine.CurrentOrNull?.Scheduler;
        if (scheduler is null)
        {
            Finish();
            return;
        }

        scheduler.Post(static s => ((TweenCompletionSource)s!).Finish(), this);
    }

    private void Finish()
    {
        if (completed)
        {
            TrySetResult();
        }
        else
        {
            TrySetCanceled();
        }
    }

    private void OnCancelled()
    {
        if (!TrySetCanceled(token))
        {
            return;
        }

        tween.RemoveListener(this);
        if (killOnCancel)
        {
            tween.Manager.RunOnEngine(static s => ((Tween)s!).Kill(), tween);
        }
    }
}
