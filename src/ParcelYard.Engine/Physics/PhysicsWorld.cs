namespace ParcelYard.Engine.Physics;

/// <summary>Colliders of one engine and their trigger contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine engine;

    internal PhysicsWorld(GameEngine engine)
    {
        this.engine = engine;
    }

    internal void Step(float fixedDeltaTime)
    {
        _ = engine;
    }
}
