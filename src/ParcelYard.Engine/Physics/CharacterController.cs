using System.Numerics;

namespace ParcelYard.Engine.Physics;

/// <summary>Which sides of a character controller were blocked during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: no gravity, it slides along solid colliders instead of entering
/// them and keeps <see cref="SkinWidth"/> away from them. The yard's ground is the plane y = 0: with
/// <see cref="ClampToGround"/> the capsule's bottom never goes below it. For trigger contacts the controller is a
/// moving body and its capsule (without the skin) is what touches.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 64;
    private const int ResolveIterations = 4;
    private const float ContactTolerance = 1e-5f;

    private Vector3 center = new(0f, 1f, 0f);
    private float radius = 0.5f;
    private float height = 2f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Full height, caps included.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>Gap kept between the capsule and solid colliders; contacts within it still count as touching.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Keeps the capsule's bottom at or above the ground plane y = 0.</summary>
    public bool ClampToGround { get; set; } = true;

    /// <summary>Displacement of the last move divided by the frame's delta time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>True when the last move was blocked below, or the capsule stands on the ground plane.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>World y of the capsule's lowest point.</summary>
    public float BottomY
    {
        get
        {
            ref readonly var s = ref Shape;
            return MathF.Min(s.P0.Y, s.P1.Y) - s.Radius;
        }
    }

    /// <summary>
    /// Moves by <paramref name="motion"/>, sliding along whatever solid collider is in the way, and answers which
    /// sides were blocked. A disabled or inactive controller does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsRegistered || !IsActiveAndEnabled)
        {
            return CollisionFlags.None;
        }

        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            motion = Vector3.Zero;
        }

        var transform = Transform;
        var world = Engine.Physics;
        var start = transform.Position;
        ref readonly var s = ref Shape;

        // The capsule relative to the transform's position, so it can be moved without touching the transform.
        var offset0 = s.P0 - start;
        var offset1 = s.P1 - start;
        var capsuleRadius = s.Radius;
        var bottomOffset = MathF.Min(offset0.Y, offset1.Y) - capsuleRadius;
        var reach = capsuleRadius + MathF.Max(0f, SkinWidth);

        var position = start;
        var flags = CollisionFlags.None;
        var remaining = motion;
        var length = motion.Length();
        var maxStep = MathF.Max(reach * 0.5f, 1e-3f);
        var steps = Math.Clamp((int)MathF.Ceiling(length / maxStep), 1, MaxSubsteps);
        var sweep = new Bounds(start + ((offset0 + offset1) * 0.5f), Vector3.Abs(offset1 - offset0) + new Vector3(reach * 2f));
        sweep.Encapsulate(new Bounds(sweep.Center + motion, sweep.Size));
        sweep.Expand(reach);

        for (var i = 0; i < steps; i++)
        {
            var step = remaining / (steps - i);
            position += step;
            remaining -= step;
            flags |= Resolve(world, ref position, ref remaining, offset0, offset1, reach, sweep);
            if (ClampToGround && position.Y + bottomOffset < 0f)
            {
                if (position.Y + bottomOffset < -ContactTolerance && motion.Y < 0f)
                {
                    flags |= CollisionFlags.Below;
                }

                position.Y = -bottomOffset;
                if (remaining.Y < 0f)
                {
                    remaining.Y = 0f;
                }
            }
        }

        if (position != start)
        {
            transform.Position = position;
        }

        var time = Engine.Time;
        var dt = time.InFixedStep ? time.FixedDeltaTime : time.DeltaTime;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0
            || (ClampToGround && position.Y + bottomOffset <= MathF.Max(SkinWidth, ContactTolerance));
        return flags;
    }

    internal override WorldShape ComputeShape(Transform transform)
    {
        // Upright whatever the rotation, like a walking figure.
        var scale = transform.LossyScale;
        return WorldShape.Capsule(
            transform.TransformPoint(center),
            MathUtil.Up,
            radius * MaxAbs(scale.X, scale.Z),
            height * MathF.Abs(scale.Y));
    }

    /// <summary>Pushes the capsule out of every solid collider it sinks into and drops motion into their surfaces.</summary>
    private CollisionFlags Resolve(PhysicsWorld world, ref Vector3 position, ref Vector3 remaining, Vector3 offset0, Vector3 offset1, float reach, Bounds sweep)
    {
        var flags = CollisionFlags.None;
        var colliders = world.RegisteredColliders;
        for (var iteration = 0; iteration < ResolveIterations; iteration++)
        {
            var moved = false;
            for (var i = 0; i < colliders.Count; i++)
            {
                var other = colliders[i];
                // Its own children (carried things) move with it and never block it.
                if (other.IsTrigger || ReferenceEquals(other, this) || !other.Bounds.Intersects(sweep) || ReferenceEquals(other.Body, this))
                {
                    continue;
                }

                var a = position + offset0;
                var b = position + offset1;
                if (!ShapeMath.CapsulePenetration(a, b, reach, other.Shape, out var normal, out var depth, out var contact)
                    || depth <= ContactTolerance)
                {
                    continue;
                }

                position += normal * depth;
                moved = true;
                var into = Vector3.Dot(remaining, normal);
                if (into < 0f)
                {
                    remaining -= normal * into;
                }

                flags |= Classify(normal, contact, a, b);
            }

            if (!moved)
            {
                break;
            }
        }

        return flags;
    }

    private static CollisionFlags Classify(Vector3 normal, Vector3 contact, Vector3 a, Vector3 b)
    {
        const float end = 1e-4f;
        var bottom = a.Y <= b.Y ? a : b;
        var top = a.Y <= b.Y ? b : a;
        if (normal.Y > end && Vector3.DistanceSquared(contact, bottom) <= end)
        {
            return CollisionFlags.Below;
        }

        if (normal.Y < -end && Vector3.DistanceSquared(contact, top) <= end)
        {
            return CollisionFlags.Above;
        }

        return CollisionFlags.Sides;
    }
}
