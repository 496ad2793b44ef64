using System.Runtime.CompilerServices;

namespace ParcelYard.Engine.Tasks;

/// <summary>
/// Awaited anywhere, continues on the engine's main thread: at once when already there, otherwise posted to the
/// frame scheduler and run in the next frame's update phase.
/// </summary>
public readonly struct MainThreadAwaitable
{
    private readonly FrameScheduler? scheduler;

    public MainThreadAwaitable(FrameScheduler scheduler)
    {
        this.scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
    }

    public Awaiter GetAwaiter() => new(scheduler);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameScheduler? scheduler;

        internal Awaiter(FrameScheduler? scheduler)
        {
            this.scheduler = scheduler;
        }

        public bool IsCompleted => scheduler is null || ReferenceEquals(SynchronizationContext.Current, scheduler);

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => Post(continuation);

        public void UnsafeOnCompleted(Action continuation) => Post(continuation);

        private void Post(Action continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            if (scheduler is null)
            {
                continuation();
                return;
            }

            scheduler.Post(static s => ((Action)s!)(), continuation);
        }
    }
}

public static class MainThread
{
    /// <summary>Switches to the main thread of <paramref name="engine"/>.</summary>
    public static MainThreadAwaitable SwitchTo(GameEngine engine) => new(engine.Scheduler);
}
