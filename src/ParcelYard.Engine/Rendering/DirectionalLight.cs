namespace ParcelYard.Engine.Rendering;

/// <summary>The scene's sun: light travels along its object's forward.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light every surface gets, lit side or not.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
}
