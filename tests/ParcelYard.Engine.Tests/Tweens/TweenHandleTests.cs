/*
 * Checks what a Tween or Sequence handle reports and permits once its tween has ended, been
 * recycled or never existed. The tests make tweens inside host.Run, advance frames with host.Step,
 * and then read the old handles. ReadAfter, ReadAfterTask and Watch are routines that wait on a
 * tween and note what they see on resuming, while Recorder stamps callbacks with the frame they
 * ran on. Frame counts rest on 60 frames a second, so 0.1 s is 6 frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

/// <summary>Tweens are pooled behind versioned handles: a handle kept past its tween's end never reaches the next use.</summary>
public sealed class TweenHandleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Ways for the first tween to end. Completed and InsideAnEndedSequence have no case in the
    /// test's switch, because there the tween simply runs out.
    /// </summary>
    public enum End
    {
        Completed,
        Killed,
        KilledCompleting,
        TargetDestroyed,
        InsideAnEndedSequence,
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(End.Completed, true)]
    [InlineData(End.Killed, false)]
    [InlineData(End.KilledCompleting, true)]
    [InlineData(End.TargetDestroyed, false)]
    [InlineData(End.InsideAnEndedSequence, true)]
    public void A_handle_kept_past_recycling_reads_how_its_tween_ended_and_cannot_touch_the_next_use(End end, bool complete)
    {
        var box = host.AddObject("old");
        var other = host.AddObject("new");
        var old = host.Run(() =>
        {
            var tween = box.DoMoveX(1f, 0.1f);
            // The tween becomes a child of the sequence, so it ends and is recycled along with its
            // parent.
            if (end == End.InsideAnEndedSequence)
            {
                Tweening.Sequence().Append(tween);
            }

            return tween;
        });
        // Two of the tween's six frames, so that the kills and the destruction below strike while
        // it is still running.
        host.Step(2);
        host.Run(() =>
        {
            switch (end)
            {
                case End.Killed:
                    old.Kill();
                    break;
                case End.KilledCompleting:
                    old.Kill(complete: true);
                    break;
                case End.TargetDestroyed:
                    GameObject.Destroy(box.GameObject);
                    break;
            }
        });
        // Enough for the untouched cases to finish (2 + 10 frames against 6) and for the object to
        // return to the pool.
        host.Step(10);

        // The next tween made takes the pooled object the old handle pointed at.
        var fresh = host.Run(() => other.DoMoveY(5f, 1f));
        // Both handles point at one object, yet they differ: equality also takes in the version,
        // which is what makes the old handle stale.
        Assert.Same(old.Core, fresh.Core);
        Assert.NotEqual(old, fresh);

        Assert.False(old.IsActive);
        Assert.False(old.IsPlaying);
        // The old handle still tells its own outcome, although the object now belongs to a tween
        // that is running and not complete.
        Assert.Equal(complete, old.IsComplete);
        Assert.Equal(complete, old.AwaitCompletion().IsCompletedSuccessfully);
        // Holds for killed tweens too, so awaiting a stale handle does not hang; it returns or
        // throws at once.
        Assert.True(old.GetAwaiter().IsCompleted);

        // Control calls on a stale handle are ignored without an exception. If one got through,
        // fresh would be paused, ended or moved to 5.
        host.Run(() =>
        {
            old.Pause();
            old.Complete();
            old.Kill(complete: true);
            old.Restart();
        });
        Assert.True(fresh.IsPlaying);
        Assert.Equal(0f, other.Position.Y);
        // Set-up calls throw instead of being ignored, since the caller would otherwise believe
        // that the setting or callback had been taken.
        var error = Assert.Throws<InvalidOperationException>(() => old.SetEase(Ease.Linear));
        Assert.Contains("ended", error.Message);
        Assert.Throws<InvalidOperationException>(() => old.OnComplete(() => { }));
        Assert.Throws<InvalidOperationException>(() => host.Run(() => Tweening.Sequence().Append(old)));

        // The 60 frames of the fresh tween's one second: it runs its full course despite the calls
        // made through the old handle.
        host.Step(60);
        Assert.Equal(5f, other.Position.Y);
        Assert.True(fresh.IsComplete);
    }

    [Fact]
    public void An_empty_handle_is_no_tween_and_refuses_set_up()
    {
        Tween none = default;
        Sequence noSequence = default;

        Assert.False(none.IsActive);
        Assert.False(none.IsComplete);
        Assert.Equal(0f, none.Duration);
        none.Kill();
        // With no tween to wait for, the wait counts as cancelled, not as completed.
        Assert.True(none.AwaitCompletion().IsCanceled);
        Assert.Throws<InvalidOperationException>(() => none.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => noSequence.AppendInterval(1f));
        // Assert.Throws wants the exact type: an empty handle is a bad argument here, while a
        // stale one gives InvalidOperationException.
        Assert.Throws<ArgumentException>(() => host.Run(() => Tweening.Sequence().Append(none)));
        Assert.Equal(0, noSequence.Count);
        // The two handle types compare as tweens, and two empty ones are equal.
        Assert.True(none == noSequence);
    }

    [Fact]
    public void A_sequence_goes_back_to_the_pool_with_its_children_and_its_child_handles_go_stale()
    {
        var box = host.AddObject();
        Tween child = default;
        var sequence = host.Run(() =>
        {
            child = box.DoMoveX(1f, 0.1f);
            return Tweening.Sequence().Append(child).AppendCallback(() => { }).Append(box.DoMoveY(1f, 0.1f));
        });
        // Read after the tweens were made, so the objects in use are already missing from this
        // number.
        var pooled = host.Engine.Tweens.Pooled;
        // The two moves take 12 frames one after the other; the thirteenth leaves a margin.
        host.Step(13);
        Assert.True(sequence.IsComplete);
        Assert.True(child.IsComplete);

        host.Step();
        // Four objects come back: the sequence, its two moves and the appended callback, which
        // takes a pooled object of its own.
        Assert.Equal(pooled + 4, host.Engine.Tweens.Pooled);
        Assert.False(child.IsActive);
        Assert.True(child.IsComplete);
        Assert.Equal(0, sequence.Count);
        // Needs no assert: killing through the stale child handle must merely not throw.
        host.Run(() => child.Kill());
    }

    [Fact]
    public void Code_resuming_after_an_await_still_reads_its_tween_even_when_the_kill_came_from_the_scheduler()
    {
        var box = host.AddObject();
        var read = new List<string>();
        // Two loops of 6 frames end on the twelfth frame, well after the kill of the other tween,
        // which fixes the order of the lines in the list.
        var completed = host.Run(() => box.DoMoveX(1f, 0.1f).SetLoops(2));
        var killed = host.Run(() => box.DoScale(3f, 1f));
        host.Run(() =>
        {
            ReadAfter(completed, "completed", read).Forget();
            ReadAfter(killed, "killed", read).Forget();
            ReadAfterTask(completed, "task", read).Forget();
        });
        host.Step(3);

        // Killed inside a scheduler pump: its awaiters run in the next pump, after a tween update has passed.
        host.Engine.Scheduler.Post(static s => ((Tween)s!).Kill(), killed);
        host.Step(20);

        // The killed tween was still in its first loop, hence loops 0. Loop count and target must
        // remain readable through the handle until the awaiting code has run.
        Assert.Equal(
            new[] { "killed: cancelled, loops 0, box", "completed: complete, loops 2, box", "task: complete, loops 2, box" },
            read);
    }

    [Fact]
    public async Task A_token_cancelled_on_another_thread_kills_the_tween_and_resumes_on_the_engine_thread()
    {
        var box = host.AddObject();
        using var cts = new CancellationTokenSource();
        var resumedOn = -1;
        var tween = host.Run(() => box.DoMoveX(1f, 1f));
        var task = host.Run(() => Watch(tween, cts.Token, () => resumedOn = Environment.CurrentManagedThreadId));
        host.Step(3);

        // Cancelling from the other thread changes nothing by itself: the tween still plays and
        // the routine still waits until the engine runs a frame. The timeout keeps a blocked
        // Cancel from hanging the test.
        await Task.Run(cts.Cancel).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(-1, resumedOn);
        Assert.True(tween.IsPlaying);

        // The engine's thread is whichever runs its frames; after the await above that may be another one.
        var engineThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(engineThread, resumedOn);
        Assert.False(tween.IsActive);
        // The cancellation exception passes through the finally block of Watch and leaves its task
        // cancelled.
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void State_callbacks_get_their_state_at_their_times()
    {
        var box = host.AddObject();
        var log = new Recorder(host);
        host.Run(() =>
        {
            box.DoMoveX(1f, 0.05f).SetLoops(2)
                .OnStart(log, static r => r.Add("start"))
                .OnUpdate(log, static r => r.Count("update"))
                .OnStepComplete(log, static r => r.Add("step"))
                .OnComplete(log, static r => r.Add("complete"))
                .OnKill(log, static r => r.Add("kill"));
            Tweening.Sequence()
                .AppendInterval(0.1f)
                .InsertCallback(0.05f, log, static r => r.Add("inserted"))
                .AppendCallback(log, static r => r.Add("appended"))
                .OnComplete(log, static r => r.Add("sequence"));
            Tweening.DelayedCall(0.2f, log, static r => r.Add("delayed"));
        });
        host.Step(15);

        // Frames count from 0, so 0.05 s (3 frames) falls on frame 2, 0.1 s on frame 5 and 0.2 s
        // on frame 11. Within a frame, the move made first reports before the sequence.
        Assert.Equal(
            new[] { "start 0", "step 2", "inserted 2", "step 5", "complete 5", "kill 5", "appended 5", "sequence 5", "delayed 11" },
            log.Events);
        // One update per frame over two loops of 3 frames, including the frames on which a loop
        // ends.
        Assert.Equal(6, log.Updates);
        Assert.Throws<ArgumentNullException>(() => host.Run(() => box.DoMoveX(1f, 1f).OnComplete<Recorder>(log, null!)));
    }

    /// <summary>
    /// Reads the handle only after the await, on both outcomes. The cast works because a tween made
    /// from a Transform has that Transform as its target unless SetTarget changes it.
    /// </summary>
    private static async ValueTask ReadAfter(Tween tween, string name, List<string> read)
    {
        try
        {
            await tween;
            read.Add($"{name}: complete, loops {tween.CompletedLoops}, {((Transform)tween.Target!).Name}");
        }
        catch (OperationCanceledException)
        {
            read.Add($"{name}: cancelled, loops {tween.CompletedLoops}, {((Transform)tween.Target!).Name}");
        }
    }

    private static async ValueTask ReadAfterTask(Tween tween, string name, List<string> read)
    {
        await tween.AwaitCompletion();
        read.Add($"{name}: complete, loops {tween.CompletedLoops}, {((Transform)tween.Target!).Name}");
    }

    /// <summary>
    /// Calls resumed in a finally block, so the thread is noted even though the wait ends in an
    /// exception.
    /// </summary>
    private static async Task Watch(Tween tween, CancellationToken ct, Action resumed)
    {
        try
        {
            await tween.AwaitCompletion(ct);
        }
        finally
        {
            resumed();
        }
    }

    private sealed class Recorder(HeadlessHost host)
    {
        public List<string> Events { get; } = new();

        public int Updates { get; private set; }

        public void Add(string name) => Events.Add($"{name} {host.Frame}");

        /// <summary>
        /// Ignores the name and only counts, which keeps the per-frame updates out of the ordered
        /// list of events.
        /// </summary>
        public void Count(string name) => Updates++;
    }
}
