using BenchmarkDotNet.Attributes;
using ParcelYard.Content;
using ParcelYard.Engine.Hosting;
using ParcelYard.Framework;

namespace ParcelYard.Benchmarks;

/// <summary>
/// One frame of the real game on the headless host with the yard at work: the creation factory full, boxes waiting
/// at the packing factory and one in its machine, a loaded truck on its trip. The setup plays the road by the
/// joystick to get there. The busy stretch lasts seconds of game time, so every iteration plays its way into it
/// afresh (after playing it once through, so that nothing in it happens for the first time) and measures the ten
/// seconds (600 frames) that follow: the trip and the packing going on together.
/// </summary>
[Config(typeof(FrameBenchmarkConfig))]
[InvocationCount(FramesPerIteration, 1)]
public class BusyYardBenchmarks
{
    public const int FramesPerIteration = 600;

    private HeadlessHost host = null!;
    private YardDriver driver = null!;

    [IterationSetup]
    public void Setup()
    {
        host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        ParcelYard.Testing.SeenTutorial.Mark(host.SaveFolder);
        GameScenes.Boot(host.Engine);
        host.StepUntil(InGameLoop, limit: 1200);
        driver = new YardDriver(host);
        WarmUp();
        driver.DriveIntoBusyYard();
        Console.WriteLine($"// Busy yard at frame {host.Frame}: {driver.Describe()}");
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// After the run, at frame {host.Frame}: {driver.Describe()}");
        host.Engine.RaiseQuit();
        host.Dispose();
    }

    /// <summary>
    /// The busy stretch once before, played to its end: its trips delivered and their bills collected. The measured
    /// frames then see nothing for the first time in this run (the first bill made, the truck's first trip).
    /// </summary>
    private void WarmUp()
    {
        driver.DriveIntoBusyYard();
        driver.WaitForTheBill(1);
        var packing = driver.PackingFactory;
        int Left() => host.Run(() => packing.OrdersInPacking.Count + packing.ActiveOrders.Count);
        while (Left() > 0)
        {
            var bills = host.Run(() => driver.Pile.ReadyMoney.Count);
            driver.PickUpPacked(Math.Min(2, Left()));
            driver.DropAtDelivering();
            driver.WaitForTheBill(bills + 1);
        }

        driver.CollectThePile();
    }

    [Benchmark(Description = "Busy yard frame (headless)")]
    public void BusyFrame() => host.Step();

    private bool InGameLoop() =>
        host.Engine.Scenes.ActiveScene.BuildIndex == (int)SceneEnum.GameScene
        && host.Engine.RootLifetimeScope?.Container.Resolve<StateMachine>().ActiveState is GameLoopState;
}
