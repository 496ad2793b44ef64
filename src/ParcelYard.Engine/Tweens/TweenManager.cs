namespace ParcelYard.Engine.Tweens;

/// <summary>Runs this engine's tweens.</summary>
public sealed class TweenManager
{
    private readonly GameEngine engine;

    internal TweenManager(GameEngine engine)
    {
        this.engine = engine;
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _ = engine;
    }

    internal void KillAll()
    {
    }
}
