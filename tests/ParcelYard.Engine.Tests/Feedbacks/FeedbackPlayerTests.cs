/*
 * Plays timed effects on a headless host and checks their results and the fate of the task that
 * awaits them. Build sets up one player with seven overlapping feedbacks; the tests start it
 * inside host.Run, step a chosen number of frames of 1/60 s, and then let it finish, stop it,
 * cancel it or destroy it. A play that runs out completes its task, and one that is cut off
 * cancels it.
 */
using System.Numerics;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Feedbacks;

public sealed class FeedbackPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> events = new();

    public void Dispose() => host.Dispose();

    private (FeedbackPlayer Player, GameObject Lid, AlphaPanel Group, MeshRenderer Renderer) Build()
    {
        return host.Run(() =>
        {
            var box = new GameObject("box");
            var lid = new GameObject("lid");
            lid.Transform.SetParent(box.Transform, worldPositionStays: false);
            lid.SetActive(false);
            var group = box.AddComponent<AlphaPanel>();
            var renderer = box.AddComponent<MeshRenderer>();
            var player = box.AddComponent<FeedbackPlayer>();
            // The player lasts as long as its latest end, the callback's 0.2 + 0.8 = 1 s. The lid
            // starts inactive and is switched on after 0.1 s. Its shake begins at 0.5 s, just as
            // its move ends, so the two do not write the position at the same time.
            player
                .Add(new PunchScaleFeedback { Punch = new Vector3(0.3f), Duration = 0.25f })
                .Add(new ActivateFeedback { Object = lid, StartDelay = 0.1f })
                .Add(new MoveLocalFeedback { Target = lid.Transform, To = new Vector3(0, 1, 0), StartDelay = 0.1f, Duration = 0.4f })
                .Add(new FadeFeedback { To = 0.5f, Duration = 0.2f })
                .Add(new ColorFeedback { To = Color.Red, From = Color.Black, Duration = 0.3f })
                .Add(new ShakePositionFeedback { Target = lid.Transform, StartDelay = 0.5f, Duration = 0.25f, Seed = 7 })
                .Add(new CallbackFeedback(() => events.Add($"callback {host.Frame}")) { StartDelay = 0.2f, Duration = 0.8f });
            return (player, lid, group, renderer);
        });
    }

    [Fact]
    public void Awaiting_the_player_resumes_after_the_last_feedback_with_every_effect_done()
    {
        var (player, lid, group, renderer) = Build();
        Assert.Equal(1f, player.TotalDuration, 5);
        var done = -1L;

        async Task Routine()
        {
            await player.PlayFeedbacksAsync();
            done = host.Frame;
        }

        host.Run(() => { _ = Routine(); });
        Assert.True(player.IsPlaying);
        // Six frames make 0.1 s, the delay of the activation, while the punch of 0.25 s is still
        // under way.
        host.Step(6);
        Assert.True(lid.ActiveSelf);
        Assert.NotEqual(Vector3.One, player.Transform.LocalScale);
        // This makes 59 frames, one short of the full second: every effect has settled, yet the
        // player still counts as playing. The shake and the punch have to leave the position and
        // scale they started from.
        host.Step(53);
        Assert.Equal(new Vector3(0, 1, 0), lid.Transform.LocalPosition);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(Color.Red, renderer.Color);
        // Frames count from 0, so the twelfth, which reaches 0.2 s, is number 11.
        Assert.Equal(new[] { "callback 11" }, events);
        Assert.True(player.IsPlaying);
        Assert.Equal(-1L, done);

        // The last frame of the play ends it; the awaiting routine goes on in the next frame's scheduler pump.
        host.Step();
        Assert.False(player.IsPlaying);
        Assert.Equal(-1L, done);
        host.Step();
        Assert.Equal(60L, done);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Stopping_cancels_the_awaiting_routine_and_leaves_the_rest_unplayed()
    {
        var (player, lid, _, _) = Build();
        var after = false;
        Task routine = null!;

        async Task Routine()
        {
            await player.PlayFeedbacksAsync();
            after = true;
        }

        host.Run(() => routine = Routine());
        // Three frames are 0.05 s, before the lid's 0.1 s and the callback's 0.2 s. The 70 frames
        // after the stop outlast the whole play, so anything still scheduled would show.
        host.Step(3);
        host.Run(player.StopFeedbacks);
        host.Step(70);
        // The await throws on cancellation, so the line after it is not reached and the routine's
        // own task ends as cancelled.
        Assert.False(after);
        Assert.True(routine.IsCanceled);
        Assert.False(lid.ActiveSelf);
        Assert.Empty(events);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Cancelling_the_token_stops_the_play()
    {
        var (player, lid, _, _) = Build();
        using var cts = new CancellationTokenSource();
        var task = host.Run(() => player.PlayFeedbacksAsync(cts.Token));
        host.Step(2);
        host.Run(cts.Cancel);
        host.Step(70);
        Assert.True(task.IsCanceled);
        Assert.False(lid.ActiveSelf);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Playing_again_while_playing_finishes_the_first_play_so_punches_do_not_stack()
    {
        var player = host.Run(() =>
        {
            var p = new GameObject("counter").AddComponent<FeedbackPlayer>();
            p.Add(new PunchScaleFeedback { Punch = new Vector3(0.5f), Duration = 0.3f });
            return p;
        });
        var first = host.Run(() => player.PlayFeedbacksAsync());
        host.Step(4);
        Assert.NotEqual(Vector3.One, player.Transform.LocalScale);
        // The second play starts about 0.07 s into a punch of 0.3 s. If it took the scale of that
        // moment as its resting value, the object would not return to 1. The first task has to
        // complete here, not cancel.
        var second = host.Run(() => player.PlayFeedbacksAsync());
        host.Step(30);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
    }

    [Fact]
    public void A_destroyed_player_ends_its_play_quietly()
    {
        var (player, _, _, _) = Build();
        var task = host.Run(() => player.PlayFeedbacksAsync());
        host.Step(5);
        host.Run(() => GameObject.Destroy(player.GameObject));
        host.Step(3);
        Assert.True(task.IsCanceled);
        Assert.Empty(host.Log.Entries);
        // The tweens must go with the player; one left running would work on a destroyed object.
        Assert.Equal(0, host.Run(Tweening.TotalPlaying));
    }

    [Fact]
    public void An_empty_player_completes_and_disabled_feedbacks_are_skipped()
    {
        var player = host.Run(() =>
        {
            var p = new GameObject("empty").AddComponent<FeedbackPlayer>();
            // A disabled feedback adds nothing to the total either: its 5 s would otherwise keep
            // the task open far beyond the two frames stepped.
            p.Add(new CallbackFeedback(() => events.Add("skipped")) { Enabled = false, Duration = 5f });
            return p;
        });
        Assert.Equal(0f, player.TotalDuration);
        var task = host.Run(() => player.PlayFeedbacksAsync());
        host.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Empty(events);
    }
}
