using System.Numerics;
using ParcelYard.Engine.Physics;

namespace ParcelYard.Engine.Rendering;

/// <summary>
/// Primitive shapes a renderer can draw, centred on their object: a unit box, a sphere 1 across, a cylinder 1 across
/// and 1 tall, a capsule 1 across and 2 tall (along Y) and a flat 10x10 plane in XZ.
/// </summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}

/// <summary>Draws one primitive shape at its object's transform, lit by the scene's directional light.</summary>
public sealed class MeshRenderer : Component, IColorTarget
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Color Color { get; set; } = Color.White;

    private IReadOnlyList<Material> materials = Array.Empty<Material>();
    private Material[]? ownMaterials;

    /// <summary>The renderer's materials, perhaps shared with other renderers; when there is one, the first one's colour is drawn instead of <see cref="Color"/>.</summary>
    public IReadOnlyList<Material> Materials
    {
        get => materials;
        set
        {
            materials = value ?? Array.Empty<Material>();
            ownMaterials = null;
        }
    }

    /// <summary>
    /// The renderer's own copies of its materials: the first use copies each of <see cref="Materials"/> and puts the
    /// copies in their place, so a change to them shows on this renderer only. Later uses give the same copies until
    /// <see cref="Materials"/> is set again.
    /// </summary>
    public IReadOnlyList<Material> OwnMaterials
    {
        get
        {
            if (ownMaterials is null)
            {
                var copies = new Material[materials.Count];
                for (var i = 0; i < copies.Length; i++)
                {
                    copies[i] = materials[i] is { } shared ? new Material(shared) : null!;
                }

                materials = copies;
                ownMaterials = copies;
            }

            return ownMaterials;
        }
    }

    /// <summary>The colour the renderer draws: its first material's, or its own.</summary>
    public Color DrawColor => Materials.Count > 0 && Materials[0] is { } first ? first.Color : Color;

    /// <summary>Drawn at full colour, without lighting (signs, glowing pads).</summary>
    public bool Unlit { get; set; }

    /// <summary>World axis-aligned box around the drawn shape (tight for rotated round shapes).</summary>
    public Bounds Bounds => ShapeBounds(Shape, Transform.LocalToWorldMatrix);

    /// <summary>World bounds of <paramref name="shape"/> drawn with the local-to-world matrix <paramref name="m"/>.</summary>
    public static Bounds ShapeBounds(PrimitiveShape shape, Matrix4x4 m)
    {
        // Rows of the matrix are the images of the local axes.
        var ux = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13));
        var uy = Vector3.Abs(new Vector3(m.M21, m.M22, m.M23));
        var uz = Vector3.Abs(new Vector3(m.M31, m.M32, m.M33));
        var extents = shape switch
        {
            PrimitiveShape.Sphere => 0.5f * Length(ux, uy, uz),
            PrimitiveShape.Cylinder => (0.5f * uy) + (0.5f * Length(ux, Vector3.Zero, uz)),
            PrimitiveShape.Capsule => (0.5f * uy) + (0.5f * Length(ux, uy, uz)),
            PrimitiveShape.Plane => 5f * (ux + uz),
            _ => 0.5f * (ux + uy + uz),
        };
        return new Bounds(m.Translation, extents * 2f);
    }

    /// <summary>Per world axis, the length of the vector made of that axis' parts of a, b and c.</summary>
    private static Vector3 Length(Vector3 a, Vector3 b, Vector3 c) => Vector3.SquareRoot((a * a) + (b * b) + (c * c));
}
