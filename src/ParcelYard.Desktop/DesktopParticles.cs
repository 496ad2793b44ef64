using ParcelYard.Engine;

namespace ParcelYard.Desktop;

/// <summary>Draws the scene's particle systems; called inside the 3D drawing block.</summary>
internal static class DesktopParticles
{
    public static void Draw3D(GameEngine engine)
    {
        _ = engine;
    }
}
