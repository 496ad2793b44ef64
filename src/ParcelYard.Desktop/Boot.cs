using ParcelYard.Content;
using ParcelYard.Engine;

namespace ParcelYard.Desktop;

/// <summary>
/// Where the desktop program hands over to the game: which scenes exist and which one opens first. The window, the
/// renderer and the input know nothing of what the scenes contain.
/// </summary>
internal static class Boot
{
    public const int FirstSceneIndex = 0;

    /// <summary>Registers the game's scenes (or the renderer's test scene alone) and opens build index 0.</summary>
    public static void Start(GameEngine engine, bool demo, bool debugLog = false)
    {
        if (demo)
        {
            engine.Scenes.Register(FirstSceneIndex, DemoScene.Name, DemoScene.Build);
            using var current = engine.MakeCurrent();
            engine.Scenes.LoadScene(FirstSceneIndex);
            return;
        }

        GameScenes.Boot(engine, debugLog);
    }
}
