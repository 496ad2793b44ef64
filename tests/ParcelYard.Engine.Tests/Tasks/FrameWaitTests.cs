/*
 * Pins down when each kind of frame wait resumes, and what happens to it on cancellation, on a
 * throwing condition or continuation, and on engine disposal. Waits are created inside host.Run,
 * usually turned into tasks, and then host.Step moves the engine on so that a test can check
 * completion just before and exactly on the expected frame. The expected counts rest on a step of
 * 1/60 s, so 0.5 s is 30 frames. MakeWait turns the names in WaitKinds into waits, which lets two
 * theories cover all kinds with one body.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Tasks;

namespace ParcelYard.Engine.Tests.Tasks;

[Collection(AllocationCounting.Name)]
public sealed class FrameWaitTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each name needs an arm in MakeWait, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> WaitKinds => new()
    {
        "next frame", "yield", "end of frame", "scaled delay", "unscaled delay", "delay span", "wait until", "wait while",
    };

    /// <summary>A wait of the named kind; the condition waits end once <paramref name="done"/> holds.</summary>
    private static FrameAwaitable MakeWait(string kind, CancellationToken ct, Func<bool> done) => kind switch
    {
        "next frame" => Frame.NextFrame(ct),
        "yield" => Frame.Yield(),
        "end of frame" => Frame.EndOfFrame(ct),
        "scaled delay" => Frame.Delay(0.5f, false, ct),
        "unscaled delay" => Frame.Delay(0.5f, true, ct),
        "delay span" => Frame.Delay(TimeSpan.FromSeconds(0.5), false, ct),
        "wait until" => Frame.WaitUntil(done, ct),
        "wait while" => Frame.WaitWhile(() => !done(), ct),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Fact]
    public void Next_frame_waits_made_between_frames_resume_once_per_coming_frame()
    {
        var resumedAt = new List<long>();

        async Task Loop()
        {
            for (var i = 0; i < 3; i++)
            {
                await Frame.NextFrame();
                resumedAt.Add(host.Frame);
            }
        }

        // Between frames, host.Frame already holds the number of the frame the next step will run,
        // so the first resume is expected at start itself and not at start + 1.
        var start = host.Frame;
        var task = host.Run(Loop);
        host.Step(3);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { start, start + 1, start + 2 }, resumedAt);
    }

    [Fact]
    public void Next_frame_awaited_in_update_resumes_after_the_next_frames_update_and_end_of_frame_after_late_update()
    {
        var log = new List<string>();
        var hooks = host.AddHooks();
        Task? next = null;
        Task? end = null;

        async Task AwaitNext()
        {
            await Frame.NextFrame();
            log.Add("next");
        }

        async Task AwaitEnds()
        {
            await Frame.EndOfFrame();
            log.Add("end");
            await Frame.EndOfFrame();
            log.Add("end again");
        }

        // The hook runs each frame, but ??= starts each waiting method only in the first update,
        // so the log holds a single run of both.
        hooks.OnUpdate = () =>
        {
            log.Add("update");
            next ??= AwaitNext();
            end ??= AwaitEnds();
        };
        hooks.OnLateUpdate = () => log.Add("late");

        host.Step(3);

        // By frame: the first gives update, late, end; the second gives update, next, late, end
        // again; the third gives update, late. An end-of-frame wait made in update ends in that
        // same frame, while one made at the end of a frame waits for the following end.
        Assert.Equal(
            new[] { "update", "late", "end", "update", "next", "late", "end again", "update", "late" },
            log);
    }

    /// <summary>
    /// At 60 frames a second 0.5 s is 30 frames, and 60 at half time scale; with the scale ignored
    /// it stays 30 even at scale 0 or 2. Zero, negative and NaN delays still cost one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1f, 30)]
    [InlineData(0.5f, false, 0.5f, 60)]
    [InlineData(0.5f, true, 0f, 30)]
    [InlineData(0.5f, true, 2f, 30)]
    [InlineData(1f / 60f, false, 1f, 1)]
    [InlineData(0f, false, 1f, 1)]
    [InlineData(-3f, true, 1f, 1)]
    [InlineData(float.NaN, false, 1f, 1)]
    public void Delay_resumes_on_the_frame_its_time_is_reached(float seconds, bool ignoreTimeScale, float timeScale, int frames)
    {
        host.Engine.Time.TimeScale = timeScale;
        var task = host.Run(() => Frame.Delay(seconds, ignoreTimeScale).ToTask());

        // With one expected frame this steps zero times, so the check below proves that even an
        // empty delay does not complete at once.
        host.Step(frames - 1);
        Assert.False(task.IsCompleted);
        host.Step();
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_of_a_time_span_counts_like_seconds()
    {
        var task = host.Run(() => Frame.Delay(TimeSpan.FromMilliseconds(250)).ToTask());
        // 250 ms is 15 frames at 60 a second, so the wait must still be pending after 14.
        host.Step(14);
        Assert.False(task.IsCompleted);
        host.Step();
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Scaled_delay_stands_still_at_time_scale_zero_and_an_unscaled_one_runs_on()
    {
        host.Engine.Time.TimeScale = 0f;
        var scaled = host.Run(() => Frame.Delay(0.5f).ToTask());
        var unscaled = host.Run(() => Frame.Delay(0.5f, ignoreTimeScale: true).ToTask());

        // 300 frames are five seconds of real frame time, ten times the delay, yet the scaled wait
        // must not move.
        host.Step(300);
        Assert.False(scaled.IsCompleted);
        Assert.True(unscaled.IsCompletedSuccessfully);

        host.Engine.Time.TimeScale = 1f;
        // The scaled delay needs its full 30 frames from here, 29 and then one more, so none of
        // the frozen frames counted towards it.
        host.Step(29);
        Assert.False(scaled.IsCompleted);
        host.Step();
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_zero_delay_awaited_in_a_loop_resumes_once_a_frame()
    {
        var count = 0;

        async Task Loop()
        {
            // A zero delay that completed at once would run this loop to ten within host.Run; one
            // resume per frame gives 1 after the first step and 3 after two more.
            while (count < 10)
            {
                await Frame.Delay(0f);
                count++;
            }
        }

        host.Run(Loop);
        host.Step();
        Assert.Equal(1, count);
        host.Step(2);
        Assert.Equal(3, count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Condition_waits_resume_in_the_frame_the_condition_turns(bool whileForm)
    {
        var ready = false;
        long readyFrame = -1;
        long resumedFrame = -1;
        var hooks = host.AddHooks();
        // The flag turns during update of frame 10. Resuming in that same frame means the
        // condition is checked again after update has run.
        hooks.OnUpdate = () =>
        {
            if (!ready && host.Frame == 10)
            {
                ready = true;
                readyFrame = host.Frame;
            }
        };

        async Task Wait()
        {
            if (whileForm)
            {
                await Frame.WaitWhile(() => !ready);
            }
            else
            {
                await Frame.WaitUntil(() => ready);
            }

            resumedFrame = host.Frame;
        }

        var task = host.Run(Wait);
        host.StepUntil(() => task.IsCompleted, limit: 30);

        // Both frame fields start at -1, so the equality below would hold even if nothing had run;
        // this line rules that out.
        Assert.Equal(10, readyFrame);
        Assert.Equal(readyFrame, resumedFrame);
    }

    [Fact]
    public void A_condition_that_already_holds_costs_no_frame()
    {
        // There is no step in this test: the condition is checked when the wait is made or
        // awaited, so the task is complete when host.Run returns.
        var until = host.Run(() => Frame.WaitUntil(static () => true).ToTask());
        var whileFalse = host.Run(() => Frame.WaitWhile(static () => false).ToTask());
        Assert.True(until.IsCompletedSuccessfully);
        Assert.True(whileFalse.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_throwing_condition_fails_the_await_with_its_exception()
    {
        var calls = 0;
        // The condition is called once at the start and once per step, so the third call, which
        // throws, falls in the second step.
        var task = host.Run(() => Frame.WaitUntil(() => ++calls == 3 ? throw new InvalidOperationException("bad condition") : false).ToTask());

        host.Step();
        Assert.False(task.IsCompleted);
        host.Step();
        Assert.True(task.IsFaulted);
        // Task.Exception wraps the failure in an AggregateException, so the condition's own
        // exception is its inner one.
        Assert.Equal("bad condition", Assert.IsType<InvalidOperationException>(task.Exception!.InnerException).Message);
    }

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void A_cancelled_wait_resumes_in_the_next_pass_and_throws(string kind)
    {
        if (kind == "yield")
        {
            return; // takes no token
        }

        using var cts = new CancellationTokenSource();
        // Time scale 0 keeps the scaled delays from ending by themselves. The unscaled one needs
        // 30 frames and gets only three before the cancellation.
        host.Engine.Time.TimeScale = 0f;
        var task = host.Run(() => MakeWait(kind, cts.Token, static () => false).ToTask());
        // A single step would complete the next-frame and end-of-frame waits, so they are
        // cancelled before any step.
        host.Step(kind is "next frame" or "end of frame" ? 0 : 3);
        Assert.False(task.IsCompleted);

        cts.Cancel();
        Assert.False(task.IsCompleted); // polled by the loop, not called back from Cancel
        host.Step();
        Assert.True(task.IsCanceled);

        // A token that is already cancelled throws at the await.
        var late = host.Run(() => MakeWait(kind, cts.Token, static () => false).ToTask());
        Assert.True(late.IsCanceled);
        // Neither the cancelled wait nor the one refused at the await may leave an entry behind in
        // the waiter list.
        Assert.Equal(0, host.Engine.Waiters.Pending);
    }

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void Continuations_run_with_the_engine_current_and_its_scheduler_as_context(string kind)
    {
        GameEngine? engineSeen = null;
        SynchronizationContext? contextSeen = null;

        async Task Wait()
        {
            // The callback only matters to the condition kinds, which end once frame 3 is reached.
            // The longest of the others is 30 frames, within the limit of 60 below.
            await MakeWait(kind, default, () => host.Frame >= 3);
            // Both values are ambient and change with the running code, so they are captured
            // inside the continuation and compared later.
            engineSeen = GameEngine.CurrentOrNull;
            contextSeen = SynchronizationContext.Current;
        }

        var task = host.Run(Wait);
        host.StepUntil(() => task.IsCompleted, limit: 60);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(host.Engine, engineSeen);
        Assert.Same(host.Engine.Scheduler, contextSeen);
    }

    [Fact]
    public void A_throwing_continuation_is_logged_and_the_other_waits_still_resume()
    {
        var before = host.Run(() => Frame.NextFrame().ToTask());
        // Hooking the awaiter directly lets the exception reach the code that runs the
        // continuations; an async method would have stored it in its task. It is registered
        // between two ordinary waits, so one on each side must survive it.
        host.Run(() => Frame.NextFrame().GetAwaiter().UnsafeOnCompleted(() => throw new InvalidOperationException("continuation blew up")));
        var after = host.Run(() => Frame.NextFrame().ToTask());

        host.Step();

        Assert.True(host.Log.Contains("continuation blew up", LogLevel.Error));
        Assert.True(before.IsCompletedSuccessfully);
        Assert.True(after.IsCompletedSuccessfully);
        // A fresh wait after the throw shows that the loop still accepts and resumes waits in
        // later frames.
        var next = host.Run(() => Frame.NextFrame().ToTask());
        host.Step();
        Assert.True(next.IsCompletedSuccessfully);
    }

    [Fact]
    public void Waits_combine_through_tasks()
    {
        // The combined task ends with its slowest part: 0.1 s is six frames, so it is pending
        // after five steps and done after the sixth.
        var all = host.Run(() => Frame.WhenAll(Frame.Delay(0.1f).ToTask(), Frame.NextFrame().ToTask(), Frame.EndOfFrame().ToTask()));
        host.Step(5);
        Assert.False(all.IsCompleted);
        host.Step();
        Assert.True(all.IsCompletedSuccessfully);
    }

    [Fact]
    public void Disposing_the_engine_drops_waits_without_resuming_them()
    {
        var resumed = 0;

        async Task Wait(FrameAwaitable wait)
        {
            await wait;
            resumed++;
        }

        var tasks = host.Run(() => new[]
        {
            Wait(Frame.NextFrame()), Wait(Frame.EndOfFrame()), Wait(Frame.Delay(1f)), Wait(Frame.WaitUntil(static () => false)),
        });
        Assert.Equal(4, host.Engine.Waiters.Pending);

        // The class's own Dispose calls this again after the test, so disposing the host has to
        // tolerate a second call.
        host.Dispose();

        Assert.Equal(0, host.Engine.Waiters.Pending);
        Assert.Equal(0, resumed);
        // Dropped waits are neither cancelled nor failed. Their tasks stay incomplete for good, so
        // code that awaits one after disposal would never go on.
        Assert.All(tasks, t => Assert.False(t.IsCompleted));
    }

    [Fact]
    public void A_routine_waiting_every_frame_allocates_nothing_after_its_first_wait()
    {
        using var cts = new CancellationTokenSource();
        var frames = 0;
        // The lambda is turned into a delegate once, outside the loop, because creating one for
        // each wait would itself allocate.
        Func<bool> even = () => host.Frame % 2 == 0;

        async Task TaskLoop(CancellationToken ct)
        {
            while (!ct.IsCancellationRequested)
            {
                await Frame.NextFrame(ct);
                frames++;
                await Frame.Delay(0.01f, false, ct);
                await Frame.Delay(0.01f, true, ct);
                await Frame.EndOfFrame(ct);
                await Frame.WaitUntil(even, ct);
                await Frame.WaitWhile(even, ct);
            }
        }

        async ValueTask ValueTaskLoop(CancellationToken ct)
        {
            while (!ct.IsCancellationRequested)
            {
                await Frame.Yield();
                await Frame.Delay(TimeSpan.FromSeconds(0.02), false, ct);
            }
        }

        // Nothing cancels the token, so both loops are still waiting when the measurement ends and
        // go away with the engine.
        host.Run(() =>
        {
            TaskLoop(cts.Token).Forget();
            ValueTaskLoop(cts.Token).Forget();
        });
        host.Step(20);
        var before = frames;

        var allocated = TestKit.AllocatedBy(() => host.Step(240));

        // Guards against a zero that comes from a stalled loop: more than 30 passes in 240 frames
        // means under eight frames a pass.
        Assert.True(frames > before + 30, $"the loop ran {frames - before} times");
        Assert.Equal(0, allocated);
    }
}
