using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;

namespace ParcelYard.Tests.Framework;

/// <summary>A headless run of the real game from the bootstrap scene; dispose it to quit and end the run.</summary>
public sealed class GameBoot : IDisposable
{
    public GameBoot(string? saveFolder = null, DateTimeOffset? clockStart = null, bool debugLog = false)
    {
        Host = new HeadlessHost(saveFolder, clockStart);
        if (saveFolder is not null)
        {
            Host.KeepSaveFolder = true;
        }

        GameScenes.Boot(Host.Engine, debugLog);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IObjectResolver Root => Engine.RootLifetimeScope!.Container;

    public T Resolve<T>()
        where T : class => Host.Run(() => Root.Resolve<T>());

    /// <summary>The game scope's container, once the game scene is up.</summary>
    public IObjectResolver GameScope => Host.Run(() => GameObject.FindObjectOfType<ParcelYard.Framework.GameInstaller>()!.Container);

    public bool InGameScene => Engine.Scenes.ActiveScene.BuildIndex == 1;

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
