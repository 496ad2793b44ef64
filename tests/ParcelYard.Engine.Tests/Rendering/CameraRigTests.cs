/*
 * Checks which pose the main camera ends up with when a follow camera, virtual cameras and a
 * camera brain act on it. Build must run first in each test, since it creates the player and
 * camera that the other helpers use; AddShot then adds virtual cameras at a known pose. Tests
 * change the scene inside host.Run, step frames, and compare the camera's transform through
 * AssertPose. Without a brain the follow camera's pose reaches the transform directly; with one,
 * the brain shows the winning virtual camera or falls back to the follow camera.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Tests.Rendering;

[Collection(AllocationCounting.Name)]
public sealed class CameraRigTests : IDisposable
{
    /// <summary>
    /// Build sets no look or offset, so this rotation and the (0, 18, -14) offset in the tests are
    /// the FollowCamera defaults. Changing those defaults breaks the expected poses here.
    /// </summary>
    private static readonly Quaternion FollowLook = MathUtil.Euler(50, 0, 0);
    private static readonly Vector3 ShotPosition = new(5, 10, 5);
    private static readonly Quaternion ShotRotation = MathUtil.Euler(30, 90, 0);

    private readonly HeadlessHost host = new();
    private Transform player = null!;
    private Transform cam = null!;
    private FollowCamera follow = null!;
    /// <summary>
    /// Stays null when Build is called without a brain, so only tests that pass true may touch it.
    /// </summary>
    private CameraBrain brain = null!;

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rigid_follow_keeps_the_offset_and_the_fixed_look(bool withBrain)
    {
        Build(withBrain);
        host.Step();
        AssertPose(new Vector3(0, 18, -14), FollowLook);

        // The offset is added to the new target position: (3, 0, 4) + (0, 18, -14) = (3, 18, -10).
        // The rotation does not turn with the move.
        host.Run(() => player.Position = new Vector3(3, 0, 4));
        host.Step();
        AssertPose(new Vector3(3, 18, -10), FollowLook);
    }

    [Fact]
    public void Smoothed_follow_trails_the_target_and_settles_on_it_without_overshoot()
    {
        Build(withBrain: false);
        host.Run(() => follow.Smoothing = 0.3f);
        // The first frame lands on the full offset even with smoothing on; only later movement of
        // the target is trailed.
        host.Step();
        AssertPose(new Vector3(0, 18, -14), FollowLook);

        host.Run(() => player.Position = new Vector3(10, 0, 0));
        var lastX = 0f;
        for (var i = 0; i < 180; i++)
        {
            host.Step();
            var x = host.Run(() => cam.Position.X);
            // One range holds two rules: x never falls below the previous frame's value, and it
            // never passes the target at 10.
            Assert.InRange(x, lastX, 10f);
            if (i == 0)
            {
                // The first frame has to move the camera, yet must stay well short of the target,
                // or smoothing would have had no effect.
                Assert.InRange(x, 0.01f, 9f);
            }

            lastX = x;
        }

        Assert.Equal(10f, lastX, 2);
    }

    /// <summary>
    /// In each case frames times scale is 60, one second of scaled time. The blend therefore lasts
    /// one scaled second by default and takes more or fewer frames as TimeScale changes.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void A_virtual_camera_blends_in_from_the_old_pose_and_arrives_after_the_blend_time(float timeScale, int frames)
    {
        Build(withBrain: true);
        var shot = AddShot("shot", priority: 10, live: false);
        host.Step(2);
        var before = host.Run(() => CameraPose.Of(cam));

        host.Run(() =>
        {
            Time.TimeScale = timeScale;
            shot.Enabled = true;
        });
        // The frame that notices the new camera starts the blend at zero progress, so it still
        // shows the old pose. The blend's frames are counted from the one after it.
        host.Step();
        Assert.True(brain.IsBlending);
        Assert.Same(shot, brain.ActiveVirtualCamera);
        AssertPose(before.Position, before.Rotation);

        // Halfway the eased curve is at one half too.
        host.Step(frames / 2);
        AssertPose(Vector3.Lerp(before.Position, ShotPosition, 0.5f), Quaternion.Slerp(before.Rotation, ShotRotation, 0.5f), 1e-3f);

        // This brings the count to one frame before the end, where the camera must still be
        // measurably away from the shot. The single step after it completes the blend.
        host.Step((frames / 2) - 1);
        Assert.True(brain.IsBlending);
        host.Run(() => Assert.False(MathUtil.Approximately(ShotPosition, cam.Position, 1e-3f)));

        host.Step();
        Assert.False(brain.IsBlending);
        AssertPose(ShotPosition, ShotRotation);
    }

    [Fact]
    public void Switching_the_virtual_camera_off_blends_back_to_where_the_follow_camera_is_now()
    {
        Build(withBrain: true);
        var shot = AddShot("shot", priority: 10, live: true);
        // Longer than a 60-frame blend plus its starting frame, so the shot is fully in place.
        host.Step(62);
        AssertPose(ShotPosition, ShotRotation);

        // The player walks on while the shot is showing; the follow camera keeps up out of sight.
        host.Run(() => player.Position = new Vector3(10, 0, 0));
        host.Step();
        AssertPose(ShotPosition, ShotRotation);
        Assert.True(MathUtil.Approximately(new Vector3(10, 18, -14), follow.Pose.Position, 1e-4f));

        host.Run(() => shot.GameObject.SetActive(false));
        // The active camera becomes null at once, while the picture still starts from the shot's
        // pose and needs the next 60 frames to get back.
        host.Step();
        Assert.True(brain.IsBlending);
        Assert.Null(brain.ActiveVirtualCamera);
        AssertPose(ShotPosition, ShotRotation);

        host.Step(60);
        Assert.False(brain.IsBlending);
        AssertPose(new Vector3(10, 18, -14), FollowLook);

        // And the follow camera is in charge again.
        host.Run(() => player.Position = new Vector3(-2, 0, 1));
        host.Step();
        AssertPose(new Vector3(-2, 18, -13), FollowLook);
    }

    [Fact]
    public void The_highest_priority_wins_and_ties_go_to_the_latest_switched_on()
    {
        Build(withBrain: true);
        // A zero blend time cuts straight to the winner, so its pose can be checked after a single
        // step.
        host.Run(() => brain.DefaultBlend = 0f);
        var low = AddShot("low", priority: 5, live: true, position: new Vector3(1, 1, 1));
        var high = AddShot("high", priority: 20, live: true, position: new Vector3(2, 2, 2));
        var rival = AddShot("rival", priority: 20, live: false, position: new Vector3(3, 3, 3));
        host.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);
        AssertPose(new Vector3(2, 2, 2), ShotRotation);

        // High and rival both have priority 20, so only the order of enabling decides, and rival
        // now comes last.
        host.Run(() => rival.Enabled = true);
        host.Step();
        Assert.Same(rival, brain.ActiveVirtualCamera);

        // Switched off and on again, the first of the pair is the latest.
        host.Run(() =>
        {
            high.Enabled = false;
            high.Enabled = true;
        });
        host.Step();
        Assert.Same(high, brain.ActiveVirtualCamera);

        // One camera is disabled as a component and the other through its GameObject; either way
        // it leaves the contest, and priority 5 wins.
        host.Run(() =>
        {
            high.Enabled = false;
            rival.GameObject.SetActive(false);
        });
        host.Step();
        Assert.Same(low, brain.ActiveVirtualCamera);
        AssertPose(new Vector3(1, 1, 1), ShotRotation);
    }

    [Fact]
    public void A_virtual_camera_can_ride_along_with_a_target_and_aim_at_another()
    {
        Build(withBrain: true);
        host.Run(() => brain.DefaultBlend = 0f);
        var shot = AddShot("shot", priority: 10, live: true);
        var crate = host.Run(() =>
        {
            var c = new GameObject("crate").Transform;
            c.Position = new Vector3(0, 0, 10);
            shot.Follow = player;
            shot.FollowOffset = new Vector3(0, 5, 0);
            shot.LookAt = c;
            return c;
        });
        host.Run(() => player.Position = new Vector3(0, 0, 5));
        host.Step();
        // The position is the player at (0, 0, 5) plus the offset (0, 5, 0). From there the crate
        // at (0, 0, 10) lies along (0, -5, 5), so the camera looks 45 degrees down.
        AssertPose(new Vector3(0, 5, 5), MathUtil.LookRotation(new Vector3(0, -5, 5)));
        host.Run(() => Assert.Equal(crate.Position, shot.Pose.Position + new Vector3(0, -5, 5)));
    }

    [Fact]
    public void Following_and_blending_allocate_nothing()
    {
        Build(withBrain: true);
        host.Run(() =>
        {
            follow.Smoothing = 0.2f;
            // Ten seconds are 600 frames' worth of blending, so the hundred measured passes stay
            // inside the blend, as the IsBlending check confirms.
            brain.DefaultBlend = 10f;
        });
        var shot = AddShot("shot", priority: 10, live: false);
        host.Step(2);
        host.Run(() => shot.Enabled = true);
        host.Step();

        var allocated = host.Run(() =>
        {
            // One unmeasured call of each comes first, so first-call costs stay out of the count.
            // Calling LateUpdate directly limits the measurement to these two components, and
            // moving the player on each pass keeps the smoothing at work.
            follow.LateUpdate();
            brain.LateUpdate();
            return TestKit.AllocatedBy(() =>
            {
                for (var i = 0; i < 100; i++)
                {
                    player.Position = new Vector3(i * 0.1f, 0, 0);
                    follow.LateUpdate();
                    brain.LateUpdate();
                }
            });
        });
        Assert.True(brain.IsBlending);
        Assert.Equal(0, allocated);
    }

    private void Build(bool withBrain) => host.Run(() =>
    {
        player = new GameObject("player").Transform;
        var go = new GameObject("main camera");
        go.AddComponent<Camera>();
        cam = go.Transform;
        follow = go.AddComponent<FollowCamera>();
        follow.Target = player;
        if (withBrain)
        {
            brain = go.AddComponent<CameraBrain>();
        }
    });

    /// <summary>
    /// The pose, priority and Enabled are set in the same Run that adds the component, so no frame
    /// sees a half-configured camera. Without a position the shot stands at ShotPosition.
    /// </summary>
    private VirtualCamera AddShot(string name, int priority, bool live, Vector3? position = null) => host.Run(() =>
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position ?? ShotPosition, ShotRotation);
        var shot = go.AddComponent<VirtualCamera>();
        shot.Priority = priority;
        shot.Enabled = live;
        return shot;
    });

    /// <summary>
    /// The tolerance applies to position only; rotation is compared as an angle and must be within
    /// 0.05 degrees.
    /// </summary>
    private void AssertPose(Vector3 position, Quaternion rotation, float tolerance = 1e-4f) => host.Run(() =>
    {
        Assert.True(MathUtil.Approximately(position, cam.Position, tolerance), $"position {cam.Position}, expected {position}");
        Assert.True(MathUtil.Angle(rotation, cam.Rotation) < 0.05f, $"rotation off by {MathUtil.Angle(rotation, cam.Rotation)} degrees");
    });
}
