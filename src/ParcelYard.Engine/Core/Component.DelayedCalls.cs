using ParcelYard.Engine.Tasks;

namespace ParcelYard.Engine;

/// <summary>A call waiting to run; cancelling it (or destroying its component) means it never runs.</summary>
public sealed class DelayedCall
{
    private readonly CancellationTokenSource cancellation;

    internal DelayedCall(CancellationTokenSource cancellation) => this.cancellation = cancellation;

    /// <summary>True until the call has run or been cancelled.</summary>
    public bool IsPending { get; internal set; } = true;

    /// <summary>Stops the call if it has not run yet; harmless afterwards.</summary>
    public void Cancel()
    {
        if (!IsPending)
        {
            return;
        }

        IsPending = false;
        cancellation.Cancel();
    }
}

/// <summary>Calls a method after a delay, for as long as the component lives.</summary>
public abstract partial class Component
{
    /// <summary>
    /// Runs <paramref name="action"/> once, <paramref name="delaySeconds"/> later (scaled time unless
    /// <paramref name="ignoreTimeScale"/>). It does not run once the component is destroyed or the handle cancelled.
    /// </summary>
    public DelayedCall Invoke(Action action, float delaySeconds, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var source = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var call = new DelayedCall(source);
        RunDelayed(action, delaySeconds, ignoreTimeScale, call, source).Forget();
        return call;
    }

    private async Task RunDelayed(Action action, float delaySeconds, bool ignoreTimeScale, DelayedCall call, CancellationTokenSource source)
    {
        try
        {
            await Frame.Delay(MathF.Max(0f, delaySeconds), ignoreTimeScale, source.Token);
            if (!call.IsPending || !IsAlive)
            {
                return;
            }

            call.IsPending = false;
            action();
        }
        finally
        {
            call.IsPending = false;
            source.Dispose();
        }
    }
}
