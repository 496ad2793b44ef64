/*
 * Checks how sequences lay out, loop, nest, kill and guard the tweens they hold, by stepping a
 * headless host one frame of 1/60 s at a time. Sequences are built inside host.Run, then the tests
 * step to a known time and compare positions, or compare the event log that Logged fills. The host
 * and the log belong to the test instance, so each test starts from frame 0 with an empty log.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> events = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The handlers read host.Frame when they fire, not when they are attached, so the log shows
    /// the frame of each event.
    /// </summary>
    private Tween Logged(Tween tween, string name) =>
        tween.OnStart(() => events.Add($"{name} start {host.Frame}")).OnComplete(() => events.Add($"{name} end {host.Frame}"));

    [Fact]
    public void Append_join_insert_and_callbacks_run_at_their_times()
    {
        var t = host.AddObject();
        var sequence = host.Run(() => Tweening.Sequence()
            .Append(Logged(t.DoMoveX(1f, 0.5f), "A"))
            .Join(Logged(t.DoMoveY(1f, 0.25f), "B"))
            .Append(Logged(t.DoMoveZ(1f, 0.5f), "C"))
            .Insert(0.25f, Logged(t.DoScaleX(2f, 0.25f), "D"))
            .InsertCallback(0.1f, () => events.Add($"cb0.1 {host.Frame}"))
            .AppendInterval(0.25f)
            .AppendCallback(() => events.Add($"cb-end {host.Frame}")));
        // Attached before the first step, or the start of the sequence itself would be missed.
        Logged(sequence, "S");

        // A takes 0 to 0.5 s with B joined at its start, C takes 0.5 to 1 s and the interval ends
        // at 1.25 s. D and the 0.1 s callback are placed by absolute time and lengthen nothing. A
        // time of 0.25 s is reached on the 15th step, hence frame 14 in the log.
        Assert.Equal(1.25f, sequence.Duration, 5);
        host.Step(80);

        // Frames are 0-based: the tween phase of the n-th step runs in frame n - 1.
        Assert.Equal(
            new[]
            {
                "S start 0", "A start 0", "B start 0", "cb0.1 5", "B end 14", "D start 14", "A end 29", "D end 29",
                "C start 29", "C end 59", "cb-end 74", "S end 74",
            },
            events);
        Assert.Equal(new Vector3(1, 1, 1), t.Position);
        Assert.Equal(2f, t.LocalScale.X);
    }

    [Fact]
    public void Appended_moves_chain_from_where_the_previous_one_ended()
    {
        var t = host.AddObject();
        var sequence = host.Run(() => Tweening.Sequence()
            .Append(t.DoMove(new Vector3(1, 0, 0), 0.5f))
            .Append(t.DoMove(new Vector3(1, 2, 0), 0.5f)));
        host.Step(45);
        // At 0.75 s the second move is under way. X is exactly 1 because that move took its start
        // when its turn came; a start taken at creation would have X still travelling from 0.
        Assert.Equal(1f, t.Position.X);
        Assert.InRange(t.Position.Y, 0.5f, 1.99f);
        host.Step(15);
        Assert.True(sequence.IsComplete);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);
    }

    [Fact]
    public void Prepend_moves_everything_later()
    {
        var t = host.AddObject();
        var sequence = host.Run(() => Tweening.Sequence()
            .Append(Logged(t.DoMoveX(1f, 0.25f), "A"))
            .AppendCallback(() => events.Add($"cb {host.Frame}"))
            .Prepend(Logged(t.DoMoveY(1f, 0.5f), "P"))
            .PrependInterval(0.25f));
        // The prepended move shifts A from 0 to 0.5 s, and the prepended interval shifts
        // everything by another 0.25 s. So P runs from 0.25 to 0.75 s, A from 0.75 to 1 s, and the
        // callback fires at 1 s, which is frame 59.
        Assert.Equal(1f, sequence.Duration, 5);
        host.Step(61);
        Assert.Equal(new[] { "P start 14", "P end 44", "A start 44", "A end 59", "cb 59" }, events);
    }

    [Fact]
    public void A_yoyo_sequence_returns_exactly_to_the_start_and_callbacks_fire_on_every_forward_pass()
    {
        var t = host.AddObject();
        var calls = 0;
        var sequence = host.Run(() =>
        {
            t.Position = new Vector3(0.5f, 0, 0);
            return Tweening.Sequence()
                .Append(t.DoMoveX(2f, 0.25f))
                .Append(t.DoMoveY(3f, 0.25f))
                .InsertCallback(0.1f, () => calls++)
                .SetLoops(4, LoopType.Yoyo);
        });
        host.Step(30);
        Assert.Equal(new Vector3(2, 3, 0), t.Position);
        // Half of the backward pass: the Y move is undone first, and the X move has not begun to
        // rewind.
        host.Step(15);
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        host.Step(15);
        Assert.Equal(new Vector3(0.5f, 0, 0), t.Position);
        host.Step(60);
        Assert.True(sequence.IsComplete);
        Assert.Equal(new Vector3(0.5f, 0, 0), t.Position);
        // Of the four passes the first and third run forward, so the callback at 0.1 s fires
        // twice.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_restart_sequence_rewinds_its_tweens_each_loop()
    {
        var t = host.AddObject();
        var calls = 0;
        host.Run(() => Tweening.Sequence()
            .Append(t.DoMoveX(1f, 0.25f).SetEase(Ease.Linear))
            .Append(t.DoMoveX(3f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3));
        host.Step(37);
        // 37 steps are one loop of 30 plus 7 steps, and the first move lasts 15 steps, so X has
        // rewound to 0 and gone 7/15 of the way to 1.
        Assert.Equal(7f / 15f, t.Position.X, 4);
        Assert.Equal(1, calls);
        host.Step(53);
        Assert.Equal(3f, t.Position.X);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void An_incremental_sequence_builds_on_relative_tweens()
    {
        var t = host.AddObject();
        host.Run(() => Tweening.Sequence()
            .Append(t.DoMoveX(1f, 0.25f).SetRelative())
            .Append(t.DoMoveY(1f, 0.25f).SetRelative())
            .SetLoops(3, LoopType.Incremental));
        // 90 steps are three loops of 0.5 s, each adding 1 to X and 1 to Y.
        host.Step(90);
        Assert.True(MathUtil.Approximately(new Vector3(3, 3, 0), t.Position));
    }

    [Fact]
    public void Killing_a_sequence_kills_what_it_holds_and_stops_the_routine_awaiting_it()
    {
        var t = host.AddObject();
        Sequence sequence = default;
        Tween nested = default;
        var nestedKilled = false;
        var after = false;
        Task routine = null!;

        async Task Routine()
        {
            nested = t.DoMoveX(5f, 1f).OnKill(() => nestedKilled = true);
            // The sequence gets the game object as its target, so that a kill by transform and a
            // kill by game object can be told apart below.
            sequence = Tweening.Sequence().Append(nested).SetTarget(t.GameObject);
            await sequence;
            after = true;
        }

        host.Run(() => routine = Routine());
        host.Step(10);
        // A nested tween belongs to its sequence: it is not killed by its own target or by itself.
        Assert.Equal(0, host.Run(() => Tweening.Kill(t)));
        nested.Kill();
        Assert.True(nested.IsActive);

        // The count is 1 although two tweens end: the nested one goes with its sequence and is not
        // counted.
        Assert.Equal(1, host.Run(() => Tweening.Kill(t.GameObject)));
        var x = t.Position.X;
        // Long enough for the one-second move to have reached 5 if it were still running.
        host.Step(70);
        Assert.True(nestedKilled);
        Assert.False(nested.IsActive);
        Assert.Equal(x, t.Position.X);
        Assert.False(after);
        // Cancellation comes out of the await, so the line after it is skipped and the task ends
        // as cancelled, not as faulted or completed.
        Assert.True(routine.IsCanceled);
    }

    [Fact]
    public void A_nested_sequence_plays_inside_its_parent()
    {
        var t = host.AddObject();
        var outer = host.Run(() =>
        {
            var inner = Tweening.Sequence().Append(t.DoMoveX(1f, 0.25f)).AppendInterval(0.25f).Append(t.DoMoveY(1f, 0.25f));
            return Tweening.Sequence().AppendInterval(0.25f).Append(inner).Append(t.DoMoveZ(1f, 0.25f));
        });
        // The inner sequence lasts 0.75 s, between a 0.25 s interval and a 0.25 s move. At 0.5 s
        // of outer time the inner one is at 0.25 s, where its X move has just ended.
        Assert.Equal(1.25f, outer.Duration, 5);
        host.Step(30);
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        host.Step(45);
        Assert.Equal(new Vector3(1, 1, 1), t.Position);
        Assert.True(outer.IsComplete);
    }

    [Fact]
    public void Only_tweens_that_have_not_started_can_be_added()
    {
        var t = host.AddObject();
        var running = host.Run(() => t.DoMoveX(1f, 1f));
        host.Step();
        var sequence = host.Run(() => Tweening.Sequence());
        Assert.Throws<InvalidOperationException>(() => sequence.Append(running));
        var fresh = host.Run(() => t.DoMoveY(1f, 1f));
        // The rejected append above must leave the sequence usable, so adding a fresh tween still
        // works.
        sequence.Append(fresh);
        Assert.Throws<InvalidOperationException>(() => host.Run(() => Tweening.Sequence().Append(fresh)));
        Assert.Throws<InvalidOperationException>(() => fresh.SetDelay(1f));
        // This step starts the sequence, and from then on it takes no more tweens.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => host.Run(() => sequence.Append(t.DoMoveZ(1f, 1f))));
    }
}
