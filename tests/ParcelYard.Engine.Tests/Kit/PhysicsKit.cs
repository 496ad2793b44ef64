/*
 * Builds colliders, rigidbodies and controllers for the physics tests, and records the trigger
 * callbacks they receive. The builders have no host of their own, so CharacterControllerTests and
 * PhysicsAllocationTests call them inside HeadlessHost.Run. Order is checked with TriggerLog,
 * which writes text to a list. TriggerCounter only bumps integers, which suits runs whose
 * allocations are measured.
 */
using System.Numerics;
using ParcelYard.Engine.Physics;

namespace ParcelYard.Engine.Tests;

/// <summary>Small builders for colliders, and a component that writes down the trigger calls it gets.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// The position is the centre and the size is the full extent: a depth of 1 at z = 2 puts the
    /// near face at z = 1.5. A null euler means no turn.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler ?? Vector3.Zero;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    /// <summary>
    /// The capsule stands upright unless turned; an euler of (0, 0, 90) lays it along the X axis,
    /// which the tests use for rails and long walls.
    /// </summary>
    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, Vector3? euler = null, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler ?? Vector3.Zero;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.IsTrigger = trigger;
        return capsule;
    }

    /// <summary>A moving body: a sphere with a rigidbody.</summary>
    public static SphereCollider Body(string name, Vector3 position, float radius = 0.5f)
    {
        var sphere = Sphere(name, position, radius);
        sphere.GameObject.AddComponent<Rigidbody>();
        return sphere;
    }

    public static CharacterController Controller(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.AddComponent<CharacterController>();
    }

    /// <summary>
    /// Several logs may be given the same sink, so calls on different objects end up in one list in
    /// the order they happened.
    /// </summary>
    public static TriggerLog Log(Collider collider, List<string> sink)
    {
        var log = collider.GameObject.AddComponent<TriggerLog>();
        log.Sink = sink;
        return log;
    }
}

/// <summary>Writes "object: Enter other" lines; optional actions run inside the handlers.</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Sink = new();
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        // The line is written before OnEnter runs, so whatever the action sets off is logged after
        // the enter that caused it.
        Sink.Add($"{Name}: Enter {other.Name}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Sink.Add($"{Name}: Stay {other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Sink.Add($"{Name}: Exit {other.Name}");
}

/// <summary>Counts trigger calls without allocating.</summary>
internal sealed class TriggerCounter : Component
{
    public int Enters;
    public int Stays;
    public int Exits;

    protected internal override void OnTriggerEnter(Collider other) => Enters++;

    protected internal override void OnTriggerStay(Collider other) => Stays++;

    protected internal override void OnTriggerExit(Collider other) => Exits++;
}
