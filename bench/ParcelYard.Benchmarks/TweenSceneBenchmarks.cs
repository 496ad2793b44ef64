/*
 * Steps a headless host whose scene is built once, before measuring starts. Setup, measured frames
 * and cleanup share that host, so the endless tweens carry on from one call to the next instead of
 * restarting.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Benchmarks;

/// <summary>One frame of an engine-only scene: 200 boxes, each moving and turning on endless yoyo tweens.</summary>
[Config(typeof(FrameBenchmarkConfig))]
public class TweenSceneBenchmarks
{
    public const int ObjectCount = 200;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Run(() =>
        {
            for (var i = 0; i < ObjectCount; i++)
            {
                var box = new GameObject("Box " + i);
                var renderer = box.AddComponent<MeshRenderer>();
                renderer.Shape = PrimitiveShape.Box;
                renderer.Color = new Color(0.3f + (i % 5 * 0.1f), 0.5f, 0.8f);
                var t = box.Transform;
                // Integer division gives the row: 20 columns by 10 rows, so box 47 starts at (7,
                // 0, 2).
                t.Position = new Vector3(i % 20, 0f, i / 20);
                // Durations run from 0.5 to 1.1 s by i % 7, so neighbours reverse on different
                // frames; box 47 takes 1.0 s.
                t.DoMove(new Vector3(i % 20, 2f, (i / 20) + 1f), 0.5f + (i % 7 * 0.1f)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                t.DoRotate(new Vector3(0f, 90f, 0f), 0.75f).SetLoops(-1, LoopType.Yoyo).SetDelay(i % 5 * 0.1f);
            }
        });

        // Two seconds at 60 frames a second outlast the longest turn delay, 0.4 s, so measuring
        // starts with both tweens running on every box.
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "200 looping tween objects")]
    public void TweenSceneFrame() => host.Step();
}
