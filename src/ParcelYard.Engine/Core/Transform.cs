/*
 * Stores the local pose as the source of truth and derives the world matrix and rotation from it
 * on demand. Setters write local values and mark the whole subtree dirty; the next world read runs
 * Refresh, which pulls the parent's values first and so climbs as far as needed. World setters
 * convert into the parent's space before storing. SetParent relinks both ends of the hierarchy
 * together with the scene's root list.
 */
using System.Numerics;

namespace ParcelYard.Engine;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent. World values are cached and
/// recomputed only after a change above or at this transform.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first read computes the cache. A clean transform has clean ancestors,
    /// because Refresh cleans the parent on the way.
    /// </summary>
    private bool dirty = true;

    internal Transform()
    {
    }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>Bumped on every change of this transform or any parent; renderers and canvases compare it.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        // Reading back can give other angles for the same rotation: (-30, 0, 0) returns as (330,
        // 0, 0), and (100, 0, 0) as about (80, 180, 180).
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        // The parent's scale counts too: under an unrotated parent at x = 10 with scale 2, world x
        // = 14 is stored as local 2.
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        // World rotation is parent times local, so the parent's inverse goes on the left: yaw 120
        // under a parent at yaw 90 stores 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated parents with uneven scale produce.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(MathUtil.Forward, Rotation);
        // Existing roll is dropped, since the up direction is taken from the world. A near-zero
        // vector resets the rotation to identity.
        set => Rotation = MathUtil.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);

    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // Inverted again on each read, so keep the result when converting many points.
            Matrix4x4.Invert(localToWorld, out var inverse);
            return inverse;
        }
    }

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        var list = Parent.children;
        list.Remove(this);
        // The count is read after the removal, so the upper bound means append: of 4 children,
        // int.MaxValue clamps to 3, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        // Order changes no pose, but this bumps Version on the parent and its subtree so that code
        // comparing it notices.
        Parent.MarkDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Searches direct children only and returns the first exact name match.
    /// </summary>
    public Transform? Find(string name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.Name == name)
            {
                return children[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Counts a transform as its own child, which is how SetParent also rejects parenting to
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this transform under <paramref name="parent"/>, by default keeping its world pose.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // Checked before anything is unlinked, so a throw leaves the hierarchy intact. A cycle
        // would make Root and MarkDirty run without end.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
        }

        // World values and the active state depend on the ancestors, so they must be read before
        // Parent changes.
        var worldPosition = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        var oldParent = Parent;
        if (oldParent is not null)
        {
            oldParent.children.Remove(this);
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                // Fields are written directly rather than through the setters, so the subtree is
                // marked dirty once, below.
                localPosition = worldPosition;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // Undoes the new parent's scale per axis: world 4 under a parent of 2 becomes
                // local 2.
                localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
                localPosition = parent.InverseTransformPoint(worldPosition);
            }
        }

        // Needed even when the local values are kept, as a new parent changes the world pose.
        MarkDirty();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Applies scale and rotation but no translation. With scale 2 at x = 5 and no rotation, (1, 0,
    /// 0) becomes x = 7 as a point, 2 as a vector and 1 as a direction.
    /// </summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves along world axes, whereas Rotate turns about local ones.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.Euler(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathUtil.Up);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var forward = worldPoint - Position;
        // The length is squared, so a target within about 0.001 units leaves the rotation
        // unchanged.
        if (forward.LengthSquared() > MathUtil.Epsilon)
        {
            Rotation = MathUtil.LookRotation(forward, up);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Drops only the parent's side of the link; ClearParentForDestroy drops the child's side.
    /// Neither marks anything dirty.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    internal void ClearParentForDestroy() => Parent = null;

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, avoiding infinite scales under a
    /// flattened parent.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < MathUtil.Epsilon ? a : a / b;

    /// <summary>
    /// Does not stop at an already dirty transform, because Version must rise on every change. Each
    /// call therefore costs a walk of the subtree.
    /// </summary>
    private void MarkDirty()
    {
        dirty = true;
        Version++;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        // System.Numerics matrices apply left to right: scale, rotation, then translation. Another
        // order would scale or rotate the offset as well.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorldMatrix;
            // Quaternion products apply the right operand first, hence the reverse order from the
            // matrix line. Rotation is tracked separately because the matrix also carries scale
            // and skew.
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }

        dirty = false;
    }
}
