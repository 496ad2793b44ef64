using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tasks;

/// <summary>
/// The main-thread synchronization context. Work posted to it runs in the engine's update phase; each pump runs
/// only what was queued before it started, so work queued during a pump waits for the next frame.
/// </summary>
public sealed class FrameScheduler : SynchronizationContext
{
    private readonly EngineLog log;
    private readonly object gate = new();
    private Queue<(SendOrPostCallback Callback, object? State)> queue = new();
    private Queue<(SendOrPostCallback Callback, object? State)> running = new();

    public FrameScheduler(EngineLog log)
    {
        this.log = log;
    }

    public int Pending
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (gate) queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The frame scheduler runs work on the next pump; use Post.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs everything queued before this call; an item that throws is logged and the rest still run.</summary>
    public void Pump()
    {
        lock (gate)
        {
            if (queue.Count == 0)
            {
                return;
            }

            (queue, running) = (running, queue);
        }

        while (running.Count > 0)
        {
            var (callback, state) = running.Dequeue();
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                log.Exception(e, "Unhandled exception in a scheduled continuation");
            }
        }
    }

    internal void Install() => SetSynchronizationContext(this);
}
