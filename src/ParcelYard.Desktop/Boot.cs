using ParcelYard.Engine;

namespace ParcelYard.Desktop;

/// <summary>
/// Where the desktop program hands over to the game: which scenes exist and which one opens first. The window, the
/// renderer and the input know nothing of what the scenes contain.
/// </summary>
internal static class Boot
{
    public const int FirstSceneIndex = 0;

    /// <summary>Registers every scene by build index. The game's bootstrap scene takes index 0 here.</summary>
    public static void RegisterScenes(GameEngine engine)
    {
        engine.Scenes.Register(FirstSceneIndex, DemoScene.Name, DemoScene.Build);
    }

    /// <summary>Opens the first scene before the first frame, so frame one already draws it.</summary>
    public static void LoadFirstScene(GameEngine engine)
    {
        using var current = engine.MakeCurrent();
        engine.Scenes.LoadScene(FirstSceneIndex);
    }
}
