/*
 * Runs a full mix of tween work on six boxes, round after round, and checks that the later rounds
 * allocate nothing and leave no tween behind. The constructor builds the boxes, their feedback
 * players and the delegates once, so a round creates only tweens and waits. A round makes
 * everything, steps three frames, kills the doomed tweens and steps thirty more to let the rest
 * end. Callbacks and awaiting routines count into shared fields, and the exact totals prove that
 * each path ran in each round.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

/// <summary>
/// Once warm, the whole life of tweens costs nothing: making them (moves, shakes, punches, sequences with state
/// callbacks, feedback plays), running them, killing them and awaiting them, round after round.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class TweenCycleAllocationTests : IDisposable
{
    private const int Boxes = 6;
    private const int WarmRounds = 10;
    /// <summary>
    /// The 5 must match the number of measured rounds in the test's second loop, because the
    /// expected totals are multiples of this sum.
    /// </summary>
    private const int Rounds = WarmRounds + 5;

    private readonly HeadlessHost host = new();
    private readonly Transform[] boxes = new Transform[Boxes];
    private readonly FeedbackPlayer[] players = new FeedbackPlayer[Boxes];
    private readonly Tween[] doomed = new Tween[Boxes];
    private readonly CancellationTokenSource cts = new();
    /// <summary>
    /// Kept as fields so that a round passes ready-made delegates to the host instead of allocating
    /// new ones.
    /// </summary>
    private readonly Action make;
    private readonly Action kill;
    private int resumed;
    private int completions;
    private int kills;
    private int calls;
    private int endedComplete;
    private int endedKilled;

    public TweenCycleAllocationTests()
    {
        make = Make;
        kill = Kill;
        host.Run(() =>
        {
            Action onCall = () => calls++;
            for (var i = 0; i < Boxes; i++)
            {
                var box = new GameObject("box " + i);
                box.AddComponent<AlphaPanel>();
                box.AddComponent<MeshRenderer>();
                var lid = new GameObject("lid " + i);
                lid.Transform.SetParent(box.Transform, worldPositionStays: false);
                boxes[i] = box.Transform;
                // The callback feedback ends last, at 0.1 + 0.2 = 0.3 s, and so sets how long a
                // play needs within a round's frames. Lids of even boxes are switched on and those
                // of odd boxes off.
                players[i] = box.AddComponent<FeedbackPlayer>()
                    .Add(new PunchScaleFeedback { Punch = new Vector3(0.2f), Duration = 0.2f })
                    .Add(new ActivateFeedback { Object = lid, Active = i % 2 == 0, StartDelay = 0.05f })
                    .Add(new MoveLocalFeedback { Target = lid.Transform, To = new Vector3(0, 1, 0), Relative = true, Duration = 0.2f })
                    .Add(new FadeFeedback { From = 1f, To = 0.5f, Duration = 0.1f })
                    .Add(new ColorFeedback { To = Color.Red, Duration = 0.1f })
                    .Add(new ScaleToFeedback { From = Vector3.One, To = new Vector3(1.1f), StartDelay = 0.2f, Duration = 0.05f })
                    .Add(new ShakePositionFeedback { Target = lid.Transform, Duration = 0.15f })
                    .Add(new CallbackFeedback(onCall) { StartDelay = 0.1f, Duration = 0.2f });
            }
        });
    }

    public void Dispose()
    {
        host.Dispose();
        cts.Dispose();
    }

    [Fact]
    public void Making_running_killing_and_awaiting_tweens_sequences_and_feedback_plays_allocates_nothing_once_warm()
    {
        // Warm-up: the pools, the lists and the scheduler's queue grow to what a round needs at most.
        for (var round = 0; round < WarmRounds; round++)
        {
            Round();
        }

        // Read after the warm-up, as the size the pool must have again at the end: a larger value
        // would mean that new tweens were made, a smaller one that some never came back.
        var pooled = host.Engine.Tweens.Pooled;
        Assert.True(pooled > 0);
        long allocated = 0;
        for (var round = 0; round < 5; round++)
        {
            allocated += TestKit.AllocatedBy(Round);
        }

        // Each round: per box five awaiting routines resume, two tweens complete by callback, one is killed.
        Assert.Equal(Rounds * Boxes * 5, resumed);
        // With 15 rounds of 6 boxes, this is 180: the delayed move and the sequence report
        // completion for each box, 90 times each.
        Assert.Equal(Rounds * Boxes * 2, completions);
        Assert.Equal(Rounds * Boxes, kills);
        // Three per box and round: the sequence's appended and inserted callbacks, and the
        // player's callback feedback.
        Assert.Equal(Rounds * Boxes * 3, calls);
        Assert.Equal(Rounds * Boxes, endedComplete);
        Assert.Equal(Rounds * Boxes, endedKilled);
        Assert.Equal(0L, allocated);
        Assert.Equal(pooled, host.Engine.Tweens.Pooled);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// Receives the test as an argument, so the callback captures nothing and needs no closure per
    /// tween; the static lambdas below work the same way.
    /// </summary>
    private static void Completed(TweenCycleAllocationTests test) => test.completions++;

    private void Round()
    {
        host.Run(make);
        // Three frames leave the one-second doomed tweens well short of their end, so the kill
        // meets them while they run.
        host.Step(3);
        host.Run(kill);
        host.Step(30);
    }

    private void Make()
    {
        // The token is never cancelled here; passing it sends the waits through their cancellable
        // form, which is then measured too.
        var token = cts.Token;
        for (var i = 0; i < Boxes; i++)
        {
            var box = boxes[i];
            Resume(box.DoMove(new Vector3(i, 1f, 0f), 0.1f + (i * 0.02f)).SetEase(Ease.InOutSine).SetDelay(0.02f)
                .OnComplete(this, Completed)).Forget();
            Resume(box.DoScale(1.5f, 0.15f).AwaitCompletion(token)).Forget();
            Ended(box.DoShakeRotation(0.1f, 20f).SetSeed(i)).Forget();
            // Lasts 1 s, far longer than the other tweens, so it ends by the kill and not by
            // completing. The array keeps it reachable for that step.
            doomed[i] = box.DoMoveY(-5f, 1f).OnKill(this, static t => t.kills++);
            Ended(doomed[i]).Forget();
            var sequence = Tweening.Sequence()
                .Append(box.DoLocalMoveZ(1f, 0.1f))
                .Join(box.DoPunchPosition(new Vector3(0.1f), 0.1f))
                .AppendCallback(this, static t => t.calls++)
                .InsertCallback(0.05f, this, static t => t.calls++)
                .OnComplete(this, Completed);
            Resume(sequence).Forget();

            // Completed early through the kill: its awaiter goes on as for any completion.
            var cut = box.DoLocalJump(new Vector3(0f, 0f, 1f), 1f, 2, 0.3f);
            // The await comes before the kill, so a routine that is already waiting gets resumed.
            Resume(cut).Forget();
            cut.Kill(complete: true);

            Resume(players[i].PlayFeedbacksAsync(token)).Forget();
        }
    }

    private void Kill()
    {
        for (var i = 0; i < Boxes; i++)
        {
            doomed[i].Kill();
        }
    }

    // Awaited without throwing: a killed tween ends the wait with false, and no exception is made.
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask Ended(Tween tween)
    {
        if (await tween.WaitForEnd())
        {
            endedComplete++;
        }
        else
        {
            endedKilled++;
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask Resume(Tween tween)
    {
        await tween;
        resumed++;
    }

    /// <summary>
    /// Takes the waits that arrive as a value task, from a tween's completion or a feedback play,
    /// and counts them together with the directly awaited tweens.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask Resume(ValueTask task)
    {
        await task;
        resumed++;
    }
}
