namespace ParcelYard.Engine.Tasks;

/// <summary>
/// Yielded by a coroutine: resumes once <see cref="KeepWaiting"/> is false. Tested when yielded (so a condition
/// that already holds costs no frame), then in each frame's update phase.
/// </summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Yielded by a coroutine: resumes after this many seconds of scaled time. One instance can be reused.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yielded by a coroutine: resumes after this many seconds of unscaled time. One instance can be reused.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yielded by a coroutine: resumes at the end of the frame, after LateUpdate and the late hooks.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Yielded by a coroutine: resumes once the predicate holds.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitUntil(Func<bool> predicate)
    {
        this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool KeepWaiting => !predicate();
}

/// <summary>Yielded by a coroutine: resumes once the predicate is false.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitWhile(Func<bool> predicate)
    {
        this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool KeepWaiting => predicate();
}
