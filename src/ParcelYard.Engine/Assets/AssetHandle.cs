namespace ParcelYard.Engine.Assets;

/// <summary>Where a load stands: running, done with an asset, or done without one.</summary>
public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// One load of the catalogue: it completes once, on the frame loop, with the asset or with an error. A handle holds
/// its asset until it is released; a released handle is no longer valid.
/// </summary>
public class AssetHandle
{
    private readonly TaskCompletionSource<object?> completion = new();
    private Action<AssetHandle>? completed;

    internal AssetHandle(string key)
    {
        Key = key;
    }

    /// <summary>The address or reference key the load was asked for.</summary>
    public string Key { get; }

    public bool IsDone { get; private set; }

    public AsyncOperationStatus Status { get; private set; }

    /// <summary>The loaded asset; nothing before completion and for a failed load.</summary>
    public object? Result { get; private set; }

    /// <summary>Why the load failed; nothing otherwise.</summary>
    public Exception? OperationException { get; private set; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Completes with <see cref="Result"/> (also for a failed load, whose result is nothing).</summary>
    public Task<object?> Task => completion.Task;

    /// <summary>Raised once when the load completes; a handler added after completion runs at once.</summary>
    public event Action<AssetHandle> Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
                return;
            }

            completed += value;
        }

        remove => completed -= value;
    }

    public System.Runtime.CompilerServices.TaskAwaiter<object?> GetAwaiter() => completion.Task.GetAwaiter();

    internal void Complete(object? result, Exception? error)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Result = error is null ? result : null;
        OperationException = error;
        Status = error is null ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed;
        var handlers = completed;
        completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        finally
        {
            completion.TrySetResult(Result);
        }
    }

    internal void Invalidate()
    {
        IsValid = false;
        Result = null;
    }
}

/// <summary>A load of an asset of type <typeparamref name="T"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle
    where T : class
{
    internal AssetHandle(string key)
        : base(key)
    {
    }

    public new T? Result => base.Result as T;

    public new Task<T?> Task => Typed(base.Task);

    private static async Task<T?> Typed(Task<object?> task) => await task.ConfigureAwait(false) as T;
}
