/*
 * Checks which enter, stay and exit messages trigger contacts send, to whom and in what order.
 * Each test builds its scene inside host.Run and attaches recorders with Log, which write lines
 * such as "zone: Enter ball" into the shared calls list. Contacts are worked out while host.Step
 * runs frames, so a change made in host.Run shows up in the list only after the next step. Tests
 * clear the list between phases so that each assertion covers one phase alone.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Physics;
using static ParcelYard.Engine.Tests.PhysicsKit;

namespace ParcelYard.Engine.Tests.Physics;

public sealed class TriggerContactTests : IDisposable
{
    /// <summary>
    /// Well clear of the zones that use it, whose faces are at x = 1.
    /// </summary>
    private static readonly Vector3 Outside = new(10, 0, 0);

    private readonly HeadlessHost host = new();
    /// <summary>
    /// One list for all the recorders of a test, so the order of messages between two objects can
    /// be checked as well as the order for each.
    /// </summary>
    private readonly List<string> calls = new();

    /// <summary>
    /// The ways a collider can drop out of the physics while it overlaps a zone; each must lead to
    /// the same single exit.
    /// </summary>
    public enum Removal
    {
        Destroy,
        Deactivate,
        DisableCollider,
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Enter_then_a_stay_on_every_step_then_exit_reach_both_objects()
    {
        var (zone, ball) = host.Run(() =>
        {
            var z = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            var b = Body("ball", Outside);
            Log(z, calls);
            Log(b, calls);
            return (z, b);
        });
        // A step with the ball outside shows that being in the scene is not enough to be reported.
        host.Step();
        Assert.Empty(calls);

        // The zone's face is at x = 1, so at 1.2 the ball's centre is outside and only its edge
        // reaches in.
        host.Run(() => ball.Transform.Position = new Vector3(1.2f, 0, 0));
        // The first step gives the enter and the second the stay; the step that enters sends no
        // stay of its own. Within each step the zone hears before the ball.
        host.Step(2);
        Assert.Equal(
            new[] { "zone: Enter ball", "ball: Enter zone", "zone: Stay ball", "ball: Stay zone" },
            calls);

        // Three physics steps in one frame: one stay for each.
        calls.Clear();
        host.Run(() => Time.TimeScale = 3f);
        host.Step();
        Assert.Equal(3, calls.Count(c => c == "zone: Stay ball"));
        Assert.Equal(3, calls.Count(c => c == "ball: Stay zone"));

        calls.Clear();
        host.Run(() =>
        {
            Time.TimeScale = 1f;
            ball.Transform.Position = Outside;
        });
        // The exit belongs to the first step. The second shows that it is not repeated and that no
        // stay follows.
        host.Step(2);
        Assert.Equal(new[] { "zone: Exit ball", "ball: Exit zone" }, calls);
        Assert.Equal(0, host.Engine.Physics.ContactCount);
        Assert.False(host.Engine.Physics.AreTouching(zone, ball));
    }

    [Theory]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    public void A_visitor_that_goes_away_inside_the_zone_exits_and_never_stays_again(Removal removal)
    {
        var ball = host.Run(() =>
        {
            // Only the zone gets a recorder, so the expected lists hold its side of the contact
            // alone.
            var z = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            var b = Body("ball", Vector3.Zero);
            Log(z, calls);
            return b;
        });
        host.Step(2);
        Assert.Equal(new[] { "zone: Enter ball", "zone: Stay ball" }, calls);

        calls.Clear();
        host.Run(() =>
        {
            switch (removal)
            {
                case Removal.Destroy:
                    GameObject.Destroy(ball.GameObject);
                    break;
                case Removal.Deactivate:
                    ball.GameObject.SetActive(false);
                    break;
                default:
                    ball.Enabled = false;
                    break;
            }
        });
        // Three steps, yet one message: the exit is sent once, whichever way the ball went.
        host.Step(3);
        Assert.Equal(new[] { "zone: Exit ball" }, calls);

        // A destroyed ball cannot come back, so the return is checked only for the two removals
        // that can be undone.
        if (removal == Removal.Destroy)
        {
            return;
        }

        // Back while still overlapping: a fresh enter.
        calls.Clear();
        host.Run(() =>
        {
            // Both switches are set whichever one was used; setting the one that was already on
            // must not cause a second enter.
            ball.GameObject.SetActive(true);
            ball.Enabled = true;
        });
        host.Step(2);
        Assert.Equal(new[] { "zone: Enter ball", "zone: Stay ball" }, calls);
    }

    [Fact]
    public void Disabling_the_zone_collider_tells_both_sides_and_the_zone_scripts_that_stay_on()
    {
        var zone = host.Run(() =>
        {
            var z = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            Log(z, calls);
            Log(Body("ball", Vector3.Zero), calls);
            return z;
        });
        host.Step();
        calls.Clear();

        // Only the collider goes off. The zone's object stays active, so its own recorder can
        // still hear the exit.
        host.Run(() => zone.Enabled = false);
        host.Step(2);
        Assert.Equal(new[] { "zone: Exit ball", "ball: Exit zone" }, calls);
    }

    [Fact]
    public void Switching_off_and_on_between_steps_still_gives_exit_before_the_new_enter()
    {
        var ball = host.Run(() =>
        {
            Log(Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true), calls);
            return Body("ball", Vector3.Zero);
        });
        host.Step();
        calls.Clear();

        // No step runs while the ball is off, so comparing overlaps from step to step would show
        // no change. The switch itself has to end the old contact, and the single step below must
        // deliver both the exit and the new enter.
        host.Run(() =>
        {
            ball.GameObject.SetActive(false);
            ball.GameObject.SetActive(true);
        });
        host.Step();
        Assert.Equal(new[] { "zone: Exit ball", "zone: Enter ball" }, calls);
    }

    [Fact]
    public void A_handler_that_destroys_the_visitor_on_enter_leaves_the_pass_and_the_other_visitors_intact()
    {
        host.Run(() =>
        {
            // The zone spans x from -2 to 2, so parcel and player are both inside from the first
            // step and their contacts are handled in the same pass.
            var z = Box("zone", Vector3.Zero, new Vector3(4, 2, 2), trigger: true);
            var log = Log(z, calls);
            // The recorder runs this hook as part of its enter message, which puts the destruction
            // in the middle of the pass that is sending messages.
            log.OnEnter = other =>
            {
                if (other.Name == "parcel")
                {
                    GameObject.Destroy(other.GameObject);
                }
            };
            Log(Body("parcel", new Vector3(-1, 0, 0)), calls);
            Body("player", new Vector3(1, 0, 0));
        });
        host.Step(3);

        Assert.Empty(host.Log.Messages(Logging.LogLevel.Error));
        Assert.Equal(1, calls.Count(c => c == "zone: Enter parcel"));
        Assert.Equal(1, calls.Count(c => c == "zone: Exit parcel"));
        // The parcel may or may not hear its own enter; what is ruled out is a stay on either side
        // after the destruction.
        Assert.DoesNotContain("zone: Stay parcel", calls);
        Assert.DoesNotContain(calls, c => c.StartsWith("parcel: Stay", StringComparison.Ordinal));
        Assert.Equal(1, calls.Count(c => c == "zone: Enter player"));
        // Three steps make one enter and two stays, so the player lost no message to the parcel's
        // removal.
        Assert.Equal(2, calls.Count(c => c == "zone: Stay player"));
    }

    [Fact]
    public void A_handler_that_deactivates_the_visitor_gets_its_exit_in_the_same_step()
    {
        var zone = host.Run(() =>
        {
            var z = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            Log(z, calls).OnEnter = other => other.GameObject.SetActive(false);
            Log(Body("ball", Vector3.Zero), calls);
            return z;
        });
        // One step holds both messages: the exit is not put off until the next one.
        host.Step();

        // The ball was switched off before its own turn: it hears nothing.
        Assert.Equal(new[] { "zone: Enter ball", "zone: Exit ball" }, calls);
        // Further steps must add nothing, and no contact may linger for the inactive ball.
        host.Step(2);
        Assert.Equal(2, calls.Count);
        Assert.Equal(0, host.Engine.Physics.ContactCount);
        Assert.True(zone.IsRegistered);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_object_still_hears()
    {
        host.Run(() =>
        {
            // The exception leaves the zone's handler before the ball has been told. It has to be
            // caught per call and logged, or the ball's enter would be lost.
            Log(Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true), calls).OnEnter = _ => throw new InvalidOperationException("boom");
            Log(Body("ball", Vector3.Zero), calls);
        });
        host.Step();
        Assert.Contains("ball: Enter zone", calls);
        Assert.True(host.Log.Contains("boom"));
    }

    [Fact]
    public void Only_pairs_with_a_moving_body_touch_and_colliders_of_one_body_never_touch_each_other()
    {
        host.Run(() =>
        {
            // Two fixed colliders overlapping a fixed trigger: nothing moves, nothing is reported.
            Log(Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true), calls);
            Box("crate", Vector3.Zero, Vector3.One);

            // A controller whose child is a trigger: the child belongs to the controller's body.
            var player = Controller("player", new Vector3(20, 0, 0));
            var pickup = Sphere("pickup", Vector3.Zero, 1.5f, trigger: true);
            // With worldPositionStays false the pickup keeps its local position of zero and so
            // lands on the player at x = 20, overlapping the player's own capsule.
            pickup.Transform.SetParent(player.Transform, worldPositionStays: false);
            Log(pickup, calls);
            Log(player, calls);

            // A box for the moving trigger to find.
            Box("shelf", new Vector3(21.5f, 0.5f, 0), Vector3.One);
        });
        host.Step(2);
        // The zone and crate are silent, the pickup does not report the player that carries it,
        // and the player's recorder hears nothing of its child's contact.
        Assert.Equal(new[] { "pickup: Enter shelf", "pickup: Stay shelf" }, calls);
    }

    /// <summary>
    /// Both sides are moving triggers, so the pair could be found once from each side. Four
    /// messages over two steps, an enter and a stay for each, show that it is handled once.
    /// </summary>
    [Fact]
    public void Two_moving_triggers_meet_once_per_step()
    {
        host.Run(() =>
        {
            var a = Body("a", Vector3.Zero);
            var b = Body("b", new Vector3(0.8f, 0, 0));
            a.IsTrigger = true;
            b.IsTrigger = true;
            Log(a, calls);
            Log(b, calls);
        });
        host.Step(2);
        Assert.Equal(1, calls.Count(c => c == "a: Enter b"));
        Assert.Equal(1, calls.Count(c => c == "b: Enter a"));
        Assert.Equal(1, calls.Count(c => c == "a: Stay b"));
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void A_controller_walking_through_a_zone_enters_and_exits_it()
    {
        var player = host.Run(() =>
        {
            // The zone covers z from 2 to 4. With a radius of 0.5 the player touches it from about
            // z = 1.5 to 4.5, and 60 moves of 0.1 carry it to z = 6, clear on the far side.
            Log(Box("zone", new Vector3(0, 0.5f, 3), new Vector3(2, 1, 2), trigger: true), calls);
            return Controller("player", Vector3.Zero);
        });
        for (var i = 0; i < 60; i++)
        {
            host.Run(() => player.Move(new Vector3(0, 0, 0.1f)));
            host.Step();
        }

        Assert.Equal("zone: Enter player", calls[0]);
        Assert.Equal("zone: Exit player", calls[^1]);
        Assert.Single(calls, c => c.Contains("Enter", StringComparison.Ordinal));
        // Together with the checks above this fixes the whole list: one enter, stays without a
        // gap, one exit at the end.
        Assert.All(calls.Skip(1).SkipLast(1), c => Assert.Equal("zone: Stay player", c));
    }
}
