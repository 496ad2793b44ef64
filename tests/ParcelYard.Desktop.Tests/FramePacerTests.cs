namespace ParcelYard.Desktop.Tests;

/// <summary>The pacer on a fake clock of microseconds: frames "work" by moving the clock, sleeps wake a set time late.</summary>
public class FramePacerTests
{
    private const long Period = 1_000_000 / 60;

    /// <summary>A frame of ordinary work, well inside a period.</summary>
    private const long Work = 2_000;

    [Theory]
    [InlineData(3_000)]
    [InlineData(10_000)]
    [InlineData(14_000)]
    public void A_late_frame_is_made_up_by_the_next_so_the_frames_stay_on_their_deadlines(long late)
    {
        var clock = new FakePacerClock { Oversleep = 50 };
        var pacer = new FramePacer(clock) { TargetFps = 60 };
        pacer.Wait();
        var start = clock.Now;

        for (var frame = 1; frame <= 20; frame++)
        {
            var begun = clock.Now;
            clock.Advance(frame == 5 ? Period + late : Work);
            pacer.Wait();
            if (frame == 5)
            {
                // Late already: it goes straight on.
                Assert.Equal(begun + Period + late, clock.Now);
            }
            else
            {
                // Frame 6 too: it waits only what is left of its own period, not a whole one after the late frame.
                AssertOnDeadline(start + (frame * Period), clock.Now, frame);
            }
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(60)]
    public void After_a_stall_of_more_than_a_frame_it_starts_afresh_instead_of_rushing_a_burst(int stalledPeriods)
    {
        var clock = new FakePacerClock { Oversleep = 50 };
        var pacer = new FramePacer(clock) { TargetFps = 60 };
        pacer.Wait();
        for (var frame = 0; frame < 5; frame++)
        {
            clock.Advance(Work);
            pacer.Wait();
        }

        clock.Advance((stalledPeriods * Period) + Work);
        var stallEnd = clock.Now;
        pacer.Wait();
        Assert.Equal(stallEnd, clock.Now);

        for (var frame = 1; frame <= 10; frame++)
        {
            clock.Advance(Work);
            pacer.Wait();
            AssertOnDeadline(stallEnd + (frame * Period), clock.Now, frame);
        }
    }

    /// <summary>
    /// Sleeps stop short of the deadline by what the sleeps were measured to wake late, and only that and the part
    /// of a millisecond a sleep cannot take is spun: little when sleeps wake on time, more (and still on the deadline)
    /// when they wake late.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(80)]
    [InlineData(400)]
    [InlineData(2_500)]
    public void It_spins_only_what_its_sleeps_were_measured_to_need(long oversleep)
    {
        var clock = new FakePacerClock { Oversleep = oversleep };
        var pacer = new FramePacer(clock) { TargetFps = 60 };
        pacer.Wait();
        for (var frame = 0; frame < 40; frame++)
        {
            clock.Advance(Work);
            pacer.Wait();
        }

        var start = clock.Now;
        for (var frame = 1; frame <= 60; frame++)
        {
            // Frames of varied length, so the part of a millisecond left over varies too.
            clock.Advance(Work + (frame * 337 % 5_000));
            clock.Spun = 0;
            pacer.Wait();
            AssertOnDeadline(start + (frame * Period), clock.Now, frame);
            Assert.True(clock.Spun <= oversleep + 1_000 + FakePacerClock.SpinStep, $"frame {frame} spun {clock.Spun} µs with sleeps waking {oversleep} µs late");
        }
    }

    private static void AssertOnDeadline(long deadline, long now, int frame) =>
        Assert.True(now >= deadline && now < deadline + FakePacerClock.SpinStep, $"frame {frame} ended at {now} µs, its deadline was {deadline} µs");

    private sealed class FakePacerClock : IPacerClock
    {
        public const long SpinStep = 10;

        public long Frequency => 1_000_000;

        public long Now { get; private set; }

        /// <summary>How late every sleep wakes, in microseconds.</summary>
        public long Oversleep { get; init; }

        public long Spun { get; set; }

        public void Advance(long microseconds) => Now += microseconds;

        public void Sleep(int milliseconds)
        {
            Assert.True(milliseconds >= 1, $"slept {milliseconds} ms");
            Now += (milliseconds * 1_000L) + Oversleep;
        }

        public void Spin()
        {
            Now += SpinStep;
            Spun += SpinStep;
        }
    }
}
