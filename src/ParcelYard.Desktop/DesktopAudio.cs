using ParcelYard.Engine;

namespace ParcelYard.Desktop;

/// <summary>Plays the engine's sounds through the window's audio device.</summary>
internal static class DesktopAudio
{
    /// <summary>Called once after the window opens.</summary>
    public static void Initialize(GameEngine engine)
    {
        _ = engine;
    }

    /// <summary>Called once a frame.</summary>
    public static void Update(GameEngine engine)
    {
        _ = engine;
    }

    public static void Shutdown()
    {
    }
}
