/*
 * Exercises the coroutine, task and cancellation helpers against a headless engine whose frames
 * advance only when a test steps it. Routines are started inside host.Run on the owner component,
 * and Tick or host.Step then moves time on, which makes the callback order exact. Tick passes a
 * chosen frame length; Step and StepSeconds use the host's own. A routine's first step runs at
 * once, within the starting frame, so tests that measure shares tick once beforehand to give that
 * frame a known length.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Utility.Routines;
using RoutineTasks = ParcelYard.Utility.Routines.TaskExtensions;

namespace ParcelYard.Tests.Utility;

public sealed class RoutineHelpersTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Component owner;

    public RoutineHelpersTests()
    {
        // The owner is also a GlobalCoroutinesBehaviour, which is why the global routine test
        // later tells hosts apart by name.
        owner = host.Run(() => new GameObject("owner").AddComponent<GlobalCoroutinesBehaviour>());
    }

    public void Dispose() => host.Dispose();

    private void Tick(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Engine.Tick(seconds);
        }
    }

    [Fact]
    public void A_transition_reports_each_frames_share_then_exactly_one_with_its_completion()
    {
        var seen = new List<string>();
        // Sets the length of the frame the transition starts in, so its first report is already
        // 0.25 and not 0.
        Tick(0.25f);
        host.Run(() => owner.TransitionCallback(1f, p => seen.Add(p.ToString("0.00")), () => seen.Add("done")));

        // These ticks cover the remaining shares; a repeated 1.00 or a second completion would
        // break the comparison.
        Tick(0.25f, 4);

        Assert.Equal(new[] { "0.25", "0.50", "0.75", "1.00", "done" }, seen);
    }

    [Fact]
    public void A_transition_of_no_time_reports_one_and_completes_in_its_first_step()
    {
        var seen = new List<string>();
        host.Run(() => owner.TransitionCallback(0f, p => seen.Add(p.ToString("0.00")), () => seen.Add("done")));

        // Nothing was ticked, so both callbacks must have come from within the starting call
        // itself.
        Assert.Equal(new[] { "1.00", "done" }, seen);
    }

    [Fact]
    public void A_paused_transition_repeats_its_value_and_does_not_complete()
    {
        var seen = new List<float>();
        var done = false;
        Tick(0.25f);
        host.Run(() => owner.TransitionCallback(1f, seen.Add, () => done = true));
        // Paused only after the first step, which has already counted 0.25 seconds; the ten frames
        // that follow add nothing, so that value repeats.
        host.Engine.Time.TimeScale = 0f;

        Tick(0.25f, 10);

        Assert.False(done);
        Assert.All(seen, v => Assert.Equal(0.25f, v));
    }

    /// <summary>A looping transition's cycle, the frame times (the first is the frame it starts in) and what it reports.</summary>
    public static TheoryData<string, float, float[], string[]> Loops => new()
    {
        { "a pass that ends at 1 starts over on the next frame", 0.5f, [0.25f, 0.25f, 0.25f, 0.25f], ["0.50", "1.00", "0.50", "1.00"] },
        { "a second at quarter frames", 1f, [0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f], ["0.25", "0.50", "0.75", "1.00", "0.25", "0.50", "0.75", "1.00"] },
        { "time past a cycle's end goes into the next", 0.375f, [0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f], ["0.67", "1.00", "1.00", "0.67", "1.00", "1.00"] },
        { "a cycle of no time reports 1 once a frame", 0f, [0.25f, 0.25f, 0.25f], ["1.00", "1.00", "1.00"] },
        { "a cycle shorter than a slow frame reports 1 once that frame", 0.25f, [0.3f, 0.3f, 0.3f], ["1.00", "1.00", "1.00"] },
        { "a slow frame's whole cycles are dropped, its part kept", 0.125f, [0.0625f, 0.296875f, 0.03125f, 0.046875f], ["0.50", "1.00", "1.00", "0.50"] },
        { "a paused loop of no time still waits for each frame", 0f, [0f, 0f, 0f], ["1.00", "1.00", "1.00"] },
    };

    /// <summary>
    /// Time past a cycle's end is carried over. With a 0.375 cycle and 0.25 frames, the second
    /// frame reaches 0.5, reports 1.00 and keeps 0.125; the third then reaches exactly 0.375 and
    /// reports 1.00 again. With a 0.125 cycle, the slow frame brings the time to 0.359375, which
    /// reports 1.00 once, drops two whole cycles and keeps 0.109375.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_transition_takes_at_least_a_frame_a_cycle_and_carries_the_time_past_its_end(string what, float cycle, float[] frames, string[] expected)
    {
        var seen = new List<string>();
        var calls = 0;
        // The first entry is ticked before the start because the routine reads the length of the
        // frame it begins in; the loop below therefore starts at index 1.
        Tick(frames[0]);
        void Report(float p)
        {
            // A loop that never yields would spin here for ever; stop it with a clear failure.
            if (++calls > 100)
            {
                throw new InvalidOperationException("the loop spun within a frame");
            }

            seen.Add(p.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }

        host.Run(() => owner.TransitionLoopCallback(cycle, Report));
        for (var i = 1; i < frames.Length; i++)
        {
            Tick(frames[i]);
        }

        Assert.True(expected.SequenceEqual(seen), what + ": " + string.Join(" ", seen));
    }

    [Fact]
    public void A_condition_already_true_completes_at_once_and_a_missing_one_is_refused()
    {
        var done = 0;
        host.Run(() => owner.ConditionCallback(() => true, () => done++));
        // No step has been made yet, so a condition that already holds must complete inside the
        // call.
        Assert.Equal(1, done);

        var flag = false;
        host.Run(() => owner.ConditionCallback(() => flag, () => done++));
        host.Step(3);
        Assert.Equal(1, done);
        flag = true;
        host.Step();
        Assert.Equal(2, done);

        // The exception has to leave the call directly; raised inside the routine, it would not
        // reach Assert.Throws as a plain argument error. The message is matched by its start
        // because .NET appends the parameter name.
        var error = Assert.Throws<ArgumentNullException>(() => host.Run(() => owner.ConditionCallback(null!, null)));
        Assert.Equal("_conditionCallback", error.ParamName);
        Assert.StartsWith("Condition callback cannot be null", error.Message);
    }

    [Fact]
    public void Wait_all_waits_one_frame_first_then_for_every_present_instruction()
    {
        var empty = false;
        var both = false;
        var holdA = true;
        host.Run(() =>
        {
            owner.WaitAll(() => empty = true);
            // The null instruction is skipped, so only the WaitWhile holds this one back.
            owner.WaitAll(() => both = true, new WaitWhile(() => holdA), null);
        });
        // Even with nothing to wait for, the callback must not come within the starting call; it
        // arrives one step later.
        Assert.False(empty);

        host.Step();
        Assert.True(empty);
        host.Step(3);
        Assert.False(both);

        holdA = false;
        host.Step();
        Assert.True(both);
    }

    [Fact]
    public void Delays_next_frame_and_end_of_frame_call_back_at_their_moments()
    {
        var calls = new List<string>();
        host.Run(() =>
        {
            owner.DelayedCallback(0.5f, () => calls.Add("delay"));
            owner.NextFrame(() => calls.Add("next"));
            owner.StartCoroutine(CoroutineExtensions.WaitEndFrameRoutine(() => calls.Add("end")));
        });

        host.Step();
        // Both arrive in the same step, with the next-frame callback ahead of the end-of-frame
        // one, although the delay was registered first.
        Assert.Equal(new[] { "next", "end" }, calls);
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "next", "end", "delay" }, calls);
    }

    [Fact]
    public void Global_routines_run_on_one_kept_host_and_stop_on_request()
    {
        host.Run(() =>
        {
            // Stopping must be harmless with a null routine and before any global routine has been
            // started.
            CoroutineExtensions.StopGlobalCoroutine(null);
            CoroutineExtensions.StopAllGlobalCoroutines();
        });

        var ticks = 0;
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var routine = host.Run(() => CoroutineExtensions.StartGlobalCoroutine(Count()));
        host.Run(() => CoroutineExtensions.StartGlobalCoroutine(Count()));
        // Filtering by name leaves out the owner created in the constructor, which carries the
        // same component type.
        var hosts = host.Run(() => GameObject.FindObjectsOfType<GlobalCoroutinesBehaviour>().Where(h => h.Name == "[Global Coroutines]").ToArray());
        Assert.Single(hosts);
        // Living in the scene that is kept across loads is what lets global routines outlast a
        // scene change.
        Assert.Same(host.Engine.Scenes.DontDestroyScene, hosts[0].GameObject.Scene);

        host.Run(() => CoroutineExtensions.StopGlobalCoroutine(routine));
        ticks = 0;
        host.Step(2);
        // Two counters were running; two steps giving 2 instead of 4 shows that one stopped and
        // the other went on.
        Assert.Equal(2, ticks);

        host.Run(CoroutineExtensions.StopAllGlobalCoroutines);
        ticks = 0;
        host.Step(2);
        Assert.Equal(0, ticks);
    }

    [Fact]
    public void An_enumerator_as_a_sequence_shares_its_one_walk()
    {
        var sequence = new List<int> { 1, 2, 3 }.GetEnumerator();
        // List's enumerator is a struct, so it is boxed once here; the sequence then advances that
        // single object and not a copy.
        IEnumerator<int> boxed = sequence;
        var walk = boxed.ToEnumerable();

        Assert.Equal(new[] { 1, 2 }, walk.Take(2));
        // The second enumeration continues where Take stopped instead of starting over, and a
        // third finds nothing left.
        Assert.Equal(new[] { 3 }, walk);
        Assert.Empty(walk);
    }

    [Fact]
    public void A_scene_load_as_a_task_completes_once_also_when_it_had_already_finished()
    {
        host.Engine.Scenes.Register(0, "Empty", _ => { });
        var load = host.Run(() => host.Engine.Scenes.LoadSceneAsync(0))!;
        // Taken before the load finishes, this task must be completed by the load; the ones
        // requested after the loop must come back already completed.
        var early = load.AsTask();
        host.StepUntil(() => load.IsDone, 30);

        Assert.True(early.IsCompletedSuccessfully);
        Assert.True(load.AsTask().IsCompletedSuccessfully);
        Assert.True(load.AsFrameTask().IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Switching_to_the_main_thread_runs_the_callback_there_and_logs_its_error()
    {
        int? ranOn = null;
        var engine = host.Engine;

        // The calls come from a pool thread and return without waiting for the callbacks, since no
        // frame runs until the step below. The time limit turns a blocking call into a failure
        // instead of a hang.
        await Task.Run(() =>
        {
            FrameTaskExtensions.SwitchToMainThread(() => ranOn = Environment.CurrentManagedThreadId, engine);
            FrameTaskExtensions.SwitchToMainThread(() => throw new InvalidOperationException("callback failed"), engine);
        }).WaitAsync(TimeSpan.FromSeconds(10));
        // Read after the await because the test may resume on a different thread; the thread that
        // calls Step is the one the callback must run on.
        var mainThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.Equal(mainThread, ranOn);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("callback failed"));
    }

    [Fact]
    public void Stop_cancels_and_empties_the_reference_and_leaves_an_empty_one_alone()
    {
        CancellationTokenSource? none = null;
        FrameTaskExtensions.Stop(ref none);
        Assert.Null(none);

        var cts = new CancellationTokenSource();
        // The token is taken first, since reading Token from a source that has been disposed
        // throws, while a token already held can still be queried.
        var token = cts.Token;
        CancellationTokenSource? held = cts;
        FrameTaskExtensions.Stop(ref held);

        Assert.Null(held);
        Assert.True(token.IsCancellationRequested);
    }

    [Fact]
    public void Buffers_collect_tasks_and_tweens_as_tasks()
    {
        var list = new List<Task>();
        var task = Task.CompletedTask;
        // The same task comes back, so the call can be chained while the buffer collects it.
        Assert.Same(task, task.AddToBuffer(list));

        var moved = host.Run(() => new GameObject("m").Transform);
        var tweenTask = host.Run(() => moved.DoMove(new System.Numerics.Vector3(1, 0, 0), 0.1f).AddToBuffer(list));
        Assert.Equal(2, list.Count);
        // The tween's task depends on frames being stepped, and the limit of 30 ends the wait if
        // it never completes.
        host.StepUntil(() => tweenTask.IsCompleted, 30);
        Assert.True(tweenTask.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_task_as_a_routine_waits_for_it_and_raises_its_error_inside()
    {
        var source = new TaskCompletionSource();
        var routine = host.Run(() => owner.StartCoroutine(source.Task.AsCoroutine()));
        host.Step(2);
        // The routine must stay pending while its task is unfinished, however many frames pass.
        Assert.False(routine.IsDone);

        source.SetException(new InvalidOperationException("inside"));
        host.Step();

        Assert.True(routine.IsDone);
        // The task's error ends the routine and shows up in the engine log; it is not thrown out
        // of Step.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("inside"));
    }

    [Fact]
    public void Forget_hands_a_failure_to_its_handler_or_reports_it_once()
    {
        var handled = new List<Exception>();
        var withHandler = new TaskCompletionSource();
        var without = new TaskCompletionSource();
        host.Run(() =>
        {
            // Called through the alias because System.Threading.Tasks has a TaskExtensions class
            // of its own, which would make the bare name ambiguous.
            RoutineTasks.Forget(withHandler.Task, handled.Add);
            RoutineTasks.Forget(without.Task, null);
        });

        withHandler.SetException(new InvalidOperationException("quiet-failure"));
        without.SetException(new InvalidOperationException("reported"));
        host.Step();

        Assert.Single(handled);
        // A failure passed to its handler must not be logged as well, while the one without a
        // handler is logged exactly once.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("quiet-failure"));
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("reported"));
    }
}
