/*
 * Drives animators on a headless engine host to check how time passes in a state, when events
 * fire, what pose code receives and that a steady frame allocates nothing. Each test builds an
 * AnimatorController, attaches an animator through the host, steps a known number of frames and
 * compares the state with hand-computed values. The expected values rest on a step of 1/60 s and
 * on the first state being entered in the first stepped frame, so changing either shifts them.
 */
using System.Numerics;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Engine.Tests.Animation;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the
/// allocation test here apart from other members of the collection.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class AnimatorTimeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own host, and a
    /// changed time scale or frame count does not reach the next test.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// No state is entered until the host is stepped, so a test can subscribe to EventRaised after
    /// attaching and still receive an event placed at time 0.
    /// </summary>
    private Animator Attach(AnimatorController controller) => host.Run(() =>
    {
        var animator = new GameObject("animated").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    });

    /// <summary>
    /// The unsigned 32-bit hash is reinterpreted as a signed int: "a" hashes to 0xE40C292C,
    /// 3826002220, which reads as -468965076. The accented letter takes two bytes in UTF-8, so its
    /// row fails for a hash taken over UTF-16 characters.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("foobar", -1080231576)]
    [InlineData("\u00e9", 513665217)]
    public void StringToHash_is_32_bit_FNV1a_of_the_utf8_name(string name, int expected)
    {
        Assert.Equal(expected, Animator.StringToHash(name));
    }

    /// <summary>
    /// Parameters are also addressed by hash alone, so two names with the same hash could not be
    /// told apart.
    /// </summary>
    [Fact]
    public void StringToHash_tells_the_game_names_apart()
    {
        var names = new[] { "Speed", "IsCarrying", "StartPack", "Pack", "FinishPack", "Open", "Close", "Pressed" };
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
    }

    /// <summary>
    /// Expected is seconds * stateSpeed * animatorSpeed / length, as in 5 * 1 * 1 / 2 = 2.5. The
    /// second row shows that a state that does not loop also counts past 1, and the last that a
    /// state speed of 0 holds the time at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 1f, 1f, 5f, 2.5f)]
    [InlineData(false, 2f, 1f, 1f, 3f, 1.5f)]
    [InlineData(true, 1f, 2f, 1f, 1f, 2f)]
    [InlineData(true, 1f, 1f, 0.5f, 1f, 0.5f)]
    [InlineData(true, 1f, 0f, 1f, 1f, 0f)]
    public void Normalized_time_counts_loops_played(bool loop, float length, float stateSpeed, float animatorSpeed, float seconds, float expected)
    {
        var c = new AnimatorController();
        c.AddState("S", length, loop, stateSpeed);
        var animator = Attach(c);
        animator.Speed = animatorSpeed;

        host.StepSeconds(seconds);

        var info = animator.GetCurrentStateInfo();
        Assert.Equal(expected, info.NormalizedTime, 3);
        Assert.Equal(stateSpeed, info.Speed);
        Assert.Equal(loop, info.Loop);
    }

    [Fact]
    public void Scaled_time_pauses_the_animator_unless_it_runs_on_unscaled_time()
    {
        var c = new AnimatorController();
        c.AddState("S", loop: true);
        var scaled = Attach(c);
        var unscaled = Attach(c);
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        host.Engine.Time.TimeScale = 0f;

        // Thirty frames are 0.5 s, half of the state's default length of 1 s.
        host.Step(30);

        Assert.Equal(0f, scaled.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal(0.5f, unscaled.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void Pose_code_sees_the_loop_fraction_and_a_state_that_does_not_loop_holds_its_end()
    {
        // The pose lambdas capture these variables, not their values, so the controller can be
        // built first. Both must be set before the first step runs a pose.
        Transform lid = null!, wheel = null!;
        var c = new AnimatorController();
        c.AddTrigger("Open");
        var closed = c.AddState("Closed", loop: true, pose: ctx => ctx.SetLocalEulerAngles(wheel, new Vector3(0, 0, 360f * ctx.CycleTime)));
        var open = c.AddState("Open", length: 0.5f, pose: ctx => ctx.SetLocalEulerAngles(lid, new Vector3(-90f * ctx.CycleTime, 0, 0)));
        closed.AddTransition(open).WhenTrigger("Open");
        var animator = host.Run(() =>
        {
            var machine = new GameObject("machine");
            lid = new GameObject("lid").Transform;
            wheel = new GameObject("wheel").Transform;
            lid.SetParent(machine.Transform);
            wheel.SetParent(machine.Transform);
            var a = machine.AddComponent<Animator>();
            a.Controller = c;
            return a;
        });

        // 75 frames are 1.25 s, a quarter into the second loop, so CycleTime is 0.25 and the wheel
        // stands at 90 degrees.
        host.Step(75);
        Assert.True(MathUtil.Angle(wheel.LocalRotation, MathUtil.Euler(0, 0, 90f)) < 0.05f);

        // The first of the 120 frames takes the transition and enters Open at time 0, leaving 119
        // frames: 119 / 60 s over a length of 0.5 s gives 119 / 30.
        animator.SetTrigger("Open");
        host.Step(120);
        // Four loops' worth of time in a 0.5 s state: the time keeps growing, the pose stays at the end.
        Assert.Equal(119f / 30f, animator.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.True(MathUtil.Angle(lid.LocalRotation, MathUtil.Euler(-90f, 0, 0)) < 0.05f);
    }

    [Fact]
    public void An_event_fires_once_per_loop_at_its_time()
    {
        var c = new AnimatorController();
        // The events are added out of time order on purpose for the check below, which expects
        // them by time within each loop.
        c.AddState("Walk", length: 1f, loop: true).AddEvent("Step", 0.5f).AddEvent("Start", 0f);
        var animator = Attach(c);
        var raised = new List<(string, int, long)>();
        animator.EventRaised += e => raised.Add((e.Name, e.Loop, host.Frame));

        // 2.6 s ends after the third loop's half-way point at 2.5 s, so both events fire three
        // times.
        host.StepSeconds(2.6f);

        Assert.Equal(
            new[] { ("Start", 0), ("Step", 0), ("Start", 1), ("Step", 1), ("Start", 2), ("Step", 2) },
            raised.Select(r => (r.Item1, r.Item2)));

        // The start event fires on entry (frame 0), the half-way one in the frame that reaches 0.5 (frame 29).
        Assert.Equal(0, raised[0].Item3);
        Assert.Equal(29, raised[1].Item3);
    }

    [Fact]
    public void A_state_that_does_not_loop_raises_its_events_once_per_entry()
    {
        var c = new AnimatorController();
        c.AddTrigger("Press");
        var idle = c.AddState("Idle", loop: true);
        var pressed = c.AddState("Pressed", length: 0.2f).AddEvent("Click", 0.5f);
        idle.AddTransition(pressed).WhenTrigger("Press");
        // The exit time counts in lengths of the state: 3 * 0.2 s keeps Pressed active for 0.6 s,
        // long enough for a looping state to click again.
        pressed.AddTransition(idle).WithExitTime(3f);
        var animator = Attach(c);
        var clicks = 0;
        animator.EventRaised += e => clicks += e.Name == "Click" && e.State == pressed ? 1 : 0;

        animator.SetTrigger("Press");
        // About 0.48 s after entry the state has run more than two lengths, yet only the first
        // pass may click.
        host.StepSeconds(0.5f);
        Assert.Equal(1, clicks);

        // This passes the 0.6 s exit, so the machine is back in Idle and the next press is a new
        // entry.
        host.StepSeconds(0.5f);
        animator.SetTrigger("Press");
        host.StepSeconds(0.2f);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddBool("IsCarrying");
        c.AddTrigger("Bump");
        var idle = c.AddState("Idle", loop: true, pose: ctx => ctx.SetLocalPosition(ctx.Transform, Vector3.Zero));
        var walk = c.AddState("Walk", length: 0.4f, loop: true, pose: ctx => ctx.SetLocalPosition(ctx.Transform, new Vector3(0, 0.1f * MathF.Sin(ctx.CycleTime * MathF.Tau), 0)));
        walk.AddEvent("Foot", 0.5f).AddBehaviour<Idle>();
        idle.AddTransition(walk).WhenFloatGreater("Speed", 0.1f).WithDuration(0.1f);
        walk.AddTransition(idle).WhenFloatLess("Speed", 0.1f).WithDuration(0.1f);
        c.AddAnyStateTransition(idle).WhenTrigger("Bump").CanTransitionToSelf = false;
        var animator = Attach(c);
        var feet = 0;
        animator.EventRaised += _ => feet++;
        host.Run(() => animator.GameObject.AddComponent(new Driver { Target = animator }));

        // The first 240 frames let one-time work such as JIT compilation happen before the
        // measured run.
        host.Step(240);
        var allocated = TestKit.AllocatedBy(() => host.Step(240));

        // Guards against an empty pass: without footsteps the walk state, its event and the
        // transitions would not have been exercised.
        Assert.True(feet > 4);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Attached to the Walk state despite its name, so that a behaviour callback is part of the
    /// measured frames.
    /// </summary>
    private sealed class Idle : StateMachineBehaviour
    {
        public float Last;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo) => Last = stateInfo.NormalizedTime;
    }

    /// <summary>
    /// Keeps the animator busy: the target speed flips every 30 frames, the bool is set on every
    /// third and Bump fires on every 50th, so transitions also get interrupted at varying points.
    /// </summary>
    private sealed class Driver : Component
    {
        private static readonly int SpeedId = Animator.StringToHash("Speed");
        private static readonly int CarryId = Animator.StringToHash("IsCarrying");

        public Animator Target = null!;
        private int frame;

        protected internal override void Update()
        {
            frame++;
            var walking = frame / 30 % 2 == 0;
            Target.SetFloat(SpeedId, walking ? 1f : 0f, 0.05f, Engine.Time.DeltaTime);
            Target.SetBool(CarryId, frame % 3 == 0);
            // Writes the damped value back unchanged, which puts the lookup by name under the
            // allocation check as well.
            Target.SetFloat("Speed", Target.GetFloat(SpeedId));
            if (frame % 50 == 0)
            {
                Target.SetTrigger("Bump");
            }
        }
    }
}
