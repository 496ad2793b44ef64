/*
 * Checks that awaiting a tween allocates no memory once an engine is warm, and that two awaiters
 * of one tween both resume in order. Each allocation test first runs a full round of making,
 * awaiting and stepping, then counts bytes over later rounds of the same shape. The awaiting
 * routines bump a shared counter as they resume, so the final count shows that the measured frames
 * really finished their waits. The tweens must be made again before each round, since a finished
 * one gives nothing to wait for.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

/// <summary>A routine that awaits a tween adds nothing to what the tween itself cost: no listener list, no task.</summary>
[Collection(AllocationCounting.Name)]
public sealed class TweenAwaitAllocationTests : IDisposable
{
    private const int Count = 8;

    private readonly HeadlessHost host = new();
    private readonly Tween[] tweens = new Tween[Count];
    private int done;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The builder named here replaces the default one, which would put the suspended state machine
    /// on the heap at the first incomplete await and spoil the zero count.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask AwaitTween(Tween tween)
    {
        await tween;
        done++;
    }

    private void MakeTweens()
    {
        for (var i = 0; i < Count; i++)
        {
            var t = new GameObject("box " + i).Transform;
            // Durations run from 0.2 s to 0.55 s, so the awaiters resume on different frames; the
            // 40 frames stepped afterwards must outlast the longest.
            tweens[i] = t.DoMove(new Vector3(i, 1f, 0f), 0.2f + (i * 0.05f));
        }
    }

    private void AwaitAll()
    {
        for (var i = 0; i < Count; i++)
        {
            AwaitTween(tweens[i]).Forget();
        }
    }

    [Fact]
    public void Awaiting_tweens_side_by_side_allocates_nothing_once_warm()
    {
        // Converting an instance method to a delegate allocates, so both delegates are made once,
        // ahead of the count.
        Action make = MakeTweens;
        Action awaitAll = AwaitAll;
        host.Run(make);
        host.Run(awaitAll);
        host.Step(40);
        Assert.Equal(Count, done);

        TestKit.FillCaches();
        long allocated = 0;
        for (var round = 0; round < 3; round++)
        {
            // The tweens are made outside the count: only the awaiting is measured.
            host.Run(make);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(awaitAll);
            host.Step(40);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // One warm round and three measured ones, eight tweens each: 32 resumptions.
        Assert.Equal(Count * 4, done);
        Assert.Equal(0L, allocated);
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask AwaitCompletionOf(Tween tween)
    {
        await tween.AwaitCompletion();
        done++;
    }

    /// <summary>
    /// Completions awaited through <see cref="Tween.AwaitCompletion"/> are pooled per engine: another engine on its
    /// own thread holding many of them pending does not drain this one's, so its warm frames stay free.
    /// </summary>
    [Fact]
    public void Another_engine_holding_awaited_completions_does_not_make_this_one_allocate()
    {
        void AwaitCompletions()
        {
            for (var i = 0; i < Count; i++)
            {
                AwaitCompletionOf(tweens[i]).Forget();
            }
        }

        Action make = MakeTweens;
        Action awaitAll = AwaitCompletions;
        host.Run(make);
        host.Run(awaitAll);
        host.Step(40);

        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            using var otherHost = new HeadlessHost();
            var pending = new ValueTask[Count * 4];
            otherHost.Run(() =>
            {
                for (var i = 0; i < pending.Length; i++)
                {
                    // A 60 s tween on a host that is not stepped stays pending, so 32 completions,
                    // four times what this engine awaits, are held throughout the measurement.
                    pending[i] = new GameObject("other " + i).Transform.DoMove(Vector3.One, 60f).AwaitCompletion();
                }
            });
            holding.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        });
        other.Start();
        Assert.True(holding.Wait(TimeSpan.FromSeconds(10)));

        host.Run(make);
        var allocated = TestKit.AllocatedBy(() =>
        {
            host.Run(awaitAll);
            host.Step(40);
        });
        // Released only after the measurement; the join then lets the other host be disposed on
        // its own thread before the two events go.
        release.Set();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(Count * 2, done);
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void A_second_awaiter_of_one_tween_resumes_as_well_and_in_order()
    {
        var order = new List<int>();
        host.Run(() =>
        {
            var tween = new GameObject("box").Transform.DoMove(Vector3.One, 0.1f);
            Resume(tween, 1, order).Forget();
            Resume(tween, 2, order).Forget();
        });
        host.Step(20);

        Assert.Equal(new[] { 1, 2 }, order);
    }

    /// <summary>
    /// Uses the default builder, which may allocate; this routine serves the ordering test, where
    /// no bytes are counted.
    /// </summary>
    private static async ValueTask Resume(Tween tween, int id, List<int> order)
    {
        await tween;
        order.Add(id);
    }
}
