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
    /// Lets the task run on; a failure other than cancellation is logged. A pending task is watched by a pooled
    /// observer instead of a task continuation, so forgetting a pooled routine allocates nothing.
    /// </summary>
    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
        {
            // Consumes the result, so a pooled source behind the task is given back.
            task.GetAwaiter().GetResult();
            return;
        }

        if (task.IsCompleted || ValueTaskKind.IsTaskBacked(task))
        {
            task.AsTask().Forget();
            return;
        }

        ValueTaskObserver<VoidResult>.Watch(task, GameEngine.CurrentOrNull?.Log);
    }

    public static void Forget<T>(this ValueTask<T> task)
    {
        if (task.IsCompletedSuccessfully)
        {
            _ = task.GetAwaiter().GetResult();
            return;
        }

        if (task.IsCompleted || ValueTaskKind<T>.IsTaskBacked(task))
        {
            task.AsTask().Forget();
            return;
        }

        ValueTaskObserver<T>.Watch(task, GameEngine.CurrentOrNull?.Log);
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
    /// Tells a value task that wraps a task (its AsTask is that task, free) from one over a pooled source. The two
    /// need opposite waits: a task's continuation without the frame scheduler would run on the thread pool, while a
    /// pooled source's with it costs a post and an allocation. The runtime keeps the wrapped object in the value
    /// task's first field; the mirror below reads it, and the check at start-up falls back to "task-backed" (the
    /// allocating but always right path) if the layout ever differs.
    /// </summary>
    private static class ValueTaskKind
    {
        private static readonly bool LayoutKnown = Read(new ValueTask(Task.CompletedTask)) == (object)Task.CompletedTask;

        public static bool IsTaskBacked(ValueTask task) => !LayoutKnown || Read(task) is Task;

        private static object? Read(ValueTask task) => System.Runtime.CompilerServices.Unsafe.As<ValueTask, Mirror>(ref task).Obj;

        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Auto)]
        private readonly struct Mirror
        {
            public readonly object? Obj;
            public readonly short Token;
            public readonly bool ContinueOnCapturedContext;
        }
    }

    private static class ValueTaskKind<T>
    {
        private static readonly Task<T> Known = Task.FromResult(default(T)!);

        private static readonly bool LayoutKnown = Read(new ValueTask<T>(Known)) == (object)Known;

        public static bool IsTaskBacked(ValueTask<T> task) => !LayoutKnown || Read(task) is Task;

        private static object? Read(ValueTask<T> task) => System.Runtime.CompilerServices.Unsafe.As<ValueTask<T>, Mirror>(ref task).Obj;

        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Auto)]
        private readonly struct Mirror
        {
            public readonly object? Obj;
            public readonly T? Result;
            public readonly short Token;
            public readonly bool ContinueOnCapturedContext;
        }
    }

    /// <summary>Waits for one forgotten task, consumes its result (giving a pooled source back) and reports a failure.</summary>
    private sealed class ValueTaskObserver<T>
    {
        private static readonly Stack<ValueTaskObserver<T>> Pool = new();

        private readonly Action onCompleted;
        private ValueTask plain;
        private ValueTask<T> typed;
        private bool isTyped;
        private EngineLog? log;

        private ValueTaskObserver()
        {
            onCompleted = OnCompleted;
        }

        public static void Watch(ValueTask task, EngineLog? log)
        {
            var observer = Rent();
            observer.plain = task;
            observer.isTyped = false;
            observer.log = log;

            // No captured context: the routine's last step runs the observer inline, where it ended.
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(observer.onCompleted);
        }

        public static void Watch(ValueTask<T> task, EngineLog? log)
        {
            var observer = Rent();
            observer.typed = task;
            observer.isTyped = true;
            observer.log = log;
            task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(observer.onCompleted);
        }

        private static ValueTaskObserver<T> Rent()
        {
            lock (Pool)
            {
                if (Pool.TryPop(out var observer))
                {
                    return observer;
                }
            }

            return new ValueTaskObserver<T>();
        }

        private void OnCompleted()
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
                lock (Pool)
                {
                    Pool.Push(this);
                }
            }
        }
    }
}
