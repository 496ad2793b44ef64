using System.Numerics;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Physics;

/// <summary>Queries of the physics world of the engine running on this thread.</summary>
public static class Physics
{
    public static PhysicsWorld World => GameEngine.Current.Physics;

    /// <summary>The nearest collider along the ray; triggers only when <paramref name="hitTriggers"/> is set.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.Raycast(ray, out hit, maxDistance, hitTriggers);

    /// <summary>Fills <paramref name="results"/> (cleared first) with colliders touching the sphere; answers their count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool hitTriggers = true) =>
        World.OverlapSphere(center, radius, results, hitTriggers);
}
