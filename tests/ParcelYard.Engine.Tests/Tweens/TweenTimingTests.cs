/*
 * Checks on which frame tweens start, step, loop and end, and what awaiting code and callbacks see
 * when they do. Each test gets its own HeadlessHost, makes tweens in host.Run and advances an
 * exact number of frames with host.Step. A frame is 1/60 s, so expected positions can be worked
 * out by hand: a linear move of one second is a quarter done after 15 frames. Where a test stops
 * one frame short and then steps once more, it pins the end to that very frame.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

public sealed class TweenTimingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Frames are duration times 60, for example 0.35 * 60 = 21. Neither 1/60 nor most of these
    /// durations is exact in binary, so a running sum of frame times could end a frame early or
    /// late; the rows guard against that.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.15f, 9)]
    [InlineData(0.25f, 15)]
    [InlineData(0.35f, 21)]
    [InlineData(0.5f, 30)]
    [InlineData(0.7f, 42)]
    [InlineData(1f, 60)]
    [InlineData(1.2f, 72)]
    [InlineData(2.5f, 150)]
    public void A_tween_lands_exactly_on_its_end_on_the_frame_its_duration_ends(float duration, int frames)
    {
        var box = host.AddObject();
        // Fractions that floats cannot hold exactly. The comparison at the end has no tolerance,
        // so the last frame must yield the end value itself, not one that is off by rounding.
        var end = new Vector3(3.3f, -1.7f, 12.9f);
        var tween = host.Run(() => box.DoMove(end, duration));

        // One frame short of the end, to catch a tween that finishes early.
        host.Step(frames - 1);
        Assert.False(tween.IsComplete);
        Assert.NotEqual(end, box.Position);

        host.Step();
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(end, box.Position);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        var box = host.AddObject();
        var startedAt = -1L;
        var tween = host.Run(() => box.DoMoveX(10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => startedAt = host.Frame));

        host.Step(10);
        Assert.Equal(0f, box.Position.X);
        // Moved during the delay: the tween starts from here, not from where it was created.
        host.Run(() => box.Position = new Vector3(4f, 0, 0));
        host.Step(20);
        // The delay of 0.5 s runs out on the thirtieth frame, which is number 29 counting from 0.
        Assert.Equal(29, startedAt);
        Assert.Equal(4f, box.Position.X, 4);

        host.Step(15);
        // Halfway through the 30 frames of movement: 4 + (10 - 4) * 0.5 = 7. A start value read at
        // creation would give 5.
        Assert.Equal(7f, box.Position.X, 3);
        host.Step(14);
        Assert.False(tween.IsComplete);
        host.Step();
        Assert.Equal(10f, box.Position.X);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_stops_an_awaiting_routine()
    {
        var box = host.AddObject();
        Tween tween = default;
        var reachedEnd = false;
        var calls = new List<string>();
        Task routine = null!;

        async Task Routine()
        {
            tween = box.DoMoveX(10f, 1f).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
            await tween;
            reachedEnd = true;
            await box.DoMoveX(-10f, 1f);
        }

        host.Run(() => routine = Routine());
        host.Step(30);
        var x = box.Position.X;
        // Only a wide range, because no ease is set and the test does not depend on the default
        // curve.
        Assert.InRange(x, 1f, 9.9f);

        host.Run(() => tween.Kill());
        host.Step(30);
        // Unchanged after 30 more frames, so neither the killed tween nor the second move in the
        // routine has touched the box.
        Assert.Equal(x, box.Position.X);
        Assert.False(reachedEnd);
        // Awaiting a killed tween throws an OperationCanceledException, which ends the routine as
        // cancelled, not faulted, and leaves the host's log empty.
        Assert.True(routine.IsCanceled);
        Assert.Equal(new[] { "kill" }, calls);
        Assert.Equal(0, host.Run(Tweening.TotalPlaying));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_resumes_the_awaiter()
    {
        var box = host.AddObject();
        Tween tween = default;
        var resumed = false;

        async Task Routine()
        {
            tween = box.DoMoveX(10f, 1f);
            await tween;
            resumed = true;
        }

        host.Run(() => { _ = Routine(); });
        host.Step(5);
        host.Run(() => tween.Kill(complete: true));
        // The value jumps within the Kill call, whereas the awaiter is given one more frame to
        // resume.
        Assert.Equal(10f, box.Position.X);
        host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public async Task Awaiting_a_finished_tween_returns_or_throws_at_once()
    {
        var box = host.AddObject();
        var done = host.Run(() => box.DoMoveX(1f, 0.1f));
        var killed = host.Run(() => box.DoMoveY(1f, 10f));
        // Ends the first tween, which lasts 6 frames. No frame is run after the kill below, so
        // both awaits must settle without the engine's help.
        host.Step(6);
        host.Run(() => killed.Kill());

        Assert.True(done.GetAwaiter().IsCompleted);
        await done;
        Assert.True(done.AwaitCompletion().IsCompletedSuccessfully);

        Assert.True(killed.GetAwaiter().IsCompleted);
        // Wrapped in an async lambda because the assert takes a Task, and a Tween is only
        // awaitable.
        await Assert.ThrowsAsync<OperationCanceledException>(async () => await killed);
        Assert.True(killed.AwaitCompletion().IsCanceled);
    }

    [Fact]
    public async Task A_cancelled_token_kills_the_tween_and_cancels_the_task()
    {
        var box = host.AddObject();
        using var cts = new CancellationTokenSource();
        var tween = host.Run(() => box.DoMoveX(10f, 1f));
        var task = host.Run(() => tween.AwaitCompletion(cts.Token));
        var kept = host.Run(() => box.DoMoveZ(10f, 1f));
        using var keptCts = new CancellationTokenSource();
        // With killOnCancel false the token ends the wait alone and leaves the tween running.
        var keptTask = host.Run(() => kept.AwaitCompletion(keptCts.Token, killOnCancel: false));
        host.Step(10);

        host.Run(() =>
        {
            cts.Cancel();
            keptCts.Cancel();
        });
        // Cancellation is checked after a frame has run, not straight after Cancel.
        host.Step();
        Assert.False(tween.IsActive);
        Assert.True(task.IsCanceled);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.AsTask());

        Assert.True(keptTask.IsCanceled);
        Assert.True(kept.IsPlaying);
        // 10 + 1 + 50 frames pass the 60 that the kept tween needs.
        host.Step(50);
        Assert.Equal(10f, box.Position.Z);
    }

    [Fact]
    public void Kill_by_target_and_is_tweening_see_only_that_target()
    {
        var a = host.AddObject("a");
        var b = host.AddObject("b");
        var id = new object();
        host.Run(() =>
        {
            a.DoMoveX(5f, 1f);
            a.DoScale(2f, 1f);
            b.DoMoveX(5f, 1f);
            // SetTarget replaces the default target, so this tween is found by id and no longer by
            // b.
            b.DoMoveY(5f, 1f).SetTarget(id);
        });
        host.Step(3);

        Assert.True(host.Run(() => Tweening.IsTweening(a)));
        // Returns the number of tweens killed: the move and the scale of a. The two tweens that
        // move b go on, which the total below confirms.
        Assert.Equal(2, host.Run(() => Tweening.Kill(a)));
        Assert.False(host.Run(() => Tweening.IsTweening(a)));
        Assert.True(host.Run(() => Tweening.IsTweening(b)));
        Assert.True(host.Run(() => Tweening.IsTweening(id)));
        Assert.Equal(2, host.Run(Tweening.TotalPlaying));

        var ax = a.Position.X;
        // With the 3 frames before, this passes the 60 that b's tweens last, so they end and their
        // targets no longer count as tweening.
        host.Step(70);
        Assert.Equal(ax, a.Position.X);
        Assert.Equal(5f, b.Position.X);
        Assert.Equal(5f, b.Position.Y);
        Assert.False(host.Run(() => Tweening.IsTweening(b)));
        Assert.Equal(0, host.Run(() => Tweening.Kill(b)));
    }

    [Fact]
    public void Yoyo_loops_do_not_drift_and_end_exactly_at_the_start()
    {
        var finite = host.AddObject("finite");
        var endless = host.AddObject("endless");
        var steps = 0;
        var tween = host.Run(() =>
        {
            endless.DoMoveX(1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            return finite.DoMoveX(1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(100, LoopType.Yoyo).OnStepComplete(() => steps++);
        });

        // Loops of 30 frames: odd ones end at 1 and even ones at 0. The finite tween must hit
        // these values exactly even at loop 99, after 2970 frames; the endless one may differ by
        // rounding.
        for (var loop = 1; loop <= 99; loop++)
        {
            host.Step(30);
            var end = loop % 2 == 1 ? 1f : 0f;
            Assert.Equal(end, finite.Position.X);
            Assert.Equal(end, endless.Position.X, 4);
            Assert.Equal(loop, steps);
        }

        // The hundredth loop runs back from 1 to 0 and must not end a frame early.
        host.Step(29);
        Assert.False(tween.IsComplete);
        host.Step();
        Assert.True(tween.IsComplete);
        Assert.Equal(100, tween.CompletedLoops);
        Assert.Equal(0f, finite.Position.X);
        Assert.Equal(0f, endless.Position.X, 4);
    }

    [Fact]
    public void Restart_loops_jump_back_and_incremental_loops_build_on_each_other()
    {
        var restart = host.AddObject("restart");
        var incremental = host.AddObject("incremental");
        host.Run(() =>
        {
            restart.DoMoveX(2f, 0.5f).SetEase(Ease.Linear).SetLoops(3);
            incremental.DoMoveX(2f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        });

        // Halfway through the second loop: Restart is at 1 again, while Incremental has the first
        // loop's 2 plus 1.
        host.Step(45);
        Assert.Equal(1f, restart.Position.X, 4);
        Assert.Equal(3f, incremental.Position.X, 4);
        host.Step(15);
        // On the boundary after two loops, Restart already shows the start of the third (0), not
        // the end of the second (2).
        Assert.Equal(0f, restart.Position.X, 4);
        Assert.Equal(4f, incremental.Position.X, 4);
        host.Step(30);
        // The last loop has no successor to jump back for, so Restart stays at its end value.
        Assert.Equal(2f, restart.Position.X);
        Assert.Equal(6f, incremental.Position.X);
    }

    [Fact]
    public void Time_scale_0_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        var scaled = host.AddObject("scaled");
        var unscaled = host.AddObject("unscaled");
        host.Run(() =>
        {
            scaled.DoMoveX(1f, 1f).SetEase(Ease.Linear);
            // SetUpdate(true) puts the tween on unscaled time.
            unscaled.DoMoveX(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        });
        host.Step(30);
        host.Run(() => Time.TimeScale = 0f);
        host.Step(30);
        // The first 30 frames brought both to 0.5; of the next 30, only the unscaled tween saw any
        // time pass.
        Assert.Equal(0.5f, scaled.Position.X, 4);
        Assert.Equal(1f, unscaled.Position.X);

        host.Run(() => Time.TimeScale = 2f);
        // At scale 2, 15 frames count as 0.5 s, just what the scaled tween still lacks.
        host.Step(15);
        Assert.Equal(1f, scaled.Position.X);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly_and_cancels_the_awaiter()
    {
        var box = host.AddObject();
        var completed = false;
        Task routine = null!;
        Tween tween = default;

        async Task Routine()
        {
            tween = box.DoMove(new Vector3(5, 5, 5), 1f).OnComplete(() => completed = true);
            await tween;
            // Would touch a destroyed object if the await returned normally; the cancellation
            // keeps the routine from getting here.
            box.Position = Vector3.Zero;
        }

        host.Run(() => routine = Routine());
        host.Step(10);
        host.Run(() => GameObject.Destroy(box.GameObject));
        host.Step(3);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.True(routine.IsCanceled);
        Assert.Equal(0, host.Run(Tweening.TotalPlaying));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Pause_holds_the_time_and_play_goes_on_from_there()
    {
        var box = host.AddObject();
        var tween = host.Run(() => box.DoMoveX(1f, 1f).SetEase(Ease.Linear));
        host.Step(15);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        host.Step(30);
        // 15 of 60 frames had passed before the pause, and the 30 paused ones add nothing. The
        // remaining 45 then finish the move.
        Assert.Equal(0.25f, box.Position.X, 4);
        Assert.Equal(0.25f, tween.Elapsed, 4);

        tween.Play();
        host.Step(45);
        Assert.Equal(1f, box.Position.X);
    }

    [Fact]
    public void A_kept_tween_can_restart_from_its_original_start()
    {
        var box = host.AddObject();
        var completions = 0;
        // Without SetAutoKill(false) the tween would be killed on completing, and the handle could
        // not restart it.
        var tween = host.Run(() => box.DoMoveX(4f, 0.5f).SetAutoKill(false).OnComplete(() => completions++));
        host.Step(30);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);

        tween.Restart();
        // Restart puts the start value back at once, before a frame runs.
        Assert.Equal(0f, box.Position.X);
        host.Step(29);
        Assert.False(tween.IsComplete);
        host.Step();
        Assert.Equal(4f, box.Position.X);
        Assert.Equal(2, completions);
        tween.Kill();
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Complete_on_an_infinite_loop_ends_the_loop_it_is_in()
    {
        var box = host.AddObject();
        var tween = host.Run(() => box.DoMoveX(1f, 0.5f).SetLoops(-1, LoopType.Yoyo));
        // Frame 40 is 10 frames into the second loop, which runs back towards 0. Complete
        // therefore ends at 0 and counts 2 loops, where the first would have ended at 1.
        host.Step(40);
        host.Run(tween.Complete);
        Assert.True(tween.IsComplete);
        Assert.Equal(0f, box.Position.X);
        Assert.Equal(2, tween.CompletedLoops);
    }

    [Fact]
    public void A_zero_length_tween_sets_its_value_on_the_next_frame()
    {
        var box = host.AddObject();
        var tween = host.Run(() => box.DoScale(0f, 0f));
        // Making the tween changes nothing yet, even with no duration; the value is written by the
        // next frame.
        Assert.Equal(Vector3.One, box.LocalScale);
        host.Step();
        Assert.Equal(Vector3.Zero, box.LocalScale);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Callbacks_run_in_order_and_a_throwing_one_is_logged_without_stopping_the_tween()
    {
        var box = host.AddObject();
        var calls = new List<string>();
        host.Run(() => box.DoMoveX(1f, 0.05f).SetLoops(2)
            .OnStart(() => calls.Add("start"))
            .OnUpdate(() => throw new InvalidOperationException("boom"))
            .OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill")));
        host.Step(6);

        Assert.Equal(new[] { "start", "step", "step", "complete", "kill" }, calls);
        Assert.Equal(1f, box.Position.X);
        // Two loops of 3 frames make 6 updates, each of which throws and is logged once.
        Assert.Equal(6, host.Log.Entries.Count);
    }

    [Fact]
    public void A_tween_created_in_the_tween_phase_starts_moving_on_the_next_frame()
    {
        var box = host.AddObject();
        // The second move is made while the first one completes on frame 30. Had it used that
        // frame as well, it would arrive after 59 frames, not 60.
        host.Run(() => box.DoMoveX(1f, 0.5f).OnComplete(() => box.DoMoveX(2f, 0.5f)));
        host.Step(30);
        Assert.Equal(1f, box.Position.X);
        host.Step(29);
        Assert.NotEqual(2f, box.Position.X);
        host.Step();
        Assert.Equal(2f, box.Position.X);
    }
}
