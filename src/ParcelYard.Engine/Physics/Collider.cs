using System.Numerics;

namespace ParcelYard.Engine.Physics;

/// <summary>
/// Base of the box, sphere and capsule colliders and the character controller. A collider takes part in physics
/// while it is enabled and its object active; its world shape follows the transform (position, rotation, lossy
/// scale). Trigger colliders report enter, stay and exit to the components of both objects instead of blocking.
/// </summary>
public abstract class Collider : Component
{
    private WorldShape shape;
    private Bounds bounds;
    private int shapeParams;
    private int cachedShapeParams = -1;
    private int cachedTransformVersion = -1;
    private Transform? cachedTransform;
    private Component? body;
    private int cachedBodyVersion = -1;
    private int cachedBodyTransformVersion = -1;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports contacts and blocks nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>World axis-aligned box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshShape();
            return bounds;
        }
    }

    /// <summary>The rigidbody this collider moves with: on its own object or the nearest parent that has one.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb is not null)
                {
                    return rb;
                }
            }

            return null;
        }
    }

    /// <summary>True while registered with the physics world (enabled and active).</summary>
    public bool IsRegistered => RegistryIndex >= 0;

    internal int Id { get; set; }

    /// <summary>Bumped on every unregistration, so contacts made before a disable do not survive it.</summary>
    internal int Epoch { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    internal ref readonly WorldShape Shape
    {
        get
        {
            RefreshShape();
            return ref shape;
        }
    }

    /// <summary>The body (a rigidbody or a character controller on this object or a parent) the collider belongs to.</summary>
    internal Component? Body
    {
        get
        {
            var t = Transform;
            var world = Engine.Physics;
            if (cachedBodyVersion != world.BodyVersion || cachedBodyTransformVersion != t.Version)
            {
                body = FindBody();
                cachedBodyVersion = world.BodyVersion;
                cachedBodyTransformVersion = t.Version;
            }

            return body;
        }
    }

    internal bool IsDynamic => Body is not null;

    /// <summary>The point on the shape nearest <paramref name="position"/>; a point inside is returned as is.</summary>
    public Vector3 ClosestPoint(Vector3 position) => ShapeMath.ClosestPoint(Shape, position);

    /// <summary>True when the shapes overlap or touch (works for registered and unregistered colliders).</summary>
    public bool Overlaps(Collider other) =>
        Bounds.Intersects(other.Bounds) && ShapeMath.Overlaps(Shape, other.Shape);

    /// <summary>Casts the ray against this collider alone (triggers included).</summary>
    public bool Raycast(Rendering.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var direction = ray.Direction;
        var len = direction.Length();
        if (len < MathUtil.Epsilon)
        {
            hit = default;
            return false;
        }

        direction /= len;
        if (ShapeMath.Raycast(Shape, ray.Origin, direction, maxDistance, out var distance, out var normal))
        {
            hit = new RaycastHit(this, ray.Origin + (direction * distance), normal, distance);
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>
    /// Destroy-queued colliders (or children of a destroy-queued object) already count as gone for contacts.
    /// </summary>
    internal bool IsLeaving()
    {
        if (DestroyQueued || Destroyed)
        {
            return true;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.DestroyQueued || go.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    internal abstract WorldShape ComputeShape(Transform transform);

    /// <summary>Subclasses call this when a size or centre changes.</summary>
    private protected void ShapeChanged() => shapeParams++;

    protected internal sealed override void OnEnable() => Engine.Physics.Register(this);

    protected internal sealed override void OnDisable() => Engine.Physics.Unregister(this);

    /// <summary>Largest absolute component of a scale, the factor a sphere's radius takes.</summary>
    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MaxAbs(v.Y, v.Z));

    private protected static Vector3 Axis(Quaternion rotation, Vector3 axis) => Vector3.Transform(axis, rotation);

    private void RefreshShape()
    {
        var t = Transform;
        if (cachedShapeParams == shapeParams && cachedTransformVersion == t.Version && ReferenceEquals(cachedTransform, t))
        {
            return;
        }

        shape = ComputeShape(t);
        bounds = ShapeMath.GetBounds(shape);
        cachedShapeParams = shapeParams;
        cachedTransformVersion = t.Version;
        cachedTransform = t;
    }

    private Component? FindBody()
    {
        if (this is CharacterController self && self.IsActiveAndEnabled)
        {
            return self;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c is Rigidbody || c is CharacterController) && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }

        return null;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(Transform transform) =>
        WorldShape.Box(transform.TransformPoint(center), transform.Rotation, size * transform.LossyScale * 0.5f);
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius takes the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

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

    internal override WorldShape ComputeShape(Transform transform) =>
        WorldShape.Sphere(transform.TransformPoint(center), radius * MaxAbs(transform.LossyScale));
}

/// <summary>
/// A capsule along the object's local Y: <see cref="Height"/> is the full length, caps included. The height
/// takes the Y scale, the radius the larger of the X and Z scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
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

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(Transform transform)
    {
        var scale = transform.LossyScale;
        return WorldShape.Capsule(
            transform.TransformPoint(center),
            Axis(transform.Rotation, MathUtil.Up),
            radius * MaxAbs(scale.X, scale.Z),
            height * MathF.Abs(scale.Y));
    }
}
