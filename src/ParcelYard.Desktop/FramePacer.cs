using System.Diagnostics;

namespace ParcelYard.Desktop;

/// <summary>
/// Holds the window to its frame rate by deadlines rather than by sleeping out what is left of each frame: a sleep
/// that wakes late (a loaded machine) or a slow frame is made up by the next frames, so the rate averages the target
/// instead of falling short of it. More than a frame behind, it starts afresh rather than rushing a burst.
/// </summary>
internal sealed class FramePacer
{
    // Sleeps end this close to the deadline; the rest is spun, as sleeps are only good to about a millisecond.
    private static readonly long SpinTicks = Stopwatch.Frequency * 3 / 2000;

    private long deadline;
    private long period;

    /// <summary>Frames a second to hold to; 0 or less runs uncapped.</summary>
    public int TargetFps
    {
        get => period == 0 ? 0 : (int)Math.Round((double)Stopwatch.Frequency / period);
        set
        {
            period = value > 0 ? Stopwatch.Frequency / value : 0;
            deadline = 0;
        }
    }

    /// <summary>Waits until the current frame's deadline, and sets the next one.</summary>
    public void Wait()
    {
        if (period == 0)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        if (deadline == 0 || now - deadline > period)
        {
            deadline = now + period;
            return;
        }

        while (deadline - now > SpinTicks)
        {
            Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, (deadline - now - SpinTicks) * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
            now = Stopwatch.GetTimestamp();
        }

        while (Stopwatch.GetTimestamp() < deadline)
        {
            Thread.SpinWait(20);
        }

        deadline += period;
    }
}
