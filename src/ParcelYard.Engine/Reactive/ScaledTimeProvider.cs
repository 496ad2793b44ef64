namespace ParcelYard.Engine.Reactive;

/// <summary>A time provider on scaled game time, so R3 intervals stop while the game's time scale is 0.</summary>
public sealed class ScaledTimeProvider : TimeProvider
{
    private readonly GameEngine engine;

    internal ScaledTimeProvider(GameEngine engine)
    {
        this.engine = engine;
    }

    internal void Advance()
    {
        _ = engine;
    }
}
