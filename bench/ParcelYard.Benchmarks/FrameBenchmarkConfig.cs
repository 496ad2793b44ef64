using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace ParcelYard.Benchmarks;

/// <summary>
/// A short in-process job: three warm-ups and three measured iterations, no generated project to build, so the whole
/// run stays well under a minute. Allocated bytes per op are per frame, since every op is one frame.
/// </summary>
public sealed class FrameBenchmarkConfig : ManualConfig
{
    public FrameBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithId("ShortInProcess"));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}
