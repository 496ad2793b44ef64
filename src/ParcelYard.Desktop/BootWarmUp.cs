using ParcelYard.Content;
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Desktop;

/// <summary>
/// Boots a throwaway headless copy of the game on a background thread while the main thread opens the window and
/// rasterises the fonts, so that the real boot finds its code compiled and its types loaded. The copy has its own
/// engine (engines are per thread), its own temporary save folder that is deleted after, and no window or sound;
/// it never saves over the player's file. A warm-up that fails only costs the time it took.
/// </summary>
internal static class BootWarmUp
{
    /// <summary>Frames the copy plays: the first frames of the real run are what it prepares.</summary>
    private const int Frames = 3;

    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Boot warm-up" };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
            GameScenes.Boot(host.Engine);
            host.Step(Frames);
        }
        catch (Exception)
        {
            // Nothing of it is kept; the real boot reports its own faults.
        }
    }
}
