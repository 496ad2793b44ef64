using BenchmarkDotNet.Attributes;
using ParcelYard.Content;
using ParcelYard.Engine.Hosting;
using ParcelYard.Framework;

namespace ParcelYard.Benchmarks;

/// <summary>One frame of the real game on the headless host, measured once the loading is over and the yard runs.</summary>
[Config(typeof(FrameBenchmarkConfig))]
public class GameFrameBenchmarks
{
    private const int GameSceneIndex = (int)SceneEnum.GameScene;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        ParcelYard.Testing.SeenTutorial.Mark(host.SaveFolder);
        GameScenes.Boot(host.Engine);
        var loading = host.StepUntil(InGameLoop, limit: 1200);

        // Past the cover's hide and the first-frame work of the yard, into steady frames.
        host.StepSeconds(3f);
        var objects = host.Run(() => host.Engine.FindObjectsOfType<ParcelYard.Engine.Transform>().Length);
        Console.WriteLine($"// Game loop reached after {loading} frames; measuring with {objects} active objects.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Engine.RaiseQuit();
        host.Dispose();
    }

    [Benchmark(Description = "Game frame (headless)")]
    public void GameFrame() => host.Step();

    private bool InGameLoop() =>
        host.Engine.Scenes.ActiveScene.BuildIndex == GameSceneIndex
        && host.Engine.RootLifetimeScope?.Container.Resolve<StateMachine>().ActiveState is GameLoopState;
}
