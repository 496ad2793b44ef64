using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;

namespace ParcelYard.Tests.Framework;

/// <summary>A headless run of the real game from the bootstrap scene; dispose it to quit and end the run.</summary>
public sealed class GameBoot : IDisposable
{
    /// <param name="beforeBoot">Runs on the engine before the first scene loads (to install a recording sound player, say).</param>
    public GameBoot(string? saveFolder = null, DateTimeOffset? clockStart = null, Action<GameEngine>? beforeBoot = null)
    {
        Host = new HeadlessHost(saveFolder, clockStart);
        if (saveFolder is not null)
        {
            Host.KeepSaveFolder = true;
        }

        beforeBoot?.Invoke(Host.Engine);
        GameScenes.Boot(Host.Engine);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IObjectResolver Root => Engine.RootLifetimeScope!.Container;

    public T Resolve<T>()
        where T : class => Host.Run(() => Root.Resolve<T>());

    /// <summary>The game scope's container, once the game scene is up.</summary>
    public IObjectResolver GameScope => Host.Run(() => GameObject.FindObjectOfType<ParcelYard.Framework.GameInstaller>()!.Container);

    public bool InGameScene => Engine.Scenes.ActiveScene.BuildIndex == 1;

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

    /// <summary>Quits as closing the window does, then ends the run.</summary>
    public void Quit()
    {
        Engine.RaiseQuit();
        Host.Dispose();
    }

    public void Dispose() => Host.Dispose();
}
