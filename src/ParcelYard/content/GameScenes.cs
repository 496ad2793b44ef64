using System.Numerics;
using ParcelYard.Composition;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Systems;

namespace ParcelYard.Content;

/// <summary>The game's scenes by build index, and what each holds.</summary>
public static class GameScenes
{
    public const string BootstrapSceneName = "Bootstrap";
    public const string GameSceneName = "Game";

    /// <summary>
    /// Registers both scenes with the engine; the desktop and the tests start from build index 0. With
    /// <paramref name="debugLog"/> the game's own log lines reach the engine log (they are silent otherwise).
    /// </summary>
    public static void Register(GameEngine engine, bool debugLog = false)
    {
        engine.Scenes.Register((int)SceneEnum.BootstrapScene, BootstrapSceneName, _ => BuildBootstrap(debugLog));
        engine.Scenes.Register((int)SceneEnum.GameScene, GameSceneName, GameYard.Build);
        YardAssets.Register(engine.Assets);
    }

    /// <summary>Registers the scenes and loads the bootstrap scene.</summary>
    public static void Boot(GameEngine engine, bool debugLog = false)
    {
        Register(engine, debugLog);
        using var scope = engine.MakeCurrent();
        ParcelYard.Engine.Reactive.ReactiveSetup.RouteUnhandledErrors();
        Utility.TagExtensions.Init();
        engine.Scenes.LoadScene((int)SceneEnum.BootstrapScene);
    }

    private static void BuildBootstrap(bool debugLog)
    {
        BuildProjectContext(debugLog);

        // The loader keeps its own object across the switch to the game scene (it saves on pause and quit); the
        // scope sits apart so that it ends with the bootstrap scene.
        var loader = new GameObject("GameLoader").AddComponent<GameLoader>();
        var scope = new GameObject("BootstrapScope").AddComponent<BootstrapInstaller>();
        scope.gameLoader = loader;
    }

    /// <summary>The root scope's object: settings hub and providers, the loading curtain, the app-state relay.</summary>
    private static void BuildProjectContext(bool debugLog)
    {
        var root = new GameObject("ProjectContext");
        var settings = new GameObject("Settings");
        settings.Transform.SetParent(root.Transform);
        var hub = settings.AddComponent<SettingsProvider>();
        GameSettings.AddProviders(settings);

        var curtain = LoadingCurtains.Build(root.Transform);

        var devTools = new GameObject("DevTools");
        devTools.Transform.SetParent(root.Transform);

        // The provider's levels beyond its lists come from the root scope's randomizer, the one given the save store.
        var randomizer = root.AddComponent<LevelSettingsRandomizer>();
        settings.GetComponent<LevelSettingsProvider>()!.randomizer = randomizer;

        var appState = root.AddComponent<AppStateServiceService>();
        var installer = root.AddComponent<ProjectInstaller>();
        installer.settingsProvider = hub;
        installer.loadingCurtain = curtain;
        installer.levelSettingsRandomizer = randomizer;
        installer.devTools = devTools;
        installer.appStateServiceService = appState;
        installer.useDebugServices = debugLog;
    }
}
