/*
 * Exercises async methods built with RoutineBuilder: their results and failures, the frame on
 * which a caller resumes, and their allocations once warm. Count is the basic routine, and Outer,
 * Chain and ChainOnScheduler await it in different ways. The tests forget the outer routine inside
 * host.Run, step the host, and then read the log, a list of outcomes or the finished counter. The
 * key difference is ConfigureAwait(false), which resumes the caller inline, while a plain await
 * goes through the frame scheduler and costs another frame.
 */
using System.Runtime.CompilerServices;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Tasks;

namespace ParcelYard.Engine.Tests.Tasks;

[Collection(AllocationCounting.Name)]
public sealed class RoutineBuilderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Raised as the chains end. It counts over the whole test, so warm-up rounds are included in
    /// later totals.
    /// </summary>
    private int finished;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With zero frames the loop is skipped and the routine ends, or throws, without ever
    /// suspending; otherwise the outcome is decided after the last wait.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    private static async ValueTask<int> Count(int frames, string outcome)
    {
        for (var i = 0; i < frames; i++)
        {
            await Frame.NextFrame();
        }

        return outcome switch
        {
            "fails" => throw new InvalidOperationException("routine failure"),
            "cancelled" => throw new OperationCanceledException(),
            _ => frames,
        };
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private static async ValueTask Outer(int frames, string outcome, List<string> seen)
    {
        // Catching here turns a failure or cancellation of the inner routine into a recorded type
        // name, so Outer itself succeeds and there is nothing for Forget to report.
        try
        {
            seen.Add("result " + await Count(frames, outcome).ConfigureAwait(false));
        }
        catch (Exception e)
        {
            seen.Add(e.GetType().Name);
        }
    }

    /// <summary>A routine that resumes its caller inline, so a chain of them ends on the same frame as its last wait.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask Chain(int frames)
    {
        await Count(frames, "succeeds").ConfigureAwait(false);
        await Count(1, "succeeds").ConfigureAwait(false);
        finished++;
    }

    /// <summary>The same chain awaiting on the frame scheduler: each resume is posted to the next pump.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask ChainOnScheduler(int frames)
    {
        await Count(frames, "succeeds");
        await Count(1, "succeeds");
        finished++;
        resumedOnMainThread &= SynchronizationContext.Current is FrameScheduler;
    }

    /// <summary>
    /// Starts true and is only combined with &amp;=, so one resume outside the frame scheduler
    /// leaves it false for the rest of the test.
    /// </summary>
    private bool resumedOnMainThread = true;

    // Two waits of the inner routines plus a posted resume after each, as the runtime's own capture gives.
    private const int FramesOnScheduler = 5;

    private ValueTask StartChain(bool onScheduler, int frames) => onScheduler ? ChainOnScheduler(frames) : Chain(frames);

    [Theory]
    [InlineData(0, "succeeds", "result 0")]
    [InlineData(3, "succeeds", "result 3")]
    [InlineData(0, "fails", "InvalidOperationException")]
    [InlineData(2, "fails", "InvalidOperationException")]
    [InlineData(2, "cancelled", "OperationCanceledException")]
    public void An_awaited_routine_gives_its_result_or_its_failure_whether_it_waited_or_not(int frames, string outcome, string expected)
    {
        var seen = new List<string>();
        host.Run(() => Outer(frames, outcome, seen).Forget());
        // The extra step changes nothing for a correct routine; with it, a result recorded twice
        // would show up in the list.
        host.Step(frames + 1);

        Assert.Equal(new[] { expected }, seen);
    }

    [Theory]
    [InlineData("fails", 1)]
    [InlineData("cancelled", 0)]
    [InlineData("succeeds", 0)]
    public void A_forgotten_routine_that_fails_after_a_wait_is_logged_once(string outcome, int logged)
    {
        host.Run(() => Count(2, outcome).Forget());
        host.Step(3);

        Assert.Equal(logged, host.Log.Messages(LogLevel.Error).Count(m => m.Contains("routine failure", StringComparison.Ordinal)));
    }

    [Fact]
    public void Awaiting_a_routine_resumes_the_caller_on_the_frame_the_routine_ends()
    {
        host.Run(() => Chain(2).Forget());
        // Chain(2) waits two frames and then one more, with inline resumes between, so it finishes
        // on the third step and not before.
        host.Step(2);
        Assert.Equal(0, finished);
        host.Step();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Awaiting_a_routine_on_the_frame_scheduler_resumes_the_caller_through_the_next_pump()
    {
        // Two waits, a posted resume, one wait and another posted resume add up to the five frames
        // expected below.
        host.Run(() => ChainOnScheduler(2).Forget());
        var frames = host.StepUntil(() => finished == 1, limit: 20);

        Assert.Equal(FramesOnScheduler, frames);
        Assert.True(resumedOnMainThread);
    }

    /// <summary>
    /// Many routines of one kind waiting side by side (as boxes fly together): once the pool has grown to them,
    /// starting, waiting, finishing and forgetting them again allocates nothing, on whichever core the thread runs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routines_running_side_by_side_allocate_nothing_once_warm(bool onScheduler)
    {
        const int Together = 12;
        void StartAll()
        {
            for (var i = 0; i < Together; i++)
            {
                // Waits of 3 to 6 frames make the routines end on different frames. The slowest
                // scheduler chain takes 6 + 1 + 1 + 1 = 9 frames, within the ten steps of a round.
                StartChain(onScheduler, 3 + (i % 4)).Forget();
            }
        }

        Action start = StartAll;
        host.Run(start);
        host.Step(10);
        Assert.Equal(Together, finished);

        TestKit.FillCaches();
        // The counter covers the calling thread only, and it is read after the warm-up round and
        // the cache filling so that neither is included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 5; round++)
        {
            host.Run(start);
            host.Step(10);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One warm-up round and five measured rounds of 12 give 72, which shows that no chain was
        // left unfinished.
        Assert.Equal(Together * 6, finished);
        Assert.Equal(0L, allocated);
    }
}
