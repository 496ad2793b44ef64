namespace ParcelYard.Engine.Rendering;

/// <summary>Primitive shapes a renderer can draw, each of unit size centred on its object (the plane is 10x10).</summary>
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

    /// <summary>Drawn at full colour, without lighting (signs, glowing pads).</summary>
    public bool Unlit { get; set; }
}
