namespace ParcelYard.Engine.Reactive;

/// <summary>
/// A time provider on one of the engine's frame clocks. Timestamps are that clock's seconds; timers fire in the update
/// phase once the clock reaches their due time, so nothing fires while the clock stands still. A periodic timer keeps
/// its phase (the next due time is the last one plus the period) and catches up when a frame spans several periods.
/// Timers are meant to be made and changed on the main thread; disposing one is safe anywhere.
/// </summary>
public abstract class FrameTimeProvider : TimeProvider
{
    /// <summary>Fires of one timer in one frame, so a tiny period cannot hang the loop.</summary>
    private const int MaxCatchUp = 1000;

    private readonly object gate = new();
    private readonly List<FrameTimer> timers = new();
    private long pass;

    private protected FrameTimeProvider(GameEngine engine)
    {
        Engine = engine;
    }

    /// <summary>Seconds on this provider's clock.</summary>
    public abstract double Seconds { get; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Timers waiting to fire.</summary>
    public int ActiveTimers
    {
        get
        {
            lock (gate)
            {
                var n = 0;
                for (var i = 0; i < timers.Count; i++)
                {
                    if (timers[i].Active)
                    {
                        n++;
                    }
                }

                return n;
            }
        }
    }

    private protected GameEngine Engine { get; }

    public override long GetTimestamp() => (long)(Seconds * TimeSpan.TicksPerSecond);

    /// <summary>The engine's wall clock (the fake one in tests).</summary>
    public override DateTimeOffset GetUtcNow() => Engine.UtcClock.GetUtcNow();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    internal void Advance()
    {
        var now = Seconds;
        int count;
        lock (gate)
        {
            pass++;
            count = timers.Count;
        }

        for (var i = 0; i < count; i++)
        {
            FrameTimer timer;
            lock (gate) timer = timers[i];
            FireDue(timer, now);
        }

        lock (gate)
        {
            var write = 0;
            for (var read = 0; read < timers.Count; read++)
            {
                var timer = timers[read];
                if (timer.Active)
                {
                    timers[write++] = timer;
                }
                else
                {
                    timer.Listed = false;
                }
            }

            timers.RemoveRange(write, timers.Count - write);
        }
    }

    private void FireDue(FrameTimer timer, double now)
    {
        var fired = 0;
        while (timer.Active && timer.ArmedPass < pass && now + Tasks.FrameWaiters.TimeEpsilon >= timer.Due)
        {
            var version = timer.Version;
            if (timer.Period > 0)
            {
                timer.Due += timer.Period;
            }
            else
            {
                timer.Active = false;
            }

            try
            {
                timer.Callback(timer.State);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, "Unhandled exception in a timer callback");
            }

            if (timer.Version != version)
            {
                // Changed or disposed by its own callback: its new schedule stands.
                return;
            }

            if (++fired == MaxCatchUp)
            {
                if (timer.Active && timer.Due <= now)
                {
                    timer.Due = now + timer.Period;
                }

                return;
            }
        }
    }

    private void Schedule(FrameTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (gate)
        {
            timer.Version++;
            timer.Period = period == Timeout.InfiniteTimeSpan ? 0 : period.TotalSeconds;
            timer.Active = dueTime != Timeout.InfiniteTimeSpan;
            timer.Due = Seconds + dueTime.TotalSeconds;
            timer.ArmedPass = pass;
            if (timer.Active && !timer.Listed)
            {
                timer.Listed = true;
                timers.Add(timer);
            }
        }
    }

    private void Cancel(FrameTimer timer)
    {
        lock (gate)
        {
            timer.Version++;
            timer.Active = false;
        }
    }

    private static void Validate(TimeSpan value, string name)
    {
        if (value < TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(name, value, "Use a time of zero or more, or Timeout.InfiniteTimeSpan.");
        }
    }

    private sealed class FrameTimer : ITimer
    {
        private readonly FrameTimeProvider provider;
        private bool disposed;

        public FrameTimer(FrameTimeProvider provider, TimerCallback callback, object? state)
        {
            this.provider = provider;
            Callback = callback;
            State = state;
        }

        public TimerCallback Callback { get; }

        public object? State { get; }

        public double Due { get; set; }

        /// <summary>Seconds between fires; 0 for a one-shot timer.</summary>
        public double Period { get; set; }

        public bool Active { get; set; }

        public bool Listed { get; set; }

        /// <summary>The pass during which it was (re)armed: it fires in a later pass only.</summary>
        public long ArmedPass { get; set; }

        public int Version { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Validate(dueTime, nameof(dueTime));
            Validate(period, nameof(period));
            if (disposed)
            {
                return false;
            }

            provider.Schedule(this, dueTime, period);
            return true;
        }

        public void Dispose()
        {
            disposed = true;
            provider.Cancel(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return default;
        }
    }
}
