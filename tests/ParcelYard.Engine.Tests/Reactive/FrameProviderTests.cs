/*
 * Checks how the engine's frame provider drives R3 streams, work items and frame-counting
 * operators. Each test subscribes to or registers with the provider of a headless host, then calls
 * Step, which runs whole frames synchronously, so the effects can be asserted as soon as it
 * returns. The provider's Count serves as the measure of what is still registered, and it is read
 * after a further frame has run.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using R3;

namespace ParcelYard.Engine.Tests.Reactive;

/// <summary>
/// xUnit runs classes that share a collection one after another, so the allocation test here does
/// not overlap one from another class in it.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class FrameProviderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own engine
    /// and frame counter.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_update_ticks_once_per_frame_on_the_frame_being_run()
    {
        var frames = new List<long>();
        // Between steps Frame already holds the number of the next frame to run, which is why the
        // first of the four ticks equals start itself.
        var start = host.Frame;
        using var subscription = Observable.EveryUpdate(host.Engine.FrameProvider).Subscribe(_ => frames.Add(host.Frame));

        host.Step(4);

        Assert.Equal(new[] { start, start + 1, start + 2, start + 3 }, frames);
    }

    [Fact]
    public void A_stream_subscribed_while_frames_run_starts_next_frame_and_a_disposed_one_is_dropped()
    {
        var provider = host.Engine.FrameProvider;
        var outer = 0;
        var inner = new List<long>();
        IDisposable? innerSubscription = null;
        IDisposable? outerSubscription = null;
        // The outer stream ticks in frames start to start + 2 and disposes itself in its third
        // callback. The inner one is subscribed during frame start, so its first tick is start +
        // 1.
        outerSubscription = Observable.EveryUpdate(provider).Subscribe(_ =>
        {
            outer++;
            if (outer == 1)
            {
                innerSubscription = Observable.EveryUpdate(provider).Subscribe(_ => inner.Add(host.Frame));
            }
            else if (outer == 3)
            {
                outerSubscription!.Dispose();
            }
        });

        var start = host.Frame;
        host.Step(5);

        Assert.Equal(3, outer);
        Assert.Equal(new[] { start + 1, start + 2, start + 3, start + 4 }, inner);
        Assert.Equal(1, provider.Count);
        innerSubscription!.Dispose();
        host.Step();
        Assert.Equal(0, provider.Count);
    }

    [Fact]
    public void A_throwing_work_item_is_logged_and_dropped_while_the_others_run()
    {
        var ticks = 0;
        using var subscription = Observable.EveryUpdate(host.Engine.FrameProvider).Subscribe(_ => ticks++);
        // An item that stayed registered would throw in all three frames. Assert.Single accepts
        // exactly one matching message, so it also proves the drop.
        host.Engine.FrameProvider.Register(new Throwing());

        host.Step(3);

        Assert.Equal(3, ticks);
        Assert.Single(host.Log.Messages(LogLevel.Error), m => m.Contains("work item blew up", StringComparison.Ordinal));
        Assert.Equal(1, host.Engine.FrameProvider.Count);
    }

    [Fact]
    public void Frame_operators_count_engine_frames()
    {
        var done = false;
        var values = 0;
        using var subscription = Observable.EveryUpdate(host.Engine.FrameProvider).Take(3).Subscribe(_ => values++, _ => done = true);
        var delayed = false;
        using var timer = Observable.TimerFrame(5, host.Engine.FrameProvider).Subscribe(_ => delayed = true);

        // Four frames are enough for Take(3) to complete but too few for the five-frame timer; two
        // more take it past its due frame.
        host.Step(4);
        Assert.Equal(3, values);
        Assert.True(done);
        Assert.False(delayed);
        host.Step(2);
        Assert.True(delayed);
    }

    [Fact]
    public void Steady_every_update_streams_allocate_nothing()
    {
        var ticks = 0;
        using var a = Observable.EveryUpdate(host.Engine.FrameProvider).Subscribe(_ => ticks++);
        using var b = Observable.EveryUpdate(host.Engine.FrameProvider).Where(_ => ticks % 2 == 0).Subscribe(_ => ticks++);
        // Warm-up keeps first-run costs out of the measurement. Stream a alone then gives 10 + 120
        // = 130 ticks, enough for the check that the streams really ran.
        host.Step(10);

        var allocated = TestKit.AllocatedBy(() => host.Step(120));

        Assert.True(ticks > 120);
        Assert.Equal(0, allocated);
    }

    private sealed class Throwing : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount) => throw new InvalidOperationException("work item blew up");
    }
}
