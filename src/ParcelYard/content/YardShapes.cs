using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Production;

namespace ParcelYard.Content;

/// <summary>Small builders the yard's content is made of: drawn shapes, solid blocks, trigger zones and their pads.</summary>
public static class YardShapes
{
    /// <summary>Height of a ground marking (paths, pads) above the ground, so it never fights the ground for a pixel.</summary>
    public const float MarkingHeight = 0.012f;

    /// <summary>An empty object placed under <paramref name="parent"/> (or at the root) at a local position.</summary>
    public static GameObject Node(string name, Transform? parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A drawn primitive of <paramref name="size"/> (the primitives are unit sized, the plane 10x10).</summary>
    public static MeshRenderer Shape(string name, Transform? parent, PrimitiveShape shape, Color color, Vector3 localPosition, Vector3 size, bool unlit = false)
    {
        var go = Node(name, parent, localPosition);
        go.Transform.LocalScale = shape == PrimitiveShape.Plane ? new Vector3(size.X / 10f, 1f, size.Z / 10f) : size;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        renderer.Unlit = unlit;
        return renderer;
    }

    public static MeshRenderer Block(string name, Transform? parent, Color color, Vector3 localPosition, Vector3 size) =>
        Shape(name, parent, PrimitiveShape.Box, color, localPosition, size);

    /// <summary>A solid box collider on <paramref name="go"/>, in its local units.</summary>
    public static BoxCollider Solid(GameObject go, Vector3 size, Vector3 center = default)
    {
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = center;
        return collider;
    }

    /// <summary>A flat marking on the ground, slightly above it.</summary>
    public static MeshRenderer Marking(string name, Transform? parent, Color color, Vector3 localPosition, Vector2 size, float lift = MarkingHeight, bool unlit = false) =>
        Shape(name, parent, PrimitiveShape.Box, color, localPosition + new Vector3(0f, lift, 0f), new Vector3(size.X, 0.02f, size.Y), unlit);

    /// <summary>
    /// A zone on the ground the player walks into: a trigger box two units tall with its relay, drawn as a bright pad
    /// with a darker rim so it reads as a place to stand.
    /// </summary>
    public static TriggerObserver Zone(string name, Transform parent, Vector3 localPosition, Vector2 size, Color pad, Color rim)
    {
        var go = Node(name, parent, localPosition);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(size.X, 2f, size.Y);
        trigger.Center = new Vector3(0f, 1f, 0f);
        Marking("Rim", go.Transform, rim, Vector3.Zero, size, MarkingHeight * 1.5f, unlit: true);
        Marking("Pad", go.Transform, pad, Vector3.Zero, size - new Vector2(0.24f, 0.24f), MarkingHeight * 2.5f, unlit: true);
        return go.AddComponent<TriggerObserver>();
    }

    /// <summary>A round zone (a trigger sphere), drawn as a disc with a rim.</summary>
    public static TriggerObserver RoundZone(string name, Transform parent, Vector3 localPosition, float radius, Color pad, Color rim)
    {
        var go = Node(name, parent, localPosition);
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = radius;
        Shape("Rim", go.Transform, PrimitiveShape.Cylinder, rim, new Vector3(0f, MarkingHeight * 1.5f, 0f), new Vector3(radius * 2f, 0.02f, radius * 2f), unlit: true);
        var inner = (radius * 2f) - 0.24f;
        Shape("Pad", go.Transform, PrimitiveShape.Cylinder, pad, new Vector3(0f, MarkingHeight * 2.5f, 0f), new Vector3(inner, 0.02f, inner), unlit: true);
        return go.AddComponent<TriggerObserver>();
    }

    /// <summary>A round tree: a trunk and two blobs of leaves.</summary>
    public static GameObject Tree(Transform? parent, Vector3 position, float size)
    {
        var tree = Node("Tree", parent, position);
        Shape("Trunk", tree.Transform, PrimitiveShape.Cylinder, YardPalette.TreeTrunk, new Vector3(0f, 0.6f * size, 0f), new Vector3(0.35f, 1.2f, 0.35f) * size);
        Shape("Crown", tree.Transform, PrimitiveShape.Sphere, YardPalette.TreeLeaves, new Vector3(0f, 1.75f * size, 0f), new Vector3(1.7f) * size);
        Shape("Top", tree.Transform, PrimitiveShape.Sphere, YardPalette.TreeLeavesLight, new Vector3(0.15f * size, 2.45f * size, -0.1f * size), new Vector3(1.1f) * size);
        Solid(tree, new Vector3(0.5f, 2f, 0.5f) * size, new Vector3(0f, size, 0f));
        return tree;
    }
}
