/*
 * Checks the engine's frame loop on a headless host: how scaled time is split between fixed steps
 * and frames, the order of work within one frame, and that a settled frame allocates nothing. The
 * tests build components inside host.Run, step the host so that they settle, reset what was
 * recorded, then drive the loop with Step or Tick and compare totals, a call list or a byte count.
 * xUnit creates the class anew for each case, so no case sees another's host.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using R3;

namespace ParcelYard.Engine.Tests.Core;

/// <summary>Frame time as hooks see it, and the cost of a steady frame.</summary>
[Collection(AllocationCounting.Name)]
public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Both hooks read the same Time.DeltaTime, so the sums match the clock only if the loop makes
    /// it the fixed delta during FixedUpdate and the scaled frame delta during Update.
    /// </summary>
    private sealed class TimeSums : Component
    {
        public double Fixed;
        public double Frame;

        protected internal override void FixedUpdate() => Fixed += Time.DeltaTime;

        protected internal override void Update() => Frame += Time.DeltaTime;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Fixed_and_frame_hooks_both_add_up_to_scaled_time(float timeScale)
    {
        var sums = host.Run(() => new GameObject("sums").AddComponent<TimeSums>());
        host.Step();
        host.Engine.Time.TimeScale = timeScale;
        // The clock reading and the zeroed sums start from the same moment, after the warm-up
        // step, so both cover just the 120 steps below.
        var start = host.Engine.Time.Time;
        sums.Fixed = sums.Frame = 0;

        host.Step(120);

        var scaled = host.Engine.Time.Time - start;
        // The 120 steps make 2 seconds unscaled, 1/60 second each, so a scale of 0.5 gives 1
        // second and a scale of 2 gives 4.
        Assert.Equal(2.0 * timeScale, scaled, 3);
        Assert.Equal(scaled, sums.Frame, 3);
        // Each fixed step stands for one fixed delta of scaled time, so the sum trails by less than a step.
        Assert.InRange(scaled - sums.Fixed, -1e-3, host.Engine.Time.FixedDeltaTime + 1e-3);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>Frame deltas are given in fixed steps; the loop runs at most 8 steps a frame and drops a longer backlog.</summary>
    [Theory]
    [InlineData("1,1,1", 3)]
    [InlineData("0.5,0.5,0.5,0.5", 2)]
    [InlineData("8.5,0.5", 9)]
    [InlineData("7.9,7.9,7.9,7.9", 31)]
    [InlineData("20,1", 9)]
    [InlineData("12,0.5,0.5", 9)]
    public void Fixed_steps_follow_scaled_time_up_to_the_cap(string frames, int expected)
    {
        var counter = host.Run(() => new GameObject("counter").AddComponent<StepCounter>());
        host.Step();
        counter.Steps = 0;
        var step = host.Engine.Time.FixedDeltaTime;

        // For 8.5 then 0.5, the first frame runs 8 steps and keeps half a step, which the second
        // completes: 9. For 12, 0.5, 0.5, the first runs 8 and drops the other 4, and the two
        // halves make one more: 9. Four frames of 7.9 run 7, 8, 8 and 8: 31.
        foreach (var f in frames.Split(','))
        {
            host.Engine.Tick(float.Parse(f, System.Globalization.CultureInfo.InvariantCulture) * step);
        }

        Assert.Equal(expected, counter.Steps);
    }

    private sealed class PhaseLog(List<string> calls) : IFrameHook
    {
        public void Run(FramePhase phase) => calls.Add("hook." + phase);
    }

    /// <summary>Work of every kind queued between two frames lands in the phases the loop's own file lists.</summary>
    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var calls = new List<string>();
        var hooks = new PhaseLog(calls);
        host.Engine.AddHook(FramePhase.Input, hooks);
        host.Engine.AddHook(FramePhase.Late, hooks);
        host.Engine.AddHook(FramePhase.PreRender, hooks);
        var doomed = host.Run(() =>
        {
            new GameObject("a").Record(calls, "a");
            return new GameObject("d").Record(calls, "d", r => r.RecordsFixedUpdate = false);
        });
        // Objects a and d get a whole frame before the measured one, so their Start calls are over
        // and only b's shows up in the expected list.
        host.Step();

        host.Run(() =>
        {
            new GameObject("b").Record(calls, "b", r => r.RecordsFixedUpdate = false);
            // Destroy takes effect late: d still gets Update and LateUpdate in the coming frame
            // and is torn down after the end-of-frame wait resumes.
            GameObject.Destroy(doomed.GameObject);
            SynchronizationContext.Current!.Post(_ => calls.Add("continuation"), null);
            _ = After(Frame.NextFrame(), "next frame");
            _ = After(Frame.EndOfFrame(), "end of frame");
            Tweening.DelayedCall(0f, () => calls.Add("tween"));
        });
        using var stream = Observable.EveryUpdate(host.Engine.FrameProvider).Take(1).Subscribe(_ => calls.Add("frame stream"));
        // Clearing last removes whatever the warm-up frame and the setup of b recorded, so the
        // list holds one frame only.
        calls.Clear();
        host.Step();

        Assert.Equal(
            new[]
            {
                "hook.Input",
                "a.FixedUpdate",
                "b.Start",
                "a.Update", "d.Update", "b.Update",
                "continuation", "next frame", "frame stream",
                "tween",
                "a.LateUpdate", "d.LateUpdate", "b.LateUpdate", "hook.Late",
                "end of frame", "d.OnDisable", "d.OnDestroy",
                "hook.PreRender",
            },
            calls);

        // Runs at once up to the await, so the wait is registered before the frame starts and the
        // call is logged when the loop resumes it.
        async Task After(FrameAwaitable wait, string call)
        {
            await wait;
            calls.Add(call);
        }
    }

    /// <summary>
    /// Moves, turns and rescales its object in every Update and reads world-space values back, so
    /// the counted frames do real transform work through parent and child.
    /// </summary>
    private sealed class Spinner : Component
    {
        public Transform? Child;
        public Vector3 Seen;
        public float Angle;

        protected internal override void FixedUpdate() => Angle += 1f;

        protected internal override void Update()
        {
            Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            Transform.LocalRotation = MathUtil.Euler(0, Angle, 0);
            // The X scale alternates as Angle grows by one: 3 gives 1 + 1 = 2, and 4 gives 1 + 0 =
            // 1.
            Transform.LocalScale = new Vector3(1 + (Angle % 2), 1, 1);
            // Child is set on the parents' spinners only; there the read depends on the parent
            // transform changed just above.
            if (Child is not null)
            {
                Seen = Child.Position + Child.Forward;
            }
        }

        protected internal override void LateUpdate()
        {
            if (!Enabled)
            {
                return;
            }

            Seen += Transform.TransformPoint(Vector3.One);
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        host.Run(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                var parent = new GameObject("parent" + i);
                var child = new GameObject("child" + i);
                child.Transform.SetParent(parent.Transform);
                child.AddComponent<Spinner>();
                parent.AddComponent<Spinner>().Child = child.Transform;
            }
        });
        // These frames let Start and other first-use work finish, so that their allocations fall
        // outside the count.
        host.Step(30);

        // The lambda is created before AllocatedBy takes its first reading, so the delegate itself
        // is not counted.
        var allocated = TestKit.AllocatedBy(() => host.Step(60));

        Assert.Equal(0, allocated);
    }
}
