namespace ParcelYard.Engine.Physics;

/// <summary>
/// Marks its object (and the colliders below it) as a moving body, so its colliders raise trigger contacts. The
/// game has no gravity and no simulated forces: bodies move by their transforms.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }

    /// <summary>Kept for authored data; gravity is never applied.</summary>
    public bool UseGravity { get; set; }

    protected internal override void OnEnable() => Engine.Physics.BodiesChanged();

    protected internal override void OnDisable() => Engine.Physics.BodiesChanged();
}
