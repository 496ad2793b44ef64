/*
 * Verifies that async routines started by a component stop when the component is destroyed,
 * whichever way that happens. The Owner component awaits frames and delays with its
 * DestroyCancellationToken and notes whether it was cancelled or ran to its end. The main test
 * starts both kinds of routine, ends the component in one of four ways, and lets enough time pass
 * for a surviving routine to give itself away. Two further tests cover the life of the token
 * itself and callbacks that throw during destruction.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tasks;

namespace ParcelYard.Engine.Tests.Core;

/// <summary>A component's destroy token ends the routines it owns, however the component goes.</summary>
public sealed class DestroyCancellationTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Owner : Component
    {
        public int Ticks;
        public bool Cancelled;
        public bool Finished;

        /// <summary>Counts frames until told to stop; the count must stop with the component.</summary>
        public async Task Loop(int frames)
        {
            try
            {
                for (var i = 0; i < frames; i++)
                {
                    // Cancellation surfaces here as an OperationCanceledException. The tick comes
                    // after the await, so a cancelled wait adds nothing to the count.
                    await Frame.NextFrame(DestroyCancellationToken);
                    Ticks++;
                }

                Finished = true;
            }
            catch (OperationCanceledException)
            {
                Cancelled = true;
            }
        }

        public async Task Wait(float seconds)
        {
            try
            {
                // The delay follows scaled game time, and cancelling has to end it early rather
                // than let it run out.
                await Frame.Delay(seconds, ignoreTimeScale: false, DestroyCancellationToken);
                Finished = true;
            }
            catch (OperationCanceledException)
            {
                Cancelled = true;
            }
        }
    }

    public enum Ending
    {
        ComponentDestroyed,
        ObjectDestroyed,
        ParentDestroyed,
        SceneUnloaded,
    }

    /// <summary>
    /// A new Ending value has to be added here and to the switch in the test; its default branch
    /// treats unlisted values as a scene change.
    /// </summary>
    public static TheoryData<Ending> Endings => new() { Ending.ComponentDestroyed, Ending.ObjectDestroyed, Ending.ParentDestroyed, Ending.SceneUnloaded };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_loop_and_a_delay_owned_by_a_component_stop_when_it_goes(Ending ending)
    {
        Owner looping = null!;
        Owner waiting = null!;
        GameObject parent = null!;
        host.Engine.Scenes.Register(0, "First", _ =>
        {
            parent = new GameObject("Parent");
            var child = new GameObject("Child");
            child.Transform.SetParent(parent.Transform);
            // Two owners sit on the same child, one for each routine, and each has its own token.
            // That is why the component case has to destroy both.
            looping = child.AddComponent<Owner>();
            waiting = child.AddComponent<Owner>();
        });
        host.Engine.Scenes.Register(1, "Second", _ => new GameObject("Other"));
        // The variables are filled by the scene builder, so the scene must be loaded before the
        // routines are started in the next Run.
        host.Run(() => host.Engine.Scenes.LoadScene(0));
        host.Run(() =>
        {
            // Forget lets the routines run on unobserved; their outcome is read from the flags on
            // the owner.
            looping.Loop(1000).Forget();
            waiting.Wait(5f).Forget();
        });
        host.Step(10);
        var ticks = looping.Ticks;
        // Ten steps give 9 or 10 ticks, leaving open whether the first step already completes the
        // first await.
        Assert.InRange(ticks, 9, 10);

        host.Run(() =>
        {
            switch (ending)
            {
                case Ending.ComponentDestroyed:
                    GameObject.Destroy(looping);
                    GameObject.Destroy(waiting);
                    break;
                case Ending.ObjectDestroyed:
                    GameObject.Destroy(looping.GameObject);
                    break;
                case Ending.ParentDestroyed:
                    GameObject.Destroy(parent);
                    break;
                default:
                    // Loading the other scene unloads the one that holds the parent, so no Destroy
                    // call is made by the test.
                    host.Engine.Scenes.LoadScene(1);
                    break;
            }
        });
        // Six seconds is longer than the 5-second delay, so a wait that escaped cancellation would
        // have set Finished by now.
        host.StepSeconds(6f);

        Assert.True(looping.Cancelled);
        Assert.True(waiting.Cancelled);
        Assert.False(looping.Finished);
        Assert.False(waiting.Finished);
        // One further tick is allowed, for a frame that was already due when the component went.
        Assert.InRange(looping.Ticks, ticks, ticks + 1);
    }

    [Fact]
    public void The_token_is_already_cancelled_on_a_destroyed_component_and_untouched_while_it_lives()
    {
        Owner owner = null!;
        host.Run(() => owner = new GameObject("Owner").AddComponent<Owner>());
        var token = owner.DestroyCancellationToken;
        Assert.True(token.CanBeCanceled);
        Assert.Equal(token, owner.DestroyCancellationToken);

        // Switching the object off is not destruction, so its routines must keep their token
        // uncancelled.
        host.Run(() => owner.GameObject.SetActive(false));
        host.Step();
        Assert.False(token.IsCancellationRequested);

        host.Run(() => GameObject.Destroy(owner.GameObject));
        host.Step();
        Assert.True(token.IsCancellationRequested);
        // Reading the property after destruction must give a cancelled token, so a routine started
        // too late ends at its first wait.
        Assert.True(owner.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void A_failing_cancellation_callback_is_logged_and_the_destruction_goes_on()
    {
        Owner owner = null!;
        host.Run(() => owner = new GameObject("Owner").AddComponent<Owner>());
        var later = false;
        // One of the two callbacks throws; the other must still run, the owner must still die, and
        // the error must reach the log instead of the caller.
        owner.DestroyCancellationToken.Register(() => throw new InvalidOperationException("boom"));
        owner.DestroyCancellationToken.Register(() => later = true);

        host.Run(() => GameObject.Destroy(owner.GameObject));
        host.Step();

        Assert.False(owner.IsAlive);
        Assert.True(later);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("boom"));
    }
}
