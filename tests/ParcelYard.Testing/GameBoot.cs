using ParcelYard.Composition;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;
using ParcelYard.Framework;
using ParcelYard.Systems;

namespace ParcelYard.Testing;

/// <summary>A headless run of the real game from the bootstrap scene; dispose it to quit and end the run.</summary>
public sealed class GameBoot : IDisposable
{
    /// <param name="beforeBoot">Runs on the engine before the first scene loads (to install a recording sound player, say).</param>
    /// <param name="tutorialFinished">Launches as a player who has seen every tutorial page, so none dims the yard.</param>
    public GameBoot(string? saveFolder = null, DateTimeOffset? clockStart = null, Action<GameEngine>? beforeBoot = null, bool debugLog = false, bool tutorialFinished = false)
    {
        Host = new HeadlessHost(saveFolder, clockStart);
        if (saveFolder is not null)
        {
            Host.KeepSaveFolder = true;
        }

        if (tutorialFinished)
        {
            ParcelYard.Testing.SeenTutorial.Mark(Host.SaveFolder);
        }

        beforeBoot?.Invoke(Host.Engine);
        GameScenes.Boot(Host.Engine, debugLog);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IObjectResolver Root => Engine.RootLifetimeScope!.Container;

    public T Resolve<T>()
        where T : class => Host.Run(() => Root.Resolve<T>());

    /// <summary>The game scope's container, once the game scene is up.</summary>
    public IObjectResolver GameScope => Host.Run(() => GameObject.FindObjectOfType<ParcelYard.Composition.GameInstaller>()!.Container);

    public T ResolveInGame<T>()
        where T : class => Host.Run(() => GameScope.Resolve<T>());

    public bool InGameScene => Engine.Scenes.ActiveScene.BuildIndex == 1;

    public IExitableState? ActiveState => Resolve<StateMachine>().ActiveState;

    /// <summary>The run's one save service, whose test seam sees every save.</summary>
    public LocalSaveService SaveService => Resolve<LocalSaveService>();

    public ICurrencyService Currencies => Resolve<ICurrencyService>();

    public float Money => Currencies.GetCurrency(CurrencyType.Money)!.Current;

    /// <summary>Adds the key of every later save to <paramref name="into"/>, in the order the saves happen.</summary>
    public List<string> RecordSaves(List<string>? into = null)
    {
        var keys = into ?? new List<string>();
        SaveService.SaveObserver = key => keys.Add(key);
        return keys;
    }

    /// <summary>The first active component of the kind in the running scenes (the player, a factory group...).</summary>
    public T Find<T>()
        where T : class => Host.Run(() => GameObject.FindObjectOfType<T>()) ?? throw new InvalidOperationException("No " + typeof(T).Name + " in the scene.");

    /// <summary>Steps until the game loop runs in the game scene.</summary>
    public void RunToGameLoop(int limit = 600)
    {
        try
        {
            Host.StepUntil(() => InGameScene && Resolve<ParcelYard.Framework.StateMachine>().ActiveState is ParcelYard.Framework.GameLoopState, limit);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + " Log:\n" + string.Join("\n", Host.Log.Entries.Select(x => x.Level + " " + x.Message)), e);
        }
    }

    /// <summary>The app goes to the background, as minimising the window does.</summary>
    public void Pause() => Engine.RaisePause(true);

    /// <summary>Quits as closing the window does, then ends the run.</summary>
    public void Quit()
    {
        Engine.RaiseQuit();
        Host.Dispose();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A save folder shared by several runs (a relaunch), removed at the end of the test.</summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parcelyard-relaunch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A fresh look at what is on disk, as a later launch would read it.</summary>
    public ParcelYard.Engine.Storage.KeyValueStore ReadStore() => new(Path, _ => { });

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
