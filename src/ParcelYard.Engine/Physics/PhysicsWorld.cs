namespace ParcelYard.Engine.Physics;

/// <summary>Colliders of one engine and their trigger contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
    }

    internal void Step(float fixedDeltaTime)
    {
        _ = engine;
    }
}
