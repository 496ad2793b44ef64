/*
 * Groups tests of separate engine features: immediate destruction, hide flags, seeded random
 * numbers, switching to the main thread, and key state. All use a fresh HeadlessHost per test. The
 * threading tests depend on the test's own thread being the engine's main thread, where host.Step
 * runs queued continuations. A nested Recorder logs OnDisable and OnDestroy with the object's
 * name, to show the order of hooks.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.Tasks;

namespace ParcelYard.Engine.Tests.Core;

public sealed class EngineAdditionsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected internal override void OnDisable() => Calls.Add("disable " + Name);

        protected internal override void OnDestroy() => Calls.Add("destroy " + Name);
    }

    [Fact]
    public void Destroy_immediate_runs_the_hooks_and_destroys_the_hierarchy_before_it_returns()
    {
        var calls = new List<string>();
        host.Run(() =>
        {
            var parent = new GameObject("parent");
            var child = new GameObject("child");
            child.Transform.SetParent(parent.Transform);
            var keep = new GameObject("keep");
            // The child changes parents before it dies, so the later check on keep shows that the
            // link is removed from the current parent.
            child.Transform.SetParent(keep.Transform);
            var recorder = child.AddComponent<Recorder>();

            GameObject.DestroyImmediate(child);

            // These asserts sit in the same Run as the call: no frame has passed, so hooks and
            // unlinking must be finished when DestroyImmediate returns.
            Assert.True(child.IsDestroyed);
            Assert.False(recorder.IsAlive);
            Assert.Equal(new[] { "disable child", "destroy child" }, recorder.Calls);
            Assert.Equal(0, keep.Transform.ChildCount);
            Assert.False(keep.IsDestroyed);
            // Destroying an object that is already gone must pass without an exception, and the
            // step after this block must then run cleanly too.
            GameObject.DestroyImmediate(child);
        });

        host.Step();
    }

    [Fact]
    public void Hide_flags_are_kept_on_the_object()
    {
        host.Run(() =>
        {
            var go = new GameObject("hidden");
            Assert.Equal(HideFlags.None, go.HideFlags);
            go.HideFlags = HideFlags.HideAndDontSave;
            // HideAndDontSave is a combination of flags, so HasFlag has to find both of these
            // parts in it.
            Assert.True(go.HideFlags.HasFlag(HideFlags.HideInHierarchy));
            Assert.True(go.HideFlags.HasFlag(HideFlags.DontSaveInEditor));
        });
    }

    [Fact]
    public void A_seeded_random_source_repeats_its_sequence_and_stays_in_range()
    {
        var random = host.Engine.Random;
        random.Seed(42);
        var first = new[] { random.Value, random.Value, random.Value };
        // Seeding again with the same number restarts the sequence, so the next three values must
        // equal the first three.
        random.Seed(42);
        var again = new[] { random.Value, random.Value, random.Value };

        Assert.Equal(first, again);
        for (var i = 0; i < 200; i++)
        {
            var v = random.Value;
            Assert.InRange(v, 0f, 1f);
            // The upper bound of the integer range is exclusive: Range(2, 5) gives 2, 3 or 4.
            Assert.InRange(random.Range(2, 5), 2, 4);
        }
    }

    [Fact]
    public async Task Switching_to_the_main_thread_from_a_pool_thread_continues_in_the_next_frame_update()
    {
        int? threadAfterSwitch = null;
        long? frameAfterSwitch = null;
        // Taken before the first await, since the test itself may continue on another thread after
        // awaiting the work.
        var mainThread = Environment.CurrentManagedThreadId;
        var engine = host.Engine;

        var work = Task.Run(async () =>
        {
            await MainThread.SwitchTo(engine);
            threadAfterSwitch = Environment.CurrentManagedThreadId;
            frameAfterSwitch = engine.Time.FrameCount;
        });

        // Waits until the pool thread has queued its continuation; stepping earlier could run a
        // frame with nothing in the queue, and the work would then never finish. The time limit
        // turns a hang into a failure.
        Assert.True(SpinWait.SpinUntil(() => engine.Scheduler.Pending > 0, TimeSpan.FromSeconds(10)));
        // Queued but not run: without a step the continuation may not go on, least of all on the
        // pool thread.
        Assert.Null(threadAfterSwitch);
        // Read before the step, because the continuation runs inside that frame and must see this
        // same number.
        var frame = host.Frame;
        host.Step();

        await work.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(mainThread, threadAfterSwitch);
        Assert.Equal(frame, frameAfterSwitch);
    }

    [Fact]
    public void Switching_while_on_the_main_thread_goes_on_at_once()
    {
        var ran = false;
        host.Run(() =>
        {
            async Task Switch()
            {
                await MainThread.SwitchTo(host.Engine);
                ran = true;
            }

            // The task is dropped on purpose. On the main thread SwitchTo completes synchronously,
            // so the method has run to its end when the call returns and no step is needed.
            _ = Switch();
        });

        Assert.True(ran);
    }

    [Theory]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.F1)]
    [InlineData(Key.F5)]
    public void The_new_keys_hold_and_press_like_the_others(Key key)
    {
        var input = host.Engine.Input;
        input.SetKey(key, true);
        Assert.True(input.IsKeyHeld(key) && input.WasKeyPressed(key));

        // EndFrame clears only the "pressed this frame" state. The key stays held until SetKey
        // reports it as up.
        input.EndFrame();
        Assert.True(input.IsKeyHeld(key));
        Assert.False(input.WasKeyPressed(key));
    }
}
