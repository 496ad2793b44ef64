/*
 * Checks timers and R3 time operators on the engine's two frame-driven clocks, one that follows
 * TimeScale and one that ignores it. Time passes only through host.Step, and 60 frames make one
 * second. Callbacks therefore run inside a step, and tests record them as frame offsets from a
 * start taken beforehand. Offsets count from zero, so something due after n frames is recorded as
 * n - 1.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Reactive;
using R3;

namespace ParcelYard.Engine.Tests.Reactive;

[Collection(AllocationCounting.Name)]
public sealed class TimeProviderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private FrameTimeProvider Provider(bool unscaled) => unscaled ? host.Engine.UnscaledTime : host.Engine.ScaledTime;

    [Fact]
    public void Interval_on_scaled_time_ticks_every_two_seconds_and_stops_at_time_scale_zero()
    {
        // Two seconds are 120 frames, so the ticks fall in the 120th and 240th frames, offsets 119
        // and 239.
        var ticks = new List<long>();
        var start = host.Frame;
        using var subscription = Observable.Interval(TimeSpan.FromSeconds(2), host.Engine.ScaledTime).Subscribe(_ => ticks.Add(host.Frame - start));

        host.Step(240);
        Assert.Equal(new long[] { 119, 239 }, ticks);

        // The 600 frames at scale zero cover offsets 240 to 839 and add no scaled time. The next
        // tick needs 120 more frames, which gives 839 + 120 = 959.
        host.Engine.Time.TimeScale = 0f;
        host.Step(600);
        Assert.Equal(2, ticks.Count);

        // Back at full speed it keeps its phase: the next tick lands 2 s of scaled time after the last.
        host.Engine.Time.TimeScale = 1f;
        host.Step(120);
        Assert.Equal(new long[] { 119, 239, 959 }, ticks);
    }

    [Fact]
    public void Interval_on_unscaled_time_runs_at_time_scale_zero()
    {
        host.Engine.Time.TimeScale = 0f;
        var ticks = 0;
        using var subscription = Observable.Interval(TimeSpan.FromSeconds(0.5), host.Engine.UnscaledTime).Subscribe(_ => ticks++);
        // One unscaled second holds two half-second periods, the second ending exactly on the last
        // frame.
        host.Step(60);
        Assert.Equal(2, ticks);
    }

    /// <summary>
    /// The expected count is the elapsed time divided by the period, rounded down: 10 s / 0.07 s
    /// gives 142. Restarting the period from the frame that fired would stretch 4.2 frames to 5 and
    /// give only 120. A 4 ms period is shorter than a frame, so 250 fires in 60 frames need several
    /// callbacks per frame. In the last case 59 frames stop just short of the second fire.
    /// </summary>
    [Theory]
    [InlineData(0.07, 600, 142)]
    [InlineData(0.004, 60, 250)]
    [InlineData(0.5, 59, 1)]
    public void A_periodic_timer_catches_up_without_drifting(double period, int frames, int fires)
    {
        var count = 0;
        using var timer = host.Engine.ScaledTime.CreateTimer(_ => count++, null, TimeSpan.FromSeconds(period), TimeSpan.FromSeconds(period));
        host.Step(frames);
        Assert.Equal(fires, count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Timers_honour_change_and_dispose(bool unscaled)
    {
        var provider = Provider(unscaled);
        var fired = new List<long>();
        var start = host.Frame;
        // An infinite due time creates the timer unarmed; it stays silent until Change gives it a
        // due time.
        var timer = provider.CreateTimer(_ => fired.Add(host.Frame - start), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        host.Step(30);
        Assert.Empty(fired);

        // Armed after 30 frames, 0.25 s is 15 more, so it fires at offset 30 + 14 = 44.
        Assert.True(timer.Change(TimeSpan.FromSeconds(0.25), Timeout.InfiniteTimeSpan));
        host.Step(30);
        Assert.Equal(new long[] { 44 }, fired);

        // This arming would fire at offset 89. The second Change, ten frames later, replaces it
        // and moves the fire to 70 + 29 = 99.
        Assert.True(timer.Change(TimeSpan.FromSeconds(0.5), TimeSpan.Zero));
        host.Step(10);
        Assert.True(timer.Change(TimeSpan.FromSeconds(0.5), TimeSpan.Zero)); // counted again from now
        host.Step(30);
        Assert.Equal(new long[] { 44, 99 }, fired);

        // A zero due time fires in the next frame, 100. The period counts from the moment of
        // Change and not from that callback, so 0.1 s, or six frames, ends at 105.
        Assert.True(timer.Change(TimeSpan.Zero, TimeSpan.FromSeconds(0.1)));
        host.Step(6);
        timer.Dispose();
        host.Step(30);
        Assert.Equal(new long[] { 44, 99, 100, 105 }, fired);
        // After Dispose, Change reports false and the timer no longer counts as active.
        Assert.False(timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
        Assert.Equal(0, provider.ActiveTimers);
    }

    [Fact]
    public void A_timer_made_or_changed_in_a_callback_fires_in_a_later_frame()
    {
        var provider = host.Engine.ScaledTime;
        var fired = new List<(string Who, long Frame)>();
        ITimer? second = null;
        using var first = provider.CreateTimer(
            _ =>
            {
                fired.Add(("first", host.Frame));
                // Even with a zero due time, a timer created inside a callback waits for the next
                // frame. Firing it in the same pass would let a callback that keeps creating such
                // timers hold up the frame.
                second = provider.CreateTimer(_ => fired.Add(("second", host.Frame)), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
            },
            null,
            TimeSpan.Zero,
            Timeout.InfiniteTimeSpan);

        var start = host.Frame;
        host.Step();
        Assert.Equal(new[] { ("first", start) }, fired);
        host.Step();
        Assert.Equal(("second", start + 1), fired[^1]);
        second!.Dispose();
    }

    [Fact]
    public void A_one_shot_timer_waits_while_scaled_time_stands_still()
    {
        host.Engine.Time.TimeScale = 0f;
        var fired = 0;
        using var subscription = Observable.Timer(TimeSpan.FromSeconds(0.1), host.Engine.ScaledTime).Subscribe(_ => fired++);
        host.Step(120);
        Assert.Equal(0, fired);
        host.Engine.Time.TimeScale = 1f;
        // Six frames are exactly 0.1 s, so the 120 frames at scale zero must have contributed
        // nothing to the wait.
        host.Step(6);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Timestamps_follow_each_clock()
    {
        host.Engine.Time.TimeScale = 0.5f;
        var scaledStart = host.Engine.ScaledTime.GetTimestamp();
        var unscaledStart = host.Engine.UnscaledTime.GetTimestamp();
        host.Step(60);

        // Sixty frames at half speed are 0.5 s of scaled and 1 s of unscaled time. Only timestamps
        // are scaled: GetUtcNow still agrees with the host's clock.
        Assert.Equal(0.5, host.Engine.ScaledTime.GetElapsedTime(scaledStart).TotalSeconds, 4);
        Assert.Equal(1.0, host.Engine.UnscaledTime.GetElapsedTime(unscaledStart).TotalSeconds, 4);
        Assert.Equal(host.Clock.GetUtcNow(), host.Engine.ScaledTime.GetUtcNow());
    }

    [Fact]
    public void Steady_intervals_allocate_nothing()
    {
        var ticks = 0;
        using var scaled = Observable.Interval(TimeSpan.FromSeconds(0.05), host.Engine.ScaledTime).Subscribe(_ => ticks++);
        using var unscaled = Observable.Interval(TimeSpan.FromSeconds(0.1), host.Engine.UnscaledTime).Subscribe(_ => ticks++);
        // The periods are 3 and 6 frames, so this warm-up lets both timers fire repeatedly before
        // counting starts. Over all 150 frames they give about 50 + 25 ticks.
        host.Step(30);

        var allocated = TestKit.AllocatedBy(() => host.Step(120));

        Assert.True(ticks > 40);
        Assert.Equal(0, allocated);
    }
}
