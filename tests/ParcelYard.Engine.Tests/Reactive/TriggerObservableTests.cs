/*
 * Exercises the trigger streams that colliders and game objects expose as observables. The first
 * test plays the part of physics by calling the component hooks by hand through Touch, the second
 * follows what destruction does to the streams, and the third lets a CharacterController walk
 * through a trigger box in real steps. Engine objects are built and changed inside host.Run, and
 * frames advance only through host.Step.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Reactive;
using R3;

namespace ParcelYard.Engine.Tests.Reactive;

public sealed class TriggerObservableTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private enum Contact
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Does what the physics step does: calls the hook on every component of both objects.</summary>
    private void Touch(Contact contact, Collider a, Collider b) => host.Run(() =>
    {
        // The first collider's object is notified before the second's, which fixes the order the
        // first test expects: "enter player", then "player enter zone".
        Call(contact, a.GameObject, b);
        Call(contact, b.GameObject, a);
    });

    private static void Call(Contact contact, GameObject target, Collider other)
    {
        // Looping over an array copy lets a hook add or remove components without upsetting the
        // enumeration.
        foreach (var component in target.Components.ToArray())
        {
            switch (contact)
            {
                case Contact.Enter:
                    component.OnTriggerEnter(other);
                    break;
                case Contact.Stay:
                    component.OnTriggerStay(other);
                    break;
                default:
                    component.OnTriggerExit(other);
                    break;
            }
        }
    }

    private (Collider Zone, Collider Player) MakePair() => host.Run(() =>
    {
        var zone = new GameObject("zone").AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        var player = new GameObject("player").AddComponent<SphereCollider>();
        return ((Collider)zone, (Collider)player);
    });

    [Fact]
    public void Enter_stay_and_exit_streams_carry_the_other_collider_from_one_relay()
    {
        var (zone, player) = MakePair();
        var seen = new List<string>();
        using var subscriptions = new CompositeDisposable();
        host.Run(() =>
        {
            zone.OnTriggerEnterAsObservable().Subscribe(c => seen.Add("enter " + c.Name)).AddTo(subscriptions);
            zone.GameObject.OnTriggerStayAsObservable().Subscribe(c => seen.Add("stay " + c.Name)).AddTo(subscriptions);
            zone.OnTriggerExitAsObservable().Subscribe(c => seen.Add("exit " + c.Name)).AddTo(subscriptions);
            // The player's object gets only an enter stream, so the later stay and exit calls on
            // it leave no entry in the list.
            player.GameObject.OnTriggerEnterAsObservable().Subscribe(c => seen.Add("player enter " + c.Name)).AddTo(subscriptions);
        });

        Touch(Contact.Enter, zone, player);
        Touch(Contact.Stay, zone, player);
        Touch(Contact.Stay, zone, player);
        Touch(Contact.Exit, zone, player);

        Assert.Equal(new[] { "enter player", "player enter zone", "stay player", "stay player", "exit player" }, seen);
        // The three zone subscriptions, made through the collider and through its object, must
        // share a single relay component.
        Assert.Single(zone.GameObject.GetComponents<ObservableTriggerRelay>());
    }

    [Fact]
    public void Destroying_the_object_completes_the_streams()
    {
        var (zone, player) = MakePair();
        var completed = new List<string>();
        host.Run(() =>
        {
            zone.OnTriggerEnterAsObservable().Subscribe(_ => { }, _ => completed.Add("enter"));
            zone.OnTriggerStayAsObservable().Subscribe(_ => { }, _ => completed.Add("stay"));
            zone.OnTriggerExitAsObservable().Subscribe(_ => { }, _ => completed.Add("exit"));
        });

        host.Run(() => GameObject.Destroy(zone.GameObject));
        // Destroy takes effect at the next step, so no stream may have completed yet.
        Assert.Empty(completed);
        host.Step();

        Assert.Equal(new[] { "enter", "stay", "exit" }, completed);
        var late = false;
        // Subscribing after destruction must complete at once, within the same Run and without
        // another step.
        host.Run(() => zone.GameObject.OnTriggerEnterAsObservable().Subscribe(_ => { }, _ => late = true));
        Assert.True(late);
        _ = player;
    }

    [Fact]
    public void Streams_follow_real_contacts_of_a_walking_controller()
    {
        var events = new List<string>();
        CharacterController walker = null!;
        host.Run(() =>
        {
            var zone = new GameObject("pad");
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            zone.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
            zone.OnTriggerEnterAsObservable().Subscribe(c => events.Add("enter " + c.Name));
            zone.OnTriggerExitAsObservable().Subscribe(c => events.Add("exit " + c.Name));
            walker = new GameObject("walker").AddComponent<CharacterController>();
        });

        // 120 moves of 0.1 carry the walker from z = 0 to z = 12, in through the box centred at z
        // = 5 and out on the far side, so exactly one enter and one exit are due.
        for (var i = 0; i < 120; i++)
        {
            host.Run(() => walker.Move(new System.Numerics.Vector3(0, 0, 0.1f)));
            host.Step();
        }

        Assert.Equal(new[] { "enter walker", "exit walker" }, events);
    }
}
