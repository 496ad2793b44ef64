/*
 * Forgets tasks, value tasks and pooled routines, then checks that a failure is logged as one
 * error while cancellation and success log none. The tests start work inside host.Run, where the
 * engine is current, move it on with host.Step, and read host.Log afterwards. Two further tests
 * warm the pools with the same batch they later measure, and expect that second stage to allocate
 * nothing. The host field is the shared state; tests that need a second engine create it
 * themselves.
 */
using ParcelYard.Engine.Feedbacks;
using System.Runtime.CompilerServices;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tasks;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so the allocation tests
/// in this collection do not overlap.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class ForgetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// engine and log and disposes them at its end.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static async Task Work(string outcome)
    {
        // Skipping the wait makes the exception surface before the first suspension, so Forget
        // receives a task that has already failed; with the other outcomes it receives a pending
        // one.
        if (outcome != "fails at once")
        {
            await Frame.NextFrame();
        }

        // "succeeds" matches no case and simply runs off the end, so a misspelt outcome would also
        // count as success.
        switch (outcome)
        {
            case "fails at once":
            case "fails later":
                throw new InvalidOperationException("forgotten failure");
            case "cancelled":
                throw new OperationCanceledException();
        }
    }

    private static async ValueTask ValueWork(string outcome) => await Work(outcome);

    private static async ValueTask<int> ValueWorkOfInt(string outcome)
    {
        await Work(outcome);
        return 1;
    }

    [Theory]
    [InlineData("task", "fails later", true)]
    [InlineData("task", "fails at once", true)]
    [InlineData("task", "cancelled", false)]
    [InlineData("task", "succeeds", false)]
    [InlineData("value task", "fails later", true)]
    [InlineData("value task", "cancelled", false)]
    [InlineData("value task", "succeeds", false)]
    [InlineData("value task of int", "fails later", true)]
    [InlineData("value task of int", "fails at once", true)]
    [InlineData("value task of int", "succeeds", false)]
    public void Forget_logs_a_failure_but_not_a_cancellation(string form, string outcome, bool logged)
    {
        host.Run(() =>
        {
            switch (form)
            {
                case "task":
                    Work(outcome).Forget();
                    break;
                case "value task":
                    ValueWork(outcome).Forget();
                    break;
                default:
                    ValueWorkOfInt(outcome).Forget();
                    break;
            }
        });
        // One step ends the frame wait in Work; the rest leave room for the wrapping value tasks
        // to resume and for the report to be written.
        host.Step(3);

        Assert.Equal(logged ? 1 : 0, host.Log.Messages(LogLevel.Error).Count(m => m.Contains("forgotten failure", StringComparison.Ordinal)));
        // The count above only sees the expected text. This line also rejects other errors, such
        // as a cancellation logged under its own message.
        Assert.DoesNotContain(host.Log.Messages(LogLevel.Error), m => !m.Contains("forgotten failure", StringComparison.Ordinal));
    }

    [Fact]
    public void The_failure_goes_to_the_engine_current_when_forget_was_called()
    {
        using var other = new HeadlessHost();
        var source = new TaskCompletionSource();
        // Only the call to Forget happens with host current. The task is still pending here, so
        // the engine to report to has to be remembered until it fails.
        host.Run(() => source.Task.Forget());

        // The failure is raised while the other engine is current. No step follows, so the report
        // must be in the first engine's log by the time this call returns.
        other.Run(() => source.SetException(new InvalidOperationException("failed under the other engine")));

        Assert.True(host.Log.Contains("failed under the other engine", LogLevel.Error));
        Assert.False(other.Log.Contains("failed under the other engine"));
    }

    /// <summary>
    /// Crosses two forms with five endings, giving ten rows. The ending strings are matched by name
    /// in the test, so a new one needs a branch there as well.
    /// </summary>
    public static TheoryData<string, string, bool> PendingEndings()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (var form in new[] { "task-backed value task", "routine" })
        {
            rows.Add(form, "fails on the main thread", true);
            rows.Add(form, "fails on another thread", true);
            rows.Add(form, "already failed", true);
            rows.Add(form, "cancelled", false);
            rows.Add(form, "succeeds", false);
        }

        return rows;
    }

    /// <summary>
    /// ConfigureAwait(false) keeps the routine from returning to the frame scheduler, so it can end
    /// on the thread that completes the inner task.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private static async ValueTask Routine(Task inner) => await inner.ConfigureAwait(false);

    // A value task over a plain task has its continuation queued to the thread pool under the frame scheduler, and a
    // routine can end on another thread: either way the report still reaches the log, once.
    [Theory]
    [MemberData(nameof(PendingEndings))]
    public void A_forgotten_value_task_reports_its_failure_wherever_it_ends(string form, string ending, bool logged)
    {
        var source = new TaskCompletionSource();
        var failure = new InvalidOperationException("forgotten failure");
        // This has to come before host.Run, so that the value task is already faulted when Forget
        // sees it.
        if (ending == "already failed")
        {
            source.SetException(failure);
        }

        host.Run(() =>
        {
            (form == "routine" ? Routine(source.Task) : new ValueTask(source.Task)).Forget();
            // "already failed" was settled above and "fails on another thread" is settled after
            // host.Run returns, so neither has a case here. The others complete after Forget,
            // while the engine is still current.
            switch (ending)
            {
                case "fails on the main thread":
                    source.SetException(failure);
                    break;
                case "cancelled":
                    source.SetCanceled();
                    break;
                case "succeeds":
                    source.SetResult();
                    break;
            }
        });
        if (ending == "fails on another thread")
        {
            var worker = new Thread(() => source.SetException(failure));
            worker.Start();
            // Joining makes sure the exception has been set before polling starts, and the timeout
            // keeps a stuck worker from hanging the run.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        }

        // A hop may go through the thread pool: step with real time passing, within a bound.
        var deadline = DateTime.UtcNow + (logged ? TimeSpan.FromSeconds(10) : TimeSpan.FromMilliseconds(100));
        // An expected report ends the loop as soon as it is seen. When none is expected the loop
        // runs its full 100 ms, which gives a wrong report time to appear.
        while (!host.Log.Contains("forgotten failure", LogLevel.Error) && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(logged ? 1 : 0, host.Log.Messages(LogLevel.Error).Count(m => m.Contains("forgotten failure", StringComparison.Ordinal)));
    }
    /// <summary>
    /// An async method cannot take a ref parameter, so the counter is passed as a one-element
    /// array.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private static async ValueTask NextFrameThenCount(int[] done)
    {
        await Frame.NextFrame();
        done[0]++;
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private static async ValueTask Hold(Task gate) => await gate;

    /// <summary>
    /// The watchers behind forgotten routines are pooled per thread, as the routines are: another engine on its own
    /// thread holding many forgotten routines pending does not take this one's, so its warm frames stay free.
    /// </summary>
    [Fact]
    public void Another_engine_holding_forgotten_routines_does_not_make_this_one_allocate()
    {
        const int count = 8;
        var done = new int[1];
        void ForgetAll()
        {
            for (var i = 0; i < count; i++)
            {
                NextFrameThenCount(done).Forget();
            }
        }

        // Converting the local function to a delegate allocates, so it is done once here and the
        // same delegate serves both the warm-up and the measured run.
        Action forgetAll = ForgetAll;
        host.Run(forgetAll);
        host.Step(3);
        // All eight routines were pending together before they finished, so the warm-up has needed
        // as many pooled objects at once as the measured run will.
        Assert.Equal(count, done[0]);

        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var gate = new TaskCompletionSource();
        // This thread has its own engine and holds 32 routines, four times the measured batch, so
        // a pool shared between threads would be under pressure from it.
        var other = new Thread(() =>
        {
            using var otherHost = new HeadlessHost();
            otherHost.Run(() =>
            {
                for (var i = 0; i < count * 4; i++)
                {
                    Hold(gate.Task).Forget();
                }
            });
            // Signals only after all 32 routines are pending, then blocks so that the thread and
            // its engine stay alive during the measurement.
            holding.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        });
        other.Start();
        Assert.True(holding.Wait(TimeSpan.FromSeconds(10)));

        var allocated = TestKit.AllocatedBy(() =>
        {
            host.Run(forgetAll);
            host.Step(3);
        });
        release.Set();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        // The gate opens only after the measurement and after the other thread has ended, so the
        // held routines stayed pending throughout.
        gate.SetResult();

        // Eight from the warm-up and eight from the measured run make 16, which shows that the
        // measured routines really finished.
        Assert.Equal(count * 2, done[0]);
        Assert.Equal(0L, allocated);
    }

    /// <summary>An awaited tween's completion and a feedback play are the engine's pooled sources too: forgetting them is free.</summary>
    [Fact]
    public void Forgetting_tween_completions_and_feedback_plays_allocates_nothing_once_warm()
    {
        const int count = 6;
        var boxes = new Transform[count];
        var players = new FeedbackPlayer[count];
        // Objects, components and feedbacks are created up front, so their allocations fall
        // outside the measured rounds.
        host.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var box = new GameObject("box " + i);
                boxes[i] = box.Transform;
                players[i] = box.AddComponent<FeedbackPlayer>().Add(new PunchScaleFeedback { Duration = 0.1f });
            }
        });
        void ForgetAll()
        {
            for (var i = 0; i < count; i++)
            {
                boxes[i].DoMoveX(i, 0.1f).AwaitCompletion().Forget();
                players[i].PlayFeedbacksAsync().Forget();
            }
        }

        Action forgetAll = ForgetAll;
        for (var round = 0; round < 3; round++)
        {
            host.Run(forgetAll);
            // Twelve steps are twice the six frames that 0.1 s takes at 60 frames a second, so one
            // round's tweens end before the next begins.
            host.Step(12);
        }

        var allocated = TestKit.AllocatedBy(() =>
        {
            for (var round = 0; round < 3; round++)
            {
                host.Run(forgetAll);
                host.Step(12);
            }
        });

        Assert.Equal(0L, allocated);
        // An empty tween list shows that the tweens ran to their end, so the zero above covers
        // completion as well as starting.
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }
}
