/*
 * Checks when an Animator leaves a state and what happens on the way: triggers, conditions, exit
 * times, any-state transitions, blends, Play and the checks on a controller. A test describes the
 * states and transitions first, adds recorders if it needs the callback order, and only then calls
 * Attach, because a controller is frozen once an animator has it. It then sets parameters and
 * steps the host, as transitions are taken during a frame of 1/60 s. Results are read from the
 * current state, the parameters or the log of callbacks.
 */
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tests.Animation;

public sealed class AnimatorTransitionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Shared by the recorders of all states in a test, so the order of callbacks across states can
    /// be compared.
    /// </summary>
    private readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    private Animator Attach(AnimatorController controller) => host.Run(() =>
    {
        var animator = new GameObject("machine").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    });

    private string Current(Animator animator) => animator.GetCurrentStateInfo().Name;

    /// <summary>
    /// Must run before Attach, which freezes the controller. It passes a factory because each
    /// animator makes its own behaviour instances, and a Recorder needs the log handed to its
    /// constructor.
    /// </summary>
    private void Record(params AnimatorState[] states)
    {
        foreach (var state in states)
        {
            state.AddBehaviour(() => new Recorder(log));
        }
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var a = c.AddState("A", loop: true);
        var b = c.AddState("B", loop: true);
        a.AddTransition(b).WhenTrigger("Go");
        b.AddTransition(a).WhenTrigger("Go");
        var animator = Attach(c);
        // Gets the entry into A out of the way, so that the trigger is set on an animator that is
        // already playing.
        host.Step();

        animator.SetTrigger("Go");
        host.Step(5);

        // Consumed by A -> B, so B -> A never sees it.
        Assert.Equal("B", Current(animator));
        // Checked besides the state, because a trigger left set would flip A and B frame by frame,
        // and five flips also end in B.
        Assert.False(animator.GetTrigger("Go"));
    }

    [Fact]
    public void A_trigger_no_transition_tests_stays_set_until_used_or_reset()
    {
        var c = new AnimatorController();
        c.AddTrigger("Open");
        c.AddTrigger("Close");
        var closed = c.AddState("Closed", loop: true);
        var open = c.AddState("Open", loop: true);
        closed.AddTransition(open).WhenTrigger("Open");
        open.AddTransition(closed).WhenTrigger("Close");
        var animator = Attach(c);

        // Set by hash and read by name below: both reach the same parameter. Closed has no
        // transition that tests Close, so nothing uses it up.
        animator.SetTrigger(Animator.StringToHash("Close"));
        host.Step(3);
        Assert.True(animator.GetTrigger("Close"));

        // Both triggers are now set, yet a frame takes only one transition: the first step opens,
        // and the second one closes with the trigger that has been waiting since the start.
        animator.SetTrigger("Open");
        host.Step();
        Assert.Equal("Open", Current(animator));
        host.Step();
        Assert.Equal("Closed", Current(animator));
        Assert.False(animator.GetTrigger("Close"));

        animator.SetTrigger("Open");
        // Reset before a step could see it, so the machine stays closed.
        animator.ResetTrigger("Open");
        host.Step(3);
        Assert.Equal("Closed", Current(animator));
    }

    /// <summary>
    /// Each row is a threshold and a parameter value, with bools written as 0 and 1. Greater and
    /// Less are strict: 0.5 against a threshold of 0.5 does not fire either of them.
    /// </summary>
    [Theory]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equal, 2f, 2f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equal, 2f, 3f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, -1f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false)]
    public void A_condition_decides_whether_its_transition_fires(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        var c = new AnimatorController();
        _ = type switch
        {
            AnimatorControllerParameterType.Bool => c.AddBool("p"),
            AnimatorControllerParameterType.Float => c.AddFloat("p"),
            _ => c.AddInt("p"),
        };
        var a = c.AddState("A", loop: true);
        var b = c.AddState("B", loop: true);
        // The condition takes the threshold both as a float and as an int, so one row format
        // serves float and int parameters; the bool modes have no use for it.
        a.AddTransition(b).When(new AnimatorCondition(mode, "p", threshold, (int)threshold));
        var animator = Attach(c);

        switch (type)
        {
            case AnimatorControllerParameterType.Bool:
                animator.SetBool("p", value != 0f);
                break;
            case AnimatorControllerParameterType.Float:
                animator.SetFloat("p", value);
                break;
            default:
                animator.SetInteger("p", (int)value);
                break;
        }

        // B has no transition out, so the second frame cannot undo the result of the first.
        host.Step(2);

        Assert.Equal(fires ? "B" : "A", Current(animator));

        // Only triggers are consumed; other parameters keep their values.
        switch (type)
        {
            case AnimatorControllerParameterType.Bool:
                Assert.Equal(value != 0f, animator.GetBool("p"));
                break;
            case AnimatorControllerParameterType.Float:
                Assert.Equal(value, animator.GetFloat("p"));
                break;
            default:
                Assert.Equal((int)value, animator.GetInteger("p"));
                break;
        }
    }

    [Fact]
    public void Every_condition_must_hold_and_a_failing_one_keeps_the_trigger()
    {
        var c = new AnimatorController();
        c.AddTrigger("Pack");
        c.AddBool("Ready");
        var idle = c.AddState("Idle", loop: true);
        var pack = c.AddState("Pack");
        // Chained conditions are joined by "and": the trigger alone is not enough while Ready is
        // false.
        idle.AddTransition(pack).WhenTrigger("Pack").WhenBool("Ready", true);
        var animator = Attach(c);

        animator.SetTrigger("Pack");
        host.Step(3);
        Assert.Equal("Idle", Current(animator));
        // A transition that fails on one condition must not use up the trigger, or the request
        // would be lost before Ready turns true.
        Assert.True(animator.GetTrigger("Pack"));

        // The trigger set three frames ago is still waiting, so this alone lets the next frame
        // take the transition.
        animator.SetBool("Ready", true);
        host.Step();
        Assert.Equal("Pack", Current(animator));
        Assert.False(animator.GetTrigger("Pack"));
    }

    [Fact]
    public void Parameters_start_from_the_controller_defaults_and_Rebind_restores_them()
    {
        var c = new AnimatorController();
        c.AddFloat("Speed", 1.5f);
        c.AddInt("Level", 3);
        c.AddBool("On", true);
        c.AddState("A");
        var animator = Attach(c);
        // Defaults can be read right after Attach, without a step.
        Assert.Equal(1.5f, animator.GetFloat("Speed"));
        Assert.Equal(3, animator.GetInteger("Level"));
        Assert.True(animator.GetBool("On"));

        animator.SetInteger("Level", 9);
        // Drops the 9 set above and goes back to the default of 3 held by the controller.
        animator.Rebind();
        Assert.Equal(3, animator.GetInteger("Level"));
    }

    [Fact]
    public void Exit_time_waits_for_the_state_to_play_that_far_and_carries_the_rest_over()
    {
        var c = new AnimatorController();
        // The length lies between two frame ends: 15 frames are 0.25 s and stay short of 0.26 s,
        // 16 frames are 0.2667 s and pass it.
        var intro = c.AddState("Intro", length: 0.26f);
        var loop = c.AddState("Loop", length: 1f, loop: true);
        intro.AddTransition(loop).WithExitTime(1f);
        var animator = Attach(c);

        host.Step(15);
        Assert.Equal("Intro", Current(animator));
        host.Step();
        Assert.Equal("Loop", Current(animator));

        // Frame 16 ends at 0.2667 s: the 0.0067 s past the end of Intro count towards Loop.
        host.Step(5);
        // Loop lasts 1 s, so its normalized time equals its seconds: 0.0067 carried over plus
        // 0.0833 for five frames gives 0.09. Starting Loop at 0 would give only 0.0833.
        Assert.Equal((16f / 60f) - 0.26f + (5f / 60f), animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void Exit_time_below_one_on_a_looping_state_is_tested_in_each_loop()
    {
        var c = new AnimatorController();
        c.AddBool("Go");
        var a = c.AddState("A", length: 1f, loop: true);
        var b = c.AddState("B", loop: true);
        a.AddTransition(b).WithExitTime(0.5f).WhenBool("Go", true);
        var animator = Attach(c);

        // 72 frames are 1.2 loops. The exit point of the first loop went by at frame 30 while Go
        // was still false, so that chance is gone.
        host.Step(72);
        animator.SetBool("Go", true);

        // At 1.2 loops the fraction is 0.2: wait for the half of this loop, at 1.5.
        var frames = host.StepUntil(() => animator.GetCurrentStateInfo().IsName("B"), 120);
        // The next exit point, 1.5 loops, is frame 90, and 90 - 72 = 18. Testing the total time
        // against 0.5 would have left A in the first frame after Go was set.
        Assert.Equal(18, frames);
    }

    /// <summary>
    /// A bool is not consumed, so the condition holds in all ten frames: with self-transitions Stun
    /// is entered anew in each one, without them just once.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 10)]
    public void An_any_state_transition_restarts_its_own_state_only_when_allowed(bool toSelf, int expectedEnters)
    {
        var c = new AnimatorController();
        c.AddBool("Stunned");
        c.AddState("Walk", loop: true);
        var stun = c.AddState("Stun", loop: true);
        c.AddAnyStateTransition(stun).WhenBool("Stunned", true).CanTransitionToSelf = toSelf;
        Record(stun);
        var animator = Attach(c);
        // Set before the first step, so that Stun is already entered in frame one and the count of
        // ten comes out.
        animator.SetBool("Stunned", true);

        host.Step(10);

        Assert.Equal("Stun", Current(animator));
        Assert.Equal(expectedEnters, log.Count(l => l == "enter Stun"));
    }

    [Fact]
    public void Any_state_transitions_fire_from_every_state_and_before_the_states_own()
    {
        var c = new AnimatorController();
        c.AddTrigger("Hit");
        var a = c.AddState("A", loop: true);
        var b = c.AddState("B", loop: true);
        var hurt = c.AddState("Hurt", length: 0.1f);
        // Competes with the any-state transition for the same trigger; reaching Hurt rather than B
        // shows that any-state transitions are tested first.
        a.AddTransition(b).WhenTrigger("Hit");
        c.AddAnyStateTransition(hurt).WhenTrigger("Hit");
        hurt.AddTransition(b).WithExitTime(1f);
        var animator = Attach(c);

        animator.SetTrigger("Hit");
        host.Step();
        Assert.Equal("Hurt", Current(animator));

        // Hurt ends after 0.1 s, about six frames, so ten are enough to arrive in B.
        host.Step(10);
        Assert.Equal("B", Current(animator));
        // B has no transition of its own, so only the any-state one can answer this trigger.
        animator.SetTrigger("Hit");
        host.Step();
        Assert.Equal("Hurt", Current(animator));
    }

    [Fact]
    public void A_blend_enters_the_new_state_at_its_start_and_exits_the_old_at_its_end()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var a = c.AddState("A", loop: true, pose: ctx => ctx.SetLocalPosition(ctx.Transform, new System.Numerics.Vector3(0, 0, 0)));
        var b = c.AddState("B", loop: true, pose: ctx => ctx.SetLocalPosition(ctx.Transform, new System.Numerics.Vector3(10, 0, 0)));
        // The blend lasts 0.5 s, which is 30 frames. The two poses put X at 0 and 10, so X shows
        // the blend weight directly.
        a.AddTransition(b).WhenTrigger("Go").WithDuration(0.5f);
        Record(a, b);
        var animator = Attach(c);
        host.Step();

        animator.SetTrigger("Go");
        host.Step();
        Assert.True(animator.IsInTransition);
        // During a blend the old state stays the current one and the new state is reported as
        // next; they swap only when the blend is over.
        Assert.True(animator.GetCurrentStateInfo().IsName("A"));
        Assert.True(animator.GetNextStateInfo().IsName("B"));

        // The frame that started the blend left its weight at 0, so 15 more frames make 15 / 30 =
        // 0.5 and X = 5. The entering state gets updates already.
        host.Step(15);
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 3);
        Assert.Contains("update B", log);

        host.Step(15);
        Assert.False(animator.IsInTransition);
        Assert.Equal("B", Current(animator));
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 4);
        // Both states are active during the blend, so "enter B" comes before "exit A". Update
        // lines are left out because their number depends on the frame count.
        Assert.Equal(new[] { "enter A", "enter B", "exit A" }, log.Where(l => !l.StartsWith("update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Play_jumps_at_once_cancelling_a_blend()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var a = c.AddState("A", loop: true);
        var b = c.AddState("B", loop: true);
        var d = c.AddState("D", length: 2f, loop: true);
        a.AddTransition(b).WhenTrigger("Go").WithDuration(1f);
        Record(a, b, d);
        var animator = Attach(c);
        host.Step();
        animator.SetTrigger("Go");
        host.Step();
        Assert.True(animator.IsInTransition);

        // Takes effect without a step: the assertions that follow read D at once, at the
        // normalized time passed in.
        animator.Play("D", 0.5f);

        var info = animator.GetCurrentStateInfo();
        Assert.True(info.IsName("D"));
        Assert.Equal(0.5f, info.NormalizedTime);
        Assert.Equal(Animator.StringToHash("D"), info.ShortNameHash);
        Assert.Equal(2f, info.Length);
        Assert.False(animator.IsInTransition);

        host.Step();
        // Cancelling exits the state being blended in first, then the current one, and only then
        // enters D. B gets its exit although the blend never finished, so enters and exits stay
        // paired.
        Assert.Equal(new[] { "enter A", "enter B", "exit B", "exit A", "enter D" }, log.Where(l => !l.StartsWith("update", StringComparison.Ordinal)));
        // D lasts 2 s, so one frame of 1/60 s adds 1/120 to its normalized time.
        Assert.Equal(0.5f + (1f / 120f), animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void Unknown_states_and_parameters_warn_and_change_nothing()
    {
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddState("Idle");
        var animator = Attach(c);

        animator.Play("Nope");
        animator.SetFloat("Sped", 2f);
        // The name exists but as a float; setting it with the wrong type is refused like an
        // unknown name and leaves the value at 0.
        animator.SetBool("Speed", true);

        Assert.Equal("Idle", Current(animator));
        Assert.Equal(0f, animator.GetFloat("Sped"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        // Three warnings come from the calls above and the fourth from reading "Sped", which
        // returns 0 but warns too. A further read of an unknown name before this line would change
        // the count.
        Assert.Equal(4, host.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.False(animator.HasParameter("Sped"));
        Assert.True(animator.HasParameter(Animator.StringToHash("Speed"), AnimatorControllerParameterType.Float));
        Assert.False(animator.HasParameter("Speed", AnimatorControllerParameterType.Bool));
    }

    [Fact]
    public void A_controller_is_checked_when_assigned_and_frozen_afterwards()
    {
        var unknown = new AnimatorController();
        var a = unknown.AddState("A");
        // Building a transition on an undeclared parameter raises nothing yet; the names are
        // checked when an animator receives the controller, so parameters may be declared later.
        a.AddTransition(unknown.AddState("B")).WhenTrigger("Missing");
        Assert.Throws<InvalidOperationException>(() => Attach(unknown));

        var mismatch = new AnimatorController();
        mismatch.AddBool("On");
        // The parameter exists, but a bool cannot be tested with Greater, so the type check must
        // refuse it on assignment.
        mismatch.AddState("A").AddTransition(mismatch.AddState("B")).WhenFloatGreater("On", 0f);
        Assert.Throws<InvalidOperationException>(() => Attach(mismatch));

        var good = new AnimatorController();
        good.AddState("A");
        Attach(good);
        Assert.Throws<InvalidOperationException>(() => good.AddState("C"));
        // A transition may only lead to a state of its own controller. This is refused at once,
        // without waiting for assignment.
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddState("X").AddTransition(good.States[0]));
    }

    [Fact]
    public void Each_animator_gets_its_own_behaviours_and_values()
    {
        var c = new AnimatorController();
        c.AddInt("N");
        // Registers the type only: each animator given this controller makes its own Counter.
        c.AddState("A").AddBehaviour<Counter>();
        var first = Attach(c);
        var second = Attach(c);
        first.SetInteger("N", 4);
        host.Step(3);

        Assert.NotSame(first.GetBehaviour<Counter>(), second.GetBehaviour<Counter>());
        Assert.Equal(1, first.GetBehaviour<Counter>()!.Enters);
        // Three frames give three updates, so the frame that enters a state updates it as well.
        Assert.Equal(3, second.GetBehaviour<Counter>()!.Updates);
        // The 4 was written to the first animator; the second still has the default.
        Assert.Equal(0, second.GetInteger("N"));
    }

    [Fact]
    public void A_damped_float_eases_towards_its_target_without_overshoot()
    {
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.AddState("A");
        var animator = Attach(c);

        var values = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            // Damping happens inside the call, using the delta time passed in, so the host is not
            // stepped. The 60 calls add up to 1 s, ten times the damp time of 0.1 s.
            animator.SetFloat("Speed", 1f, 0.1f, 1f / 60f);
            values.Add(animator.GetFloat("Speed"));
        }

        // One call covers a sixth of the damp time, so the value must move but not jump to the
        // target.
        Assert.True(values[0] is > 0f and < 0.2f);
        // Pairs each value with the one after it: the series may never fall and never pass 1.
        Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 1f));
        Assert.Equal(1f, values[^1], 3);
    }

    private sealed class Recorder : StateMachineBehaviour
    {
        private readonly List<string> log;

        public Recorder(List<string> log) => this.log = log;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => log.Add("enter " + stateInfo.Name);

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo) => log.Add("update " + stateInfo.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => log.Add("exit " + stateInfo.Name);
    }

    private sealed class Counter : StateMachineBehaviour
    {
        public int Enters;
        public int Updates;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => Enters++;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo) => Updates++;
    }
}
