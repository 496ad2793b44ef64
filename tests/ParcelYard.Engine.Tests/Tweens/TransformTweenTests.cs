/*
 * Checks the tween shortcuts on transforms, renderers and panels, and the getter and delayed-call
 * forms, against exact poses at known times. Tests set the starting state and create tweens inside
 * host.Run, then step the headless host at 1/60 s per frame, so a one-second tween ends on step
 * 60. Ends are mostly compared exactly; tolerances appear where rotations or parent transforms
 * bring rounding in. Rotations are often compared by the angle between them, since different Euler
 * angles can describe one orientation.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

public sealed class TransformTweenTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public enum Wobble
    {
        PunchScale,
        PunchPosition,
        PunchRotation,
        ShakePosition,
        ShakeRotation,
        ShakeScale,
    }

    /// <summary>
    /// Every kind lasts one second, which the 60 steps of the test rely on. Punches take strength
    /// before duration, shakes take duration first. ShakeScale goes through the default arm, so a
    /// new member needs its own arm or it would be tested as a scale shake.
    /// </summary>
    private static Tween StartWobble(Transform t, Wobble kind) => kind switch
    {
        Wobble.PunchScale => t.DoPunchScale(new Vector3(0.5f), 1f),
        Wobble.PunchPosition => t.DoPunchPosition(new Vector3(0, 1, 0), 1f),
        Wobble.PunchRotation => t.DoPunchRotation(new Vector3(0, 0, 30), 1f),
        Wobble.ShakePosition => t.DoShakePosition(1f, 0.5f),
        Wobble.ShakeRotation => t.DoShakeRotation(1f, 20f),
        _ => t.DoShakeScale(1f, 0.5f),
    };

    [Theory]
    [InlineData(Wobble.PunchScale)]
    [InlineData(Wobble.PunchPosition)]
    [InlineData(Wobble.PunchRotation)]
    [InlineData(Wobble.ShakePosition)]
    [InlineData(Wobble.ShakeRotation)]
    [InlineData(Wobble.ShakeScale)]
    public void Punches_and_shakes_move_and_end_exactly_at_the_start(Wobble kind)
    {
        var box = host.AddObject();
        // No channel starts at its default value, so an effect that ended at zero, unit scale or
        // identity would fail.
        var start = (Position: new Vector3(1, 2, 3), Scale: new Vector3(1.5f), Rotation: MathUtil.Euler(10, 20, 30));
        host.Run(() =>
        {
            box.LocalPosition = start.Position;
            box.LocalScale = start.Scale;
            box.LocalRotation = start.Rotation;
        });
        var tween = host.Run(() => StartWobble(box, kind));

        var moved = false;
        for (var i = 0; i < 59; i++)
        {
            host.Step();
            // One channel leaving its start is enough, as each kind drives a single one. Half a
            // degree keeps rounding in the rotation from counting as movement.
            moved |= box.LocalPosition != start.Position || box.LocalScale != start.Scale
                || MathUtil.Angle(box.LocalRotation, start.Rotation) > 0.5f;
        }

        Assert.True(moved);
        // The 60th step completes the tween, and the start must be restored exactly, not merely
        // approached.
        host.Step();
        Assert.True(tween.IsComplete);
        Assert.Equal(start.Position, box.LocalPosition);
        Assert.Equal(start.Scale, box.LocalScale);
        Assert.True(MathUtil.Angle(start.Rotation, box.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_punch_reaches_its_strength_and_swings_back_past_the_start()
    {
        var box = host.AddObject();
        host.Run(() => box.DoPunchPosition(new Vector3(0, 1, 0), 1f, vibrato: 4, elasticity: 0.5f).SetEase(Ease.Linear));
        var max = float.MinValue;
        var min = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            max = Math.Max(max, box.LocalPosition.Y);
            min = Math.Min(min, box.LocalPosition.Y);
        }

        // The highest sample matches the strength of 1 to two decimals, and the swing to the other
        // side reaches about a third of it.
        Assert.Equal(1f, max, 2);
        Assert.InRange(min, -0.35f, -0.3f);
    }

    /// <summary>
    /// Plays a whole half-second shake in a host of its own and records the position after each of
    /// its 30 frames, so the last entry is where the shake ends. The fresh host matters for a null
    /// seed: two unseeded runs can be compared only if both are the first shake of their engine.
    /// </summary>
    private static List<Vector3> ShakePath(int? seed, float strength)
    {
        using var host = new HeadlessHost();
        var box = host.AddObject();
        host.Run(() =>
        {
            var t = box.DoShakePosition(0.5f, strength);
            if (seed is { } s)
            {
                t.SetSeed(s);
            }
        });
        var path = new List<Vector3>();
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            path.Add(box.LocalPosition);
        }

        return path;
    }

    [Fact]
    public void A_shake_is_the_same_for_the_same_seed_and_stays_within_its_strength()
    {
        var first = ShakePath(42, 2f);
        Assert.Equal(first, ShakePath(42, 2f));
        Assert.NotEqual(first, ShakePath(43, 2f));
        // Without a seed, an engine's shakes still repeat from run to run.
        Assert.Equal(ShakePath(null, 2f), ShakePath(null, 2f));
        Assert.All(first, p => Assert.True(p.Length() <= 2f + 1e-4f, $"{p} is outside the strength"));
        // Without a sample beyond half the strength, a shake that barely moved would pass the
        // limit above.
        Assert.Contains(first, p => p.Length() > 1f);
        Assert.Equal(Vector3.Zero, first[^1]);
    }

    [Fact]
    public void A_shake_with_one_axis_of_strength_keeps_the_others_still()
    {
        var box = host.AddObject();
        host.Run(() => box.DoShakeRotation(0.5f, new Vector3(0, 0, 15f)));
        var maxZ = 0f;
        // Stops one step short of the end, while the shake is still running.
        for (var i = 0; i < 29; i++)
        {
            host.Step();
            var e = box.LocalEulerAngles;
            // Euler angles wrap, so a tiny negative turn reads as nearly 360; values close to
            // either end count as still.
            Assert.True(e.X < 1e-3f || e.X > 360f - 1e-3f, $"x moved to {e.X}");
            Assert.True(e.Y < 1e-3f || e.Y > 360f - 1e-3f, $"y moved to {e.Y}");
            // Folds the angle to its distance from zero: 350 counts as 10.
            maxZ = Math.Max(maxZ, Math.Min(e.Z, 360f - e.Z));
        }

        Assert.InRange(maxZ, 5f, 15.01f);
    }

    [Fact]
    public void One_axis_moves_leave_the_other_axes_to_other_tweens()
    {
        var box = host.AddObject();
        host.Run(() =>
        {
            box.Position = new Vector3(0, 0, 7);
            box.DoMoveX(3f, 0.5f);
            box.DoMoveY(-2f, 1f);
        });
        // The X move ends at 0.5 s while the Y move runs on for another 30 steps. A one-axis move
        // that wrote the whole position would disturb X or the Z of 7.
        host.Step(60);
        Assert.Equal(new Vector3(3, -2, 7), box.Position);
    }

    [Fact]
    public void World_and_local_moves_and_scales_under_a_moved_parent()
    {
        var parent = host.AddObject("parent");
        var child = host.AddObject("child");
        host.Run(() =>
        {
            parent.Position = new Vector3(10, 0, 0);
            parent.LocalScale = new Vector3(2f);
            // Keeping the local values places the child at the parent's origin instead of where it
            // stood in the world.
            child.SetParent(parent, worldPositionStays: false);
            // The parent's tween runs first each frame, so the child's world move sees where the parent is.
            parent.DoLocalMoveZ(1f, 0.5f);
            child.DoMove(new Vector3(0, 4, 0), 0.5f);
        });
        host.Step(30);
        Assert.True(MathUtil.Approximately(new Vector3(0, 4, 0), child.Position));

        var other = host.AddObject("other");
        host.Run(() =>
        {
            other.SetParent(parent, worldPositionStays: false);
            other.DoLocalMove(new Vector3(1, 1, 1), 0.5f);
            other.DoScale(new Vector3(3, 2, 1), 0.5f);
        });
        host.Step(30);
        Assert.Equal(new Vector3(1, 1, 1), other.LocalPosition);
        Assert.Equal(new Vector3(3, 2, 1), other.LocalScale);
        // The parent now stands at (10, 0, 1) with scale 2, so local (1, 1, 1) becomes (10 + 2, 0
        // + 2, 1 + 2).
        Assert.True(MathUtil.Approximately(new Vector3(12, 2, 3), other.Position));
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way_and_beyond_360_spins_through_the_angles()
    {
        var fast = host.AddObject("fast");
        var spin = host.AddObject("spin");
        var quat = host.AddObject("quat");
        var target = MathUtil.Euler(0, 90, 0);
        host.Run(() =>
        {
            fast.DoRotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
            spin.DoLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
            quat.DoLocalRotateQuaternion(target, 1f);
        });
        host.Step(30);
        // 270 is 90 the other way round: halfway is -45.
        Assert.Equal(315f, fast.EulerAngles.Y, 2);
        // The same halfway point in FastBeyond360 gives 180, because the full 360 is travelled
        // even though it ends at the starting orientation.
        Assert.Equal(180f, spin.LocalEulerAngles.Y, 2);

        host.Step(30);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 270, 0), fast.Rotation) < 0.01f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, spin.LocalRotation) < 0.01f);
        // This tween keeps the default ease, so its end is checked but not its halfway angle.
        Assert.True(MathUtil.Angle(target, quat.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Incremental_rotation_loops_keep_turning()
    {
        var box = host.AddObject();
        host.Run(() => box.DoRotate(new Vector3(0, 90, 0), 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental));
        host.Step(30);
        // A loop turns 90 degrees in 15 steps, or 6 degrees per step: 30 steps give 180, and 52
        // give 312. A loop that restarted from 0 would not get past 90.
        Assert.Equal(180f, box.EulerAngles.Y, 2);
        host.Step(22);
        Assert.Equal(312f, box.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_jump_arcs_by_its_power_and_lands_on_the_end()
    {
        var box = host.AddObject();
        var end = new Vector3(4, 1, 0);
        host.Run(() => box.DoJump(end, 2f, 2, 1f).SetEase(Ease.Linear));
        host.Step(15);
        // A quarter through two jumps: the top of the first, over a ground a quarter of the way along.
        Assert.True(MathUtil.Approximately(new Vector3(1, 2.25f, 0), box.Position, 1e-3f));
        // Halfway in time the first jump has landed, so the height is that of the ground line
        // alone, 0.5.
        host.Step(15);
        Assert.True(MathUtil.Approximately(new Vector3(2, 0.5f, 0), box.Position, 1e-3f));
        host.Step(30);
        Assert.Equal(end, box.Position);
    }

    [Fact]
    public void Relative_and_from_values_are_applied_when_the_tween_starts()
    {
        var box = host.AddObject();
        host.Run(() =>
        {
            box.Position = new Vector3(1, 1, 1);
            box.DoMove(new Vector3(2, 0, 0), 0.5f).SetRelative();
            box.DoScale(2f, 0.5f).SetFrom(Vector3.Zero).SetDelay(0.5f);
        });
        // One step before the delay ends, the scale is untouched: the from value of zero must not
        // show while the tween waits.
        host.Step(29);
        Assert.Equal(Vector3.One, box.LocalScale);
        host.Step();
        // The relative move adds (2, 0, 0) to the (1, 1, 1) it found at its start.
        Assert.Equal(new Vector3(3, 1, 1), box.Position);
        Assert.Equal(Vector3.Zero, box.LocalScale);
        host.Step(30);
        Assert.Equal(new Vector3(2f), box.LocalScale);
    }

    [Fact]
    public void Colours_and_fades_reach_their_ends_and_a_fade_leaves_the_channels_alone()
    {
        var (renderer, panel) = host.Run(() =>
        {
            var go = new GameObject("panel");
            return (go.AddComponent<MeshRenderer>(), go.AddComponent<AlphaPanel>());
        });
        var red = new Color(1, 0, 0, 1);
        host.Run(() =>
        {
            renderer.DoColor(new Color(0, 0, 1, 1), 1f);
            renderer.DoFade(0.25f, 0.5f);
            panel.DoFade(0f, 0.5f).SetFrom(0.5f);
            // Set after the tweens are created, yet still their starting colour, because they read
            // it when they start.
            renderer.Color = red;
        });
        host.Step(30);
        // The colour tween is still writing an alpha of 1 here. The fade was created later and
        // writes after it in the frame, so 0.25 is what remains.
        Assert.Equal(0.25f, renderer.Color.A);
        Assert.Equal(0f, panel.Alpha);
        host.Step(30);
        // The colour tween wrote its own alpha over the fade; the fade never touched red, green or blue.
        Assert.Equal(new Color(0, 0, 1, 1), renderer.Color);

        // Finished tweens no longer count for their target, so the kill below finds just the new
        // fade.
        Assert.True(host.Run(() => Tweening.IsTweening(renderer)) == false);
        host.Run(() => renderer.DoFade(0f, 1f));
        Assert.Equal(1, host.Run(() => renderer.DoKill()));
    }

    [Fact]
    public void Getter_tweens_drive_any_value()
    {
        var f = 0f;
        var v = Vector3.Zero;
        var v2 = Vector2.Zero;
        var c = Color.Black;
        host.Run(() =>
        {
            Tweening.To(() => f, x => f = x, 3f, 0.5f);
            Tweening.To(() => v, x => v = x, new Vector3(1, 2, 3), 0.5f);
            Tweening.To(() => v2, x => v2 = x, new Vector2(-1, 5), 0.5f);
            Tweening.To(() => c, x => c = x, Color.White, 0.5f);
        });
        // The four overloads end on the same step, and each final value must reach its setter
        // exactly.
        host.Step(30);
        Assert.Equal(3f, f);
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(new Vector2(-1, 5), v2);
        Assert.Equal(Color.White, c);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        var calls = 0;
        host.Run(() => Tweening.DelayedCall(0.5f, () => calls++));
        host.Step(29);
        Assert.Equal(0, calls);
        // Steps well past the 30th, where the call is due, so that a second call would show up.
        host.Step(40);
        Assert.Equal(1, calls);
    }
}
