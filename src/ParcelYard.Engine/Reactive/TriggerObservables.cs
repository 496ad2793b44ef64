using ParcelYard.Engine.Physics;
using R3;

namespace ParcelYard.Engine.Reactive;

/// <summary>
/// Trigger contacts of an object as streams. The first call adds an <see cref="ObservableTriggerRelay"/> to the object;
/// the streams complete when it is destroyed. A destroyed object answers empty streams.
/// </summary>
public static class TriggerObservables
{
    public static Observable<Collider> OnTriggerEnterAsObservable(this GameObject gameObject) =>
        Relay(gameObject)?.TriggerEnter ?? Observable.Empty<Collider>();

    /// <summary>Every physics step while another collider stays inside.</summary>
    public static Observable<Collider> OnTriggerStayAsObservable(this GameObject gameObject) =>
        Relay(gameObject)?.TriggerStay ?? Observable.Empty<Collider>();

    public static Observable<Collider> OnTriggerExitAsObservable(this GameObject gameObject) =>
        Relay(gameObject)?.TriggerExit ?? Observable.Empty<Collider>();

    public static Observable<Collider> OnTriggerEnterAsObservable(this Component component) =>
        component.GameObject.OnTriggerEnterAsObservable();

    public static Observable<Collider> OnTriggerStayAsObservable(this Component component) =>
        component.GameObject.OnTriggerStayAsObservable();

    public static Observable<Collider> OnTriggerExitAsObservable(this Component component) =>
        component.GameObject.OnTriggerExitAsObservable();

    private static ObservableTriggerRelay? Relay(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.IsDestroyed)
        {
            return null;
        }

        var relay = gameObject.GetComponent<ObservableTriggerRelay>();
        if (relay is not null && !relay.DestroyQueued)
        {
            return relay;
        }

        return gameObject.AddComponent<ObservableTriggerRelay>();
    }
}

/// <summary>
/// Turns the trigger hooks of its object into streams. Contacts are passed on whether or not the relay is enabled.
/// Its subjects complete when it is destroyed (an object that never became active never wakes it, so never
/// completes them: subscribers of such an object are let go with it).
/// </summary>
public sealed class ObservableTriggerRelay : Component
{
    private readonly Subject<Collider> enter = new();
    private readonly Subject<Collider> stay = new();
    private readonly Subject<Collider> exit = new();
    private bool closed;

    public Observable<Collider> TriggerEnter => enter;

    public Observable<Collider> TriggerStay => stay;

    public Observable<Collider> TriggerExit => exit;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!closed)
        {
            enter.OnNext(other);
        }
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        if (!closed)
        {
            stay.OnNext(other);
        }
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!closed)
        {
            exit.OnNext(other);
        }
    }

    protected internal override void OnDestroy()
    {
        closed = true;
        enter.OnCompleted();
        stay.OnCompleted();
        exit.OnCompleted();
        enter.Dispose();
        stay.Dispose();
        exit.Dispose();
    }
}
