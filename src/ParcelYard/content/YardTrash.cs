using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Production;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>
/// The trash bin: a green bin on a violet disc, unlike every pad that takes boxes to use them, with its hint in front
/// of the bin; walking onto the disc throws every carried box in.
/// </summary>
public static class YardTrash
{
    /// <summary>
    /// The solid box reaches 0.5 from the centre, so 1.1 units of disc stay free in front of each
    /// face to stand on.
    /// </summary>
    public const float ZoneRadius = 1.6f;

    /// <summary>From the disc's middle: its hint, on the disc's near side so the bin does not stand in the text.</summary>
    public static readonly Vector3 HintAt = new(0f, 0f, -0.95f);

    public static TrashBin Build(Transform? parent, Vector3 position, Tag? playerTag = null)
    {
        var root = YardShapes.Node("TrashBin", parent, position);
        var t = root.Transform;
        var zone = YardShapes.RoundZone("TrashZone", t, Vector3.Zero, ZoneRadius, YardPalette.TrashPad, YardPalette.TrashPadEdge);
        YardHints.Over(zone, YardHints.Trash, playerTag, HintAt);

        YardShapes.Shape("Bin", t, PrimitiveShape.Cylinder, YardPalette.Bin, new Vector3(0f, 0.55f, 0f), new Vector3(0.95f, 1.1f, 0.95f));
        YardShapes.Shape("Rim", t, PrimitiveShape.Cylinder, YardPalette.BinRim, new Vector3(0f, 1.12f, 0f), new Vector3(1.08f, 0.08f, 1.08f));
        YardShapes.Shape("Hole", t, PrimitiveShape.Cylinder, YardPalette.Door, new Vector3(0f, 1.15f, 0f), new Vector3(0.8f, 0.04f, 0.8f));
        var lid = YardShapes.Shape("Lid", t, PrimitiveShape.Cylinder, YardPalette.BinRim, new Vector3(0f, 1.45f, 0.55f), new Vector3(1.05f, 0.06f, 1.05f));
        lid.Transform.LocalRotation = MathUtil.Euler(-70f, 0f, 0f);
        YardShapes.Block("Band", t, YardPalette.Fence, new Vector3(0f, 0.6f, -0.47f), new Vector3(0.5f, 0.12f, 0.04f));
        YardShapes.Solid(root, new Vector3(1f, 1.2f, 1f), new Vector3(0f, 0.6f, 0f));

        var target = YardShapes.Node("TrashTarget", t, new Vector3(0f, 1.05f, 0f));
        var bin = root.AddComponent<TrashBin>();
        bin.triggerObserver = zone;
        bin.trashTarget = target.Transform;
        return bin;
    }
}
