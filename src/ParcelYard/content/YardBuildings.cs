using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Content;

/// <summary>The colours of one kind of building.</summary>
public readonly record struct BuildingColors(Color Wall, Color Roof, Color Sign);

/// <summary>
/// Parts every factory of the yard is made of, in the factory's local space (its floor's middle at the origin, its
/// front facing -Z): the building itself, its foundation and the table its waiting boxes stack on. Other kinds of
/// factory use the same parts in their own colours.
/// </summary>
public static class YardBuildings
{
    /// <summary>
    /// Walls, a coloured sign stripe round the top, an overhanging roof with a chimney and vents, a door and windows
    /// on the front. Solid, so the player walks round it. The returned object is meant as a factory view: scale 1,
    /// shown by the factory when it is switched on.
    /// </summary>
    public static GameObject Shell(string name, Transform parent, BuildingColors colors)
    {
        var size = YardLayout.FactorySize;
        var shell = YardShapes.Node(name, parent, Vector3.Zero);
        var t = shell.Transform;
        YardShapes.Block("Walls", t, colors.Wall, new Vector3(0f, size.Y * 0.5f, 0f), size);
        YardShapes.Solid(shell, size, new Vector3(0f, size.Y * 0.5f, 0f));
        YardShapes.Block("Plinth", t, YardPalette.Foundation, new Vector3(0f, 0.12f, 0f), new Vector3(size.X + 0.08f, 0.24f, size.Z + 0.08f));
        YardShapes.Block("Stripe", t, colors.Sign, new Vector3(0f, size.Y - 0.75f, 0f), new Vector3(size.X + 0.06f, 0.4f, size.Z + 0.06f));
        YardShapes.Block("Roof", t, colors.Roof, new Vector3(0f, size.Y + 0.12f, 0f), new Vector3(size.X + 0.5f, 0.24f, size.Z + 0.5f));
        YardShapes.Block("Ridge", t, colors.Roof, new Vector3(0f, size.Y + 0.36f, 0.55f), new Vector3(size.X - 0.6f, 0.3f, size.Z * 0.4f));
        YardShapes.Shape("Chimney", t, PrimitiveShape.Cylinder, YardPalette.Chimney, new Vector3(size.X * 0.32f, size.Y + 0.75f, 0.8f), new Vector3(0.42f, 1.3f, 0.42f));
        YardShapes.Shape("ChimneyTop", t, PrimitiveShape.Cylinder, YardPalette.Fence, new Vector3(size.X * 0.32f, size.Y + 1.42f, 0.8f), new Vector3(0.48f, 0.12f, 0.48f));
        YardShapes.Block("Vent", t, YardPalette.Metal, new Vector3(-size.X * 0.3f, size.Y + 0.4f, 0.75f), new Vector3(0.5f, 0.32f, 0.5f));

        var front = -size.Z * 0.5f;

        // A sign board along the roof's front edge, leaning back towards the camera, with a box on it.
        var sign = YardShapes.Node("Sign", t, new Vector3(0f, size.Y + 0.62f, front + 0.1f));
        sign.Transform.LocalRotation = MathUtil.Euler(28f, 0f, 0f);
        YardShapes.Block("Board", sign.Transform, colors.Sign, Vector3.Zero, new Vector3(size.X * 0.72f, 0.85f, 0.14f));
        YardShapes.Block("Panel", sign.Transform, YardPalette.SignBoard, new Vector3(0f, 0f, -0.06f), new Vector3(size.X * 0.62f, 0.65f, 0.06f));
        YardShapes.Block("Icon", sign.Transform, YardPalette.Box, new Vector3(0f, -0.02f, -0.1f), new Vector3(0.6f, 0.42f, 0.06f));
        YardShapes.Block("IconBand", sign.Transform, YardPalette.BoxBand, new Vector3(0f, -0.02f, -0.13f), new Vector3(0.12f, 0.42f, 0.04f));
        YardShapes.Block("Post", t, YardPalette.Metal, new Vector3(-size.X * 0.3f, size.Y + 0.3f, front + 0.35f), new Vector3(0.08f, 0.5f, 0.08f));
        YardShapes.Block("Post", t, YardPalette.Metal, new Vector3(size.X * 0.3f, size.Y + 0.3f, front + 0.35f), new Vector3(0.08f, 0.5f, 0.08f));

        YardShapes.Block("Door", t, YardPalette.Door, new Vector3(0f, 0.82f, front - 0.015f), new Vector3(1.3f, 1.4f, 0.04f));
        YardShapes.Block("DoorFrame", t, colors.Roof, new Vector3(0f, 1.56f, front - 0.03f), new Vector3(1.5f, 0.12f, 0.06f));
        YardShapes.Block("WindowLeft", t, YardPalette.Window, new Vector3(-1.35f, 1.25f, front - 0.015f), new Vector3(0.6f, 0.5f, 0.04f));
        YardShapes.Block("WindowRight", t, YardPalette.Window, new Vector3(1.35f, 1.25f, front - 0.015f), new Vector3(0.6f, 0.5f, 0.04f));
        return shell;
    }

    /// <summary>A grey slab under the building; outside the factory's own object, so a locked lot still shows where it will stand.</summary>
    public static GameObject Foundation(Transform? parent, Vector3 factoryPosition)
    {
        var size = YardLayout.FactorySize;
        var slab = YardShapes.Marking("Foundation", parent, YardPalette.Foundation, factoryPosition, new Vector2(size.X + 0.6f, size.Z + 0.6f));
        YardShapes.Marking("Inner", slab.Transform.Parent, Color.Lerp(YardPalette.Foundation, YardPalette.Lawn, 0.35f), factoryPosition, new Vector2(size.X - 0.4f, size.Z - 0.4f), YardShapes.MarkingHeight * 1.6f);
        return slab.GameObject;
    }

    /// <summary>The table in front of the door, its top at the height the first waiting box rests on; solid.</summary>
    public static GameObject PickupTable(Transform parent, Vector3 localPosition)
    {
        var size = YardLayout.TableSize;
        var table = YardShapes.Node("PickupTable", parent, localPosition);
        var t = table.Transform;
        YardShapes.Block("Top", t, YardPalette.Table, new Vector3(0f, size.Y - 0.05f, 0f), new Vector3(size.X, 0.1f, size.Z));
        var legX = (size.X * 0.5f) - 0.08f;
        var legZ = (size.Z * 0.5f) - 0.08f;
        var legSize = new Vector3(0.1f, size.Y - 0.1f, 0.1f);
        var legY = (size.Y - 0.1f) * 0.5f;
        YardShapes.Block("Leg", t, YardPalette.TableLegs, new Vector3(-legX, legY, -legZ), legSize);
        YardShapes.Block("Leg", t, YardPalette.TableLegs, new Vector3(legX, legY, -legZ), legSize);
        YardShapes.Block("Leg", t, YardPalette.TableLegs, new Vector3(-legX, legY, legZ), legSize);
        YardShapes.Block("Leg", t, YardPalette.TableLegs, new Vector3(legX, legY, legZ), legSize);
        YardShapes.Solid(table, size, new Vector3(0f, size.Y * 0.5f, 0f));
        return table;
    }
}
