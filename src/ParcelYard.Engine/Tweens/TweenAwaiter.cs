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

    internal TweenCompletionSource(Tween tween, CancellationToken token, bool killOnCancel)
        : base(TaskCreationOptions.RunContinuationsAsynchronously)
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
        if (tween.IsComplete)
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
