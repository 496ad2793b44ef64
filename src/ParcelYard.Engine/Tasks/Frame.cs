namespace ParcelYard.Engine.Tasks;

/// <summary>
/// Frame waits of the engine current on this thread (<see cref="GameEngine.Current"/> when the wait is made).
/// Code that holds an engine can use <see cref="GameEngine.Waiters"/> directly.
/// </summary>
public static class Frame
{
    /// <summary>Resumes in the next frame's update phase.</summary>
    public static FrameAwaitable NextFrame(CancellationToken cancellationToken = default) =>
        GameEngine.Current.Waiters.NextFrame(cancellationToken);

    /// <summary>The same as <see cref="NextFrame"/>.</summary>
    public static FrameAwaitable Yield() => GameEngine.Current.Waiters.NextFrame();

    /// <summary>Resumes after LateUpdate and the late hooks, before destruction and drawing.</summary>
    public static FrameAwaitable EndOfFrame(CancellationToken cancellationToken = default) =>
        GameEngine.Current.Waiters.EndOfFrame(cancellationToken);

    /// <summary>Seconds of scaled time (stands still at time scale 0), or unscaled with <paramref name="ignoreTimeScale"/>.</summary>
    public static FrameAwaitable Delay(float seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        GameEngine.Current.Waiters.Delay(seconds, ignoreTimeScale, cancellationToken);

    public static FrameAwaitable Delay(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        GameEngine.Current.Waiters.Delay(delay, ignoreTimeScale, cancellationToken);

    public static FrameAwaitable WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default) =>
        GameEngine.Current.Waiters.WaitUntil(predicate, cancellationToken);

    public static FrameAwaitable WaitWhile(Func<bool> predicate, CancellationToken cancellationToken = default) =>
        GameEngine.Current.Waiters.WaitWhile(predicate, cancellationToken);

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);
}
