/*
 * Checks scene helper components by building small objects in a headless engine and stepping
 * frames: timed animation events, their receiver, the frame rate keys and a camera-facing panel.
 * For the animation tests, Animated builds a fighter whose looping Attack state carries the event
 * behaviour and records the normalized time at which the receiver hears it. Objects are created
 * and changed inside host.Run, and effects are read after stepping.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Utility.SceneObjects;

namespace ParcelYard.Tests.Utility;

public sealed class SceneObjectHelpersTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Attack is added first and is the state the animator starts in, so tests need no Play call to
    /// enter it. Its length of 1 second makes normalized time equal to seconds. Passing false for
    /// withReceiver leaves the list empty.
    /// </summary>
    private (Animator Animator, List<float> Fired) Animated(float triggerTime, bool withReceiver = true)
    {
        var controller = new AnimatorController();
        controller.AddState("Attack", length: 1f, loop: true)
            .AddBehaviour(() => new AnimationEventStateBehaviour { eventName = AnimationEventType.OnAttackEnded, triggerTime = triggerTime });
        controller.AddState("Idle", loop: true);
        var fired = new List<float>();
        var animator = host.Run(() =>
        {
            var go = new GameObject("fighter");
            var a = go.AddComponent<Animator>();
            a.Controller = controller;
            if (withReceiver)
            {
                go.AddComponent<AnimationEventReceiver>().OnAnimationEvent += kind =>
                {
                    Assert.Equal(AnimationEventType.OnAttackEnded, kind);
                    fired.Add(a.GetCurrentStateInfo().NormalizedTime);
                };
            }

            return a;
        });
        return (animator, fired);
    }

    [Fact]
    public void A_state_event_fires_once_per_entry_in_the_first_frame_past_its_point_even_while_looping()
    {
        var (animator, fired) = Animated(0.5f);

        // This is more than three passes of the one-second loop, so an event that re-armed on
        // looping would fire several times.
        host.StepSeconds(3.2f);

        var at = Assert.Single(fired);
        // A frame adds 1/60 to the normalized time, so the event may come up to one and a half
        // frames past 0.5 but never before it.
        Assert.InRange(at, 0.5f, 0.5f + (1.5f / 60f));

        host.Run(() => animator.Play("Idle"));
        // This step lets the animator spend a frame in Idle, so the next Play is a new entry that
        // re-arms the event.
        host.Step();
        host.Run(() => animator.Play("Attack"));
        host.StepSeconds(1f);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void A_state_entered_past_its_point_fires_in_the_first_updated_frame()
    {
        var (animator, fired) = Animated(0.5f);
        // Starting at 0.7 means the 0.5 point is never crossed; being past it has to be enough.
        host.Run(() => animator.Play("Attack", 0.7f));

        host.Step();

        Assert.Single(fired);
    }

    [Fact]
    public void Without_a_receiver_nothing_is_raised_and_the_state_still_counts_as_fired()
    {
        var (animator, _) = Animated(0f, withReceiver: false);

        host.Step();

        // The behaviour is marked as triggered although nobody listens, so it does not look for a
        // receiver again on later frames, and the log stays free of warnings.
        Assert.True(host.Run(() => animator.GetBehaviour<AnimationEventStateBehaviour>())!.HasTriggered);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_receiver_raises_only_when_it_has_handlers_and_calls_a_handler_added_twice_twice()
    {
        var calls = 0;
        host.Run(() =>
        {
            var receiver = new GameObject("r").AddComponent<AnimationEventReceiver>();
            // With no handler attached yet, this call must pass quietly and leave the count at
            // zero.
            receiver.OnAnimationEventTriggered(AnimationEventType.OnAttack);
            Action<AnimationEventType> handler = _ => calls++;
            receiver.OnAnimationEvent += handler;
            // Adding the same delegate again appends to the event's list instead of replacing it,
            // so one trigger calls it twice.
            receiver.OnAnimationEvent += handler;
            receiver.OnAnimationEventTriggered(AnimationEventType.OnAttack);
        });

        Assert.Equal(2, calls);
    }

    public static TheoryData<string, Key[], int> FrameRates => new()
    {
        { "Shift F1 and F4 in one frame: the later wins", new[] { Key.LeftShift, Key.F1, Key.F4 }, 60 },
        { "Shift F2", new[] { Key.LeftShift, Key.F2 }, 20 },
        { "Shift F5", new[] { Key.LeftShift, Key.F5 }, 900 },
        { "F3 without Shift", new[] { Key.F3 }, 45 },
        { "Shift alone", new[] { Key.LeftShift }, 45 },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Shift_with_a_function_key_sets_the_target_frame_rate(string _, Key[] keys, int expected)
    {
        // Starting from 45, which is none of the values the shortcuts set here, lets the two cases
        // without a full shortcut show that nothing changed.
        host.Engine.TargetFrameRate = 45;
        host.Run(() => new GameObject("limiter").AddComponent<FrameRateLimiter>());
        foreach (var key in keys)
        {
            // The keys are never released, so they stay down through both steps below.
            host.Engine.Input.SetKey(key, true);
        }

        host.Step();
        host.Step();

        Assert.Equal(expected, host.Engine.TargetFrameRate);
    }

    [Fact]
    public void The_billboard_turns_its_back_to_the_camera_and_skips_its_update_without_one()
    {
        var panel = host.Run(() =>
        {
            var go = new GameObject("panel");
            go.Transform.Position = new Vector3(2, 1, 0);
            go.AddComponent<UILookAtCamera>();
            return go.Transform;
        });

        // No camera exists yet; the panel has to keep its identity rotation and log no errors over
        // several frames.
        host.Step(3);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
        Assert.Equal(Quaternion.Identity, panel.Rotation);

        var cameraAt = new Vector3(2, 1, -10);
        // The camera is created before this second panel, so one is present from the panel's first
        // frame.
        var faced = host.Run(() =>
        {
            var cam = new GameObject("camera");
            cam.Transform.Position = cameraAt;
            cam.AddComponent<Camera>();
            var go = new GameObject("faced");
            go.Transform.Position = new Vector3(2, 1, 0);
            go.AddComponent<UILookAtCamera>();
            return go.Transform;
        });
        host.Step();

        // Forward points away from the camera: from (2, 1, -10) to (2, 1, 0) gives (0, 0, 1). A
        // small distance is allowed for float rounding in the rotation.
        var away = Vector3.Normalize(faced.Position - cameraAt);
        Assert.True(Vector3.Distance(away, faced.Forward) < 1e-4f, $"forward {faced.Forward}");
    }
}
