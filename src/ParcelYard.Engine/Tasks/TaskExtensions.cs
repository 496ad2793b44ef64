using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tasks;

/// <summary>Fire-and-forget that never loses an error: failures go to the log of the engine current at the call.</summary>
public static class TaskExtensions
{
    private const string Context = "Unhandled exception in a forgotten task";

    /// <summary>Lets the task run on; a failure other than cancellation is logged.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var log = GameEngine.CurrentOrNull?.Log;
        if (task.IsCompleted)
        {
            Report(task, log);
            return;
        }

        task.ContinueWith(
            static (t, state) => Report(t, (EngineLog?)state),
            log,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Lets the task run on; a failure other than cancellation is logged. A pending pooled routine is watched by a
    /// pooled observer, so forgetting one allocates nothing. Any other pending value task goes through its task: a
    /// task's continuation is not inlined under the frame scheduler, so only a task continuation reports at once.
    /// Asking the task whether it is complete tells the two apart: only the engine's own pooled sources record the
    /// question, so an awaited tween's completion or a feedback play is watched the same way.
    /// </summary>
    public static void Forget(this ValueTask task)
    {
        var log = GameEngine.CurrentOrNull?.Log;
        RoutineStatus.Probed = false;
        if (task.IsCompleted)
        {
            // Consumes the result, so a pooled source behind the task is given back.
            try
            {
                task.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Report(e, log);
            }

            return;
        }

        if (RoutineStatus.Probed)
        {
            ValueTaskObserver<VoidResult>.Watch(task, log);
        }
        else
        {
            task.AsTask().Forget();
        }
    }

    public static void Forget<T>(this ValueTask<T> task)
    {
        var log = GameEngine.CurrentOrNull?.Log;
        RoutineStatus.Probed = false;
        if (task.IsCompleted)
        {
            // Consumes the result, so a pooled source behind the task is given back.
            try
            {
                _ = task.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Report(e, log);
            }

            return;
        }

        if (RoutineStatus.Probed)
        {
            ValueTaskObserver<T>.Watch(task, log);
        }
        else
        {
            task.AsTask().Forget();
        }
    }

    private static void Report(Exception error, EngineLog? log)
    {
        if (error is OperationCanceledException)
        {
            return;
        }

        if (log is not null)
        {
            log.Exception(error, Context);
        }
        else
        {
            Console.Error.WriteLine(Context + ": " + error);
        }
    }

    private static void Report(Task task, EngineLog? log)
    {
        if (!task.IsFaulted)
        {
            return;
        }

        var errors = task.Exception!.InnerExceptions;
        for (var i = 0; i < errors.Count; i++)
        {
            var error = errors[i];
            Report(error, log);
        }
    }

    /// <summary>
    /// Waits for one forgotten routine, consumes its result (giving its box back) and reports a failure. It waits
    /// without the captured context, so a routine ending on the main thread runs it inline there; one ending on
    /// another thread hops back to the frame scheduler it was forgotten on.
    /// </summary>
    private sealed class ValueTaskObserver<T>
    {
        private const int MaxLocal = 64;

        // A thread takes from its own pool first, so an engine on another thread holding many pending never drains
        // this one's; the shared pool takes the overflow and backs a thread whose own has run out.
        [ThreadStatic]
        private static Stack<ValueTaskObserver<T>>? local;

        private static readonly Stack<ValueTaskObserver<T>> Shared = new();

        private static readonly SendOrPostCallback FinishOnHome = static s => ((ValueTaskObserver<T>)s!).Finish();

        private readonly Action onCompleted;
        private ValueTask plain;
        private ValueTask<T> typed;
        private bool isTyped;
        private EngineLog? log;
        private FrameScheduler? home;

        private ValueTaskObserver()
        {
            onCompleted = OnCompleted;
        }

        public static void Watch(ValueTask task, EngineLog? log)
        {
            var observer = Rent(log);
            observer.plain = task;
            observer.isTyped = false;
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(observer.onCompleted);
        }

        public static void Watch(ValueTask<T> task, EngineLog? log)
        {
            var observer = Rent(log);
            observer.typed = task;
            observer.isTyped = true;
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(observer.onCompleted);
        }

        private static ValueTaskObserver<T> Rent(EngineLog? log)
        {
            if (local is null || !local.TryPop(out var observer))
            {
                lock (Shared)
                {
                    Shared.TryPop(out observer);
                }

                observer ??= new ValueTaskObserver<T>();
            }

            observer.log = log;
            observer.home = SynchronizationContext.Current as FrameScheduler;
            return observer;
        }

        private void OnCompleted()
        {
            if (home is { } scheduler && !ReferenceEquals(SynchronizationContext.Current, scheduler))
            {
                scheduler.Post(FinishOnHome, this);
                return;
            }

            Finish();
        }

        private void Finish()
        {
            var reportTo = log;
            try
            {
                if (isTyped)
                {
                    _ = typed.GetAwaiter().GetResult();
                }
                else
                {
                    plain.GetAwaiter().GetResult();
                }
            }
            catch (Exception e)
            {
                Report(e, reportTo);
            }
            finally
            {
                plain = default;
                typed = default;
                log = null;
                home = null;
                var own = local ??= new Stack<ValueTaskObserver<T>>();
                if (own.Count < MaxLocal)
                {
                    own.Push(this);
                }
                else
                {
                    lock (Shared)
                    {
                        Shared.Push(this);
                    }
                }
            }
        }
    }
}
