using ParcelYard.Engine;

namespace ParcelYard.Desktop;

/// <summary>Draws the engine's canvases over the 3D scene and feeds pointer input to them.</summary>
internal static class DesktopUi
{
    /// <summary>Called once after the window opens (load the font, set the text measurer).</summary>
    public static void Initialize(GameEngine engine)
    {
        _ = engine;
    }

    /// <summary>Called every frame after the 3D scene is drawn, inside the drawing block.</summary>
    public static void Draw(GameEngine engine)
    {
        _ = engine;
    }

    public static void Shutdown()
    {
    }
}
