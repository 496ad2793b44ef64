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

    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
        {
            // Consumes the result, so a pooled source behind the task is given back.
            task.GetAwaiter().GetResult();
            return;
        }

        task.AsTask().Forget();
    }

    public static void Forget<T>(this ValueTask<T> task)
    {
        if (task.IsCompletedSuccessfully)
        {
            _ = task.GetAwaiter().GetResult();
            return;
        }

        task.AsTask().Forget();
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
            if (error is OperationCanceledException)
            {
                continue;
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
    }
}
