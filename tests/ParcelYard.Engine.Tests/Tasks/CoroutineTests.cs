/*
 * Pins down when coroutines start, resume and stop on a headless engine that the tests step frame
 * by frame. Routines are started on the shared owner component through host.Run, then host.Step
 * moves time on and the tests compare handles, logs and step counts with exact frame numbers. The
 * expected counts rest on 60 frames to a second, so half a second is 30 steps. RunningCoroutines
 * on the engine's Waiters serves as the check that nothing finished or stopped is still held.
 */
using System.Collections;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Tasks;

namespace ParcelYard.Engine.Tests.Tasks;

/// <summary>
/// Tests in one xUnit collection do not run at the same time as each other, which matters for the
/// allocation count in the last test.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Hooks owner;

    public CoroutineTests()
    {
        owner = host.AddHooks("owner");
        // One frame passes before a test begins, so the owner is already part of the running scene
        // when a coroutine starts on it.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private Coroutine Start(IEnumerator routine, Component? on = null) => host.Run(() => (on ?? owner).StartCoroutine(routine));

    /// <summary>
    /// Waits one frame per count and ends on the resume after the last yield, so Ticks(3) finishes
    /// in the third frame.
    /// </summary>
    private static IEnumerator Ticks(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    private IEnumerator Once(object? instruction)
    {
        yield return instruction;
    }

    /// <summary>
    /// The last number of a row is the exact step in which the routine must finish. Half a second
    /// takes 30 steps at scale 1 and 60 at scale 0.5, while the realtime wait takes 30 even at
    /// scale 0.
    /// </summary>
    [Theory]
    [InlineData("null", 1f, 1)]
    [InlineData("unknown value", 1f, 1)]
    [InlineData("seconds", 1f, 30)]
    [InlineData("seconds", 0.5f, 60)]
    [InlineData("zero seconds", 1f, 1)]
    [InlineData("realtime seconds", 0f, 30)]
    [InlineData("end of frame", 1f, 1)]
    [InlineData("wait until", 1f, 5)]
    [InlineData("wait while", 1f, 5)]
    [InlineData("nested routine", 1f, 3)]
    public void Each_yield_instruction_resumes_on_its_frame(string kind, float timeScale, int frames)
    {
        host.Engine.Time.TimeScale = timeScale;
        var start = host.Frame;
        // The two conditions mirror each other: with 5 frames they let go once the frame number
        // reaches start + 4, which is expected to be the number seen during the fifth step. The
        // nested routine falls to the default arm.
        object? instruction = kind switch
        {
            "null" => null,
            "unknown value" => "not an instruction",
            "seconds" => new WaitForSeconds(0.5f),
            "zero seconds" => new WaitForSeconds(0f),
            "realtime seconds" => new WaitForSecondsRealtime(0.5f),
            "end of frame" => new WaitForEndOfFrame(),
            "wait until" => new WaitUntil(() => host.Frame >= start + frames - 1),
            "wait while" => new WaitWhile(() => host.Frame < start + frames - 1),
            _ => Ticks(3),
        };

        var handle = Start(Once(instruction));
        // Looking one step early and again on the step itself rules out both a late and an early
        // resume. For rows of 1 this steps zero times, so it checks that the routine did not
        // finish inside the start call.
        host.Step(frames - 1);
        Assert.False(handle.IsDone);
        host.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(0, host.Engine.Waiters.RunningCoroutines);
    }

    [Fact]
    public void Scaled_seconds_stand_still_at_time_scale_zero()
    {
        host.Engine.Time.TimeScale = 0f;
        var handle = Start(Once(new WaitForSeconds(0.1f)));
        // These 120 frames are two seconds of unscaled time, far beyond the wait, yet none of it
        // may count. After the scale returns to 1 the full 0.1 seconds is still due, which is 6
        // frames.
        host.Step(120);
        Assert.False(handle.IsDone);
        host.Engine.Time.TimeScale = 1f;
        host.Step(6);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_coroutine_runs_to_its_first_yield_at_once_then_after_update_or_after_late_update()
    {
        var log = new List<string>();
        owner.OnUpdate = () => log.Add("update");
        owner.OnLateUpdate = () => log.Add("late");

        IEnumerator Routine()
        {
            log.Add("first step");
            yield return null;
            log.Add("after null");
            yield return new WaitForEndOfFrame();
            log.Add("after end of frame");
            yield return new WaitForEndOfFrame();
            log.Add("after second end of frame");
        }

        Start(Routine());
        Assert.Equal(new[] { "first step" }, log);
        host.Step(2);

        // A null yield resumes between update and late update, and an end-of-frame yield after
        // late update. The first end-of-frame wait is made before that point and ends in the same
        // frame; the second is made at that point, so it must wait for the next frame's.
        Assert.Equal(
            new[] { "first step", "update", "after null", "late", "after end of frame", "update", "late", "after second end of frame" },
            log);
    }

    [Fact]
    public void A_null_yield_made_in_update_resumes_next_frame()
    {
        var resumedAt = new List<long>();
        Coroutine? handle = null;

        IEnumerator Routine()
        {
            yield return null;
            resumedAt.Add(host.Frame);
        }

        long startedAt = -1;
        owner.OnUpdate = () =>
        {
            // OnUpdate runs each frame, so the handle check keeps the start to the first one.
            if (handle is null)
            {
                startedAt = host.Frame;
                handle = owner.StartCoroutine(Routine());
            }
        };
        host.Step(3);

        // Null yields resume after update, so a coroutine started during update could be picked up
        // again in the same frame; it has to be held over to the next.
        Assert.Equal(new[] { startedAt + 1 }, resumedAt);
    }

    [Fact]
    public void Yielding_a_coroutine_waits_for_it_and_resumes_in_the_frame_it_ends()
    {
        long childEnded = -1;
        long parentResumed = -1;
        var other = host.AddHooks("other");

        IEnumerator Child()
        {
            yield return Ticks(2);
            yield return new WaitForSeconds(0.1f);
            childEnded = host.Frame;
        }

        IEnumerator Parent()
        {
            // The child belongs to another component: it still counts as the thing waited for.
            yield return other.StartCoroutine(Child());
            parentResumed = host.Frame;
        }

        var parent = Start(Parent());
        // The child needs about eight frames, two ticks and then 0.1 seconds, so the limit of 30
        // only stops a parent that never resumes.
        host.StepUntil(() => parent.IsDone, limit: 30);

        // Both values begin at -1, so without this check the comparison below would also pass if
        // neither routine had got that far.
        Assert.True(childEnded > 0);
        Assert.Equal(childEnded, parentResumed);
    }

    [Fact]
    public void Yielding_a_coroutine_that_is_stopped_lets_the_waiter_go_on()
    {
        var resumed = false;
        // A thousand ticks cannot run out in the four steps made here, so only the stop can
        // release the parent.
        var child = Start(Ticks(1000));

        IEnumerator Parent()
        {
            yield return child;
            resumed = true;
        }

        Start(Parent());
        host.Step(3);
        Assert.False(resumed);
        host.Run(() => owner.StopCoroutine(child));
        host.Step();
        Assert.True(resumed);
    }

    [Theory]
    [InlineData("destroy component", true)]
    [InlineData("destroy object", true)]
    [InlineData("deactivate object", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("deactivate and reactivate at once", true)]
    [InlineData("stop coroutine", true)]
    [InlineData("stop all coroutines", true)]
    [InlineData("disable component", false)]
    [InlineData("stop from another component", false)]
    public void Coroutines_stop_with_their_owner(string action, bool stops)
    {
        var parent = host.Run(() => new GameObject("parent"));
        // Putting the owner under a parent lets one case deactivate it from above, without
        // touching its own object.
        host.Run(() => owner.Transform.SetParent(parent.Transform));
        var bystander = host.AddHooks("bystander");
        var steps = 0;

        IEnumerator Count()
        {
            // The loop has no end of its own, so a finished handle can only mean that the
            // coroutine was stopped.
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var handle = Start(Count());
        var second = Start(Count());
        host.Step(2);

        host.Run(() =>
        {
            switch (action)
            {
                case "destroy component":
                    GameObject.Destroy(owner);
                    break;
                case "destroy object":
                    GameObject.Destroy(owner.GameObject);
                    break;
                case "deactivate object":
                    owner.GameObject.SetActive(false);
                    break;
                case "deactivate parent":
                    parent.SetActive(false);
                    break;
                // The object is active again before the next frame, so a check made only while
                // stepping would miss this; the coroutines must still be gone.
                case "deactivate and reactivate at once":
                    owner.GameObject.SetActive(false);
                    owner.GameObject.SetActive(true);
                    break;
                case "stop coroutine":
                    owner.StopCoroutine(handle);
                    owner.StopCoroutine(second);
                    break;
                case "stop all coroutines":
                    owner.StopAllCoroutines();
                    break;
                case "disable component":
                    owner.Enabled = false;
                    break;
                // Stopping through a component reaches only that component's coroutines, even when
                // it is handed the owner's handle.
                case "stop from another component":
                    bystander.StopCoroutine(handle);
                    bystander.StopAllCoroutines();
                    break;
            }
        });
        // One frame runs before the count is taken, so an action that takes effect during a frame
        // has done so by then.
        host.Step();
        var stepsAfterAction = steps;
        host.Step(3);

        Assert.Equal(stops, handle.IsDone);
        Assert.Equal(stops, second.IsDone);
        // Two surviving coroutines over three frames add 6 steps; stopped ones add none.
        Assert.Equal(stops ? stepsAfterAction : stepsAfterAction + 6, steps);
        Assert.Equal(stops ? 0 : 2, host.Engine.Waiters.RunningCoroutines);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_an_error_and_answers_a_finished_handle()
    {
        var ran = false;

        IEnumerator Routine()
        {
            ran = true;
            yield return null;
        }

        host.Run(() => owner.GameObject.SetActive(false));
        var handle = Start(Routine());

        // The caller gets a handle that is already done, not null, and the body does not run even
        // to its first yield.
        Assert.True(handle.IsDone);
        Assert.False(ran);
        Assert.True(host.Log.Contains("inactive", LogLevel.Error));
        Assert.Equal(0, host.Engine.Waiters.RunningCoroutines);
    }

    [Fact]
    public void An_exception_is_logged_and_ends_only_that_coroutine()
    {
        var survivorSteps = 0;

        IEnumerator Faulty()
        {
            yield return null;
            // Calling Throws only creates the iterator; the exception comes when the nested
            // routine is first advanced. The null yield before it puts that in a stepped frame
            // rather than in the start call.
            yield return Throws();
        }

        IEnumerator Throws()
        {
            throw new InvalidOperationException("coroutine blew up");
#pragma warning disable CS0162 // an iterator needs a yield
            yield break;
#pragma warning restore CS0162
        }

        IEnumerator Survivor()
        {
            while (true)
            {
                survivorSteps++;
                yield return null;
            }
        }

        var faulty = Start(Faulty());
        var survivor = Start(Survivor());
        host.Step(3);

        Assert.True(faulty.IsDone);
        Assert.False(survivor.IsDone);
        // One step at the start and one in each of the three frames make 4, so the survivor missed
        // no frame through the other's failure.
        Assert.Equal(4, survivorSteps);
        Assert.Single(host.Log.Messages(LogLevel.Error), m => m.Contains("coroutine blew up", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_wait_condition_ends_the_coroutine_with_a_log()
    {
        var calls = 0;
        // The first call answers false and the second throws, so the condition must be asked twice
        // by the end of the single step below.
        var handle = Start(Once(new WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("bad wait") : false)));
        host.Step();
        Assert.True(handle.IsDone);
        Assert.True(host.Log.Contains("bad wait", LogLevel.Error));
    }

    [Fact]
    public void Disposing_the_engine_drops_running_coroutines()
    {
        Start(Ticks(100));
        Start(Once(new WaitForEndOfFrame()));
        Assert.Equal(2, host.Engine.Waiters.RunningCoroutines);
        // The class's own Dispose runs after the test, so the host is disposed twice here and has
        // to accept that.
        host.Dispose();
        Assert.Equal(0, host.Engine.Waiters.RunningCoroutines);
    }

    [Fact]
    public void Steady_coroutines_with_reused_instructions_allocate_nothing()
    {
        // The instructions are made once and yielded again on every pass, since a new one inside
        // the loop would itself count as an allocation.
        var wait = new WaitForSeconds(0.05f);
        var realtime = new WaitForSecondsRealtime(0.02f);
        var end = new WaitForEndOfFrame();
        var even = new WaitUntil(() => host.Frame % 2 == 0);
        var loops = 0;

        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return wait;
                yield return end;
                yield return realtime;
                yield return even;
                loops++;
            }
        }

        IEnumerator Waiter(Coroutine other)
        {
            yield return other;
        }

        // The loop never ends, so the waiter stays parked on it and waiting for another coroutine
        // is measured too.
        var loop = Start(Loop());
        Start(Waiter(loop));
        // These frames take the first-use costs, such as buffers growing, before counting begins.
        host.Step(30);
        var before = loops;

        var allocated = TestKit.AllocatedBy(() => host.Step(240));

        // A loop stuck on one wait would also allocate nothing, so more than ten passes in the 240
        // frames are required for the zero to mean anything.
        Assert.True(loops > before + 10, $"the loop ran {loops - before} times");
        Assert.Equal(0, allocated);
    }
}
