using System.Diagnostics;

namespace ParcelYard.Desktop;

/// <summary>What the pacer waits by: a tick clock, a sleep and a short spin. Tests pass a fake one.</summary>
internal interface IPacerClock
{
    /// <summary>Ticks of <see cref="Now"/> a second.</summary>
    long Frequency { get; }

    long Now { get; }

    void Sleep(int milliseconds);

    /// <summary>Busies the thread for a moment, much shorter than a millisecond.</summary>
    void Spin();
}

/// <summary>The stopwatch, the thread's sleep and a spin-wait.</summary>
internal sealed class SystemPacerClock : IPacerClock
{
    public static readonly SystemPacerClock Instance = new();

    public long Frequency => Stopwatch.Frequency;

    public long Now => Stopwatch.GetTimestamp();

    public void Sleep(int milliseconds) => Thread.Sleep(milliseconds);

    public void Spin() => Thread.SpinWait(20);
}

/// <summary>
/// Holds the window to its frame rate by deadlines rather than by sleeping out what is left of each frame: a sleep
/// that wakes late (a loaded machine) or a slow frame is made up by the next frames, so the rate averages the target
/// instead of falling short of it. More than a frame behind, it starts afresh rather than rushing a burst.
/// </summary>
internal sealed class FramePacer
{
    private readonly IPacerClock clock;
    private readonly long ticksPerMillisecond;

    private long deadline;
    private long period;

    // How late sleeps wake, as measured (a millisecond until the first): sleeps stop this far short of the deadline and
    // the rest is spun. It follows a later wake at once and eases back down slowly, so one quick wake does not make the
    // next frame late; it stays under a quarter of a frame, and a wake later than that is made up like a slow frame.
    private long wakeMargin;

    public FramePacer()
        : this(SystemPacerClock.Instance)
    {
    }

    public FramePacer(IPacerClock clock)
    {
        this.clock = clock;
        ticksPerMillisecond = Math.Max(1, clock.Frequency / 1000);
        wakeMargin = ticksPerMillisecond;
    }

    /// <summary>Frames a second to hold to; 0 or less runs uncapped.</summary>
    public int TargetFps
    {
        get => period == 0 ? 0 : (int)Math.Round((double)clock.Frequency / period);
        set
        {
            period = value > 0 ? clock.Frequency / value : 0;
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

        var now = clock.Now;
        if (deadline == 0 || now - deadline > period)
        {
            deadline = now + period;
            return;
        }

        // Sleeps are whole milliseconds; what is left under one, and the margin for a late wake, is spun.
        while (deadline - now - wakeMargin >= ticksPerMillisecond)
        {
            var milliseconds = (int)((deadline - now - wakeMargin) / ticksPerMillisecond);
            clock.Sleep(milliseconds);
            var woke = clock.Now;
            Measure(woke - now - (milliseconds * ticksPerMillisecond));
            now = woke;
        }

        while (clock.Now < deadline)
        {
            clock.Spin();
        }

        deadline += period;
    }

    private void Measure(long late)
    {
        late = Math.Clamp(late, 0, Math.Max(0, period / 4));
        wakeMargin = late >= wakeMargin ? late : wakeMargin - ((wakeMargin - late) / 8);
    }
}
