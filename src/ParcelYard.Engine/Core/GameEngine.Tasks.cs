using ParcelYard.Engine.Reactive;

namespace ParcelYard.Engine;

public sealed partial class GameEngine
{
    private UnscaledTimeProvider? unscaledTime;

    /// <summary>R3-compatible time provider on unscaled frame time (runs on while the time scale is 0).</summary>
    public UnscaledTimeProvider UnscaledTime => unscaledTime ??= new UnscaledTimeProvider(this);

    /// <summary>Steps the unscaled timers, right after the scaled ones.</summary>
    internal void AdvanceUnscaledTime() => unscaledTime?.Advance();

    /// <summary>Deactivation (and destruction) stops the coroutines of every component of the object.</summary>
    internal void StopCoroutines(GameObject gameObject) => Waiters.Coroutines.StopOwnedBy(gameObject);
}
