namespace ParcelYard.Engine.Tweens;

/// <summary>Runs this engine's tweens.</summary>
public sealed class TweenManager
{
    private readonly Engine engine;

    internal TweenManager(Engine engine)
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
