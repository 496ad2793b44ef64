namespace ParcelYard.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward (+Z).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>The main camera draws the scene; the first enabled one marked main is used.</summary>
    public bool IsMain { get; set; } = true;

    public static Camera? Main => GameEngine.Current.FindObjectOfType<Camera>() is { } first && first.IsMain ? first : FindMain();

    private static Camera? FindMain()
    {
        foreach (var camera in GameEngine.Current.FindObjectsOfType<Camera>())
        {
            if (camera.IsMain)
            {
                return camera;
            }
        }

        return null;
    }
}
