/*
 * Tests the engine's scheduler, the synchronization context through which posted callbacks and
 * task continuations reach the main thread. Work is queued by Post directly or by awaiting inside
 * host.Run, and waits there until host.Step pumps the queue. The tests read scheduler.Pending
 * between steps to tell queued work from work that has run, and compare frame numbers and thread
 * ids to show when and where it ran.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tests.Tasks;

public sealed class FrameSchedulerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Work_posted_during_a_pump_runs_on_the_next_frame()
    {
        var frames = new List<(string What, long Frame)>();
        var scheduler = host.Engine.Scheduler;
        scheduler.Post(_ =>
        {
            frames.Add(("first", host.Frame));
            // Posted while the pump is running, so it must wait for the next one. Otherwise a
            // callback that reposts itself would keep a single frame going forever.
            scheduler.Post(_ => frames.Add(("queued by first", host.Frame)), null);
        }, null);
        scheduler.Post(_ => frames.Add(("second", host.Frame)), null);

        // Between steps, host.Frame already holds the number that work in the coming step will
        // see, hence start for the first step and start + 1 for the second.
        var start = host.Frame;
        host.Step();
        Assert.Equal(new[] { ("first", start), ("second", start) }, frames);
        Assert.Equal(1, scheduler.Pending);

        host.Step();
        Assert.Equal(("queued by first", start + 1), frames[^1]);
        Assert.Equal(0, scheduler.Pending);
    }

    [Fact]
    public void A_throwing_item_is_logged_and_the_rest_still_run()
    {
        var ran = new List<int>();
        var scheduler = host.Engine.Scheduler;
        scheduler.Post(_ => ran.Add(1), null);
        // Sits between two good items, so the test shows that the pump carries on past the
        // exception instead of dropping what is queued behind it.
        scheduler.Post(_ => throw new InvalidOperationException("boom in a continuation"), null);
        scheduler.Post(_ => ran.Add(3), null);

        host.Step();

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(host.Log.Contains("boom in a continuation", LogLevel.Error));
        // A further item proves that the scheduler still accepts and runs work after the failure.
        scheduler.Post(_ => ran.Add(4), null);
        host.Step();
        Assert.Equal(4, ran[^1]);
    }

    [Fact]
    public void Task_yield_in_a_routine_comes_back_through_the_scheduler_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(long Frame, int Thread, bool OnScheduler)>();

        async Task Routine()
        {
            // Task.Yield posts its continuation to the current synchronization context. It comes
            // back here because host.Run makes the scheduler current, and the second yield, posted
            // during a pump, lands one frame later.
            await Task.Yield();
            resumed.Add((host.Frame, Environment.CurrentManagedThreadId, SynchronizationContext.Current == host.Engine.Scheduler));
            await Task.Yield();
            resumed.Add((host.Frame, Environment.CurrentManagedThreadId, SynchronizationContext.Current == host.Engine.Scheduler));
        }

        var start = host.Frame;
        var task = host.Run(Routine);
        // Nothing resumes inside Run itself; the continuation is the one pending item until the
        // first step.
        Assert.Empty(resumed);
        Assert.Equal(1, host.Engine.Scheduler.Pending);

        host.Step(2);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { (start, mainThread, true), (start + 1, mainThread, true) }, resumed);
    }

    [Fact]
    public void Awaiting_work_finished_on_another_thread_resumes_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var gate = new ManualResetEventSlim();
        int? resumedOn = null;

        async Task Routine()
        {
            var value = await Task.Run(() =>
            {
                // Bounded, so a test that fails before opening the gate does not leave a worker blocked.
                Assert.True(gate.Wait(TimeSpan.FromSeconds(30)));
                return 42;
            });
            Assert.Equal(42, value);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var task = host.Run(Routine);
        // With the gate closed the worker can't finish, so these frames must pass without blocking
        // and without resuming the routine.
        host.Step(3);
        Assert.Null(resumedOn);
        gate.Set();

        // The worker posts the continuation when it finishes; the next pump runs it.
        Assert.True(SpinWait.SpinUntil(() => host.Engine.Scheduler.Pending > 0, TimeSpan.FromSeconds(30)));
        // Reaching this step with the continuation queued but not run shows that the worker thread
        // only posts it and the main thread's pump executes it.
        host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
    }
}
