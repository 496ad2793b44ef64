/*
 * Turns calls on transforms and on colour or alpha targets into tweens that a TweenManager runs.
 * Each public starter picks a TweenKind and passes through Make or MakeFor, which rent a core from
 * the manager's pool, put it in the run list and set its target; the caller's end value and
 * options are then written to that core, and a Tween wraps it. The core is listed before those
 * fields are filled, which works because the manager reads them only in a later pass of its
 * update. Killing goes back to the same manager, which finds tweens by comparing targets.
 */
using System.Numerics;

namespace ParcelYard.Engine.Tweens;

/// <summary>
/// Tweens started from what they drive: <c>transform.DoMove(end, 0.5f).SetEase(Ease.InOutSine)</c>. A tween's
/// target is what it drives, so <see cref="Tweening.Kill"/> of a transform kills its tweens. Punches, shakes and
/// rotations work on local values; moves, jumps and rotations come in world and local forms.
/// </summary>
public static class TweenExtensions
{
    /// <summary>
    /// Tied to the point buffers of TweenManager: 1000 segments need 1001 shake keys, which fit the
    /// longest array RentPoints creates, 1 &lt;&lt; 10 = 1024. A cap above 1023 would ask for more
    /// keys than that array holds.
    /// </summary>
    private const int MaxSegments = 1000;

    public static Tween DoMove(this Transform transform, Vector3 end, float duration) =>
        new(Make(transform, TweenKind.Position, duration).WithVector(end));

    /// <summary>
    /// The third argument is the component index, 0 for X, 1 for Y and 2 for Z, as in the other
    /// single-axis starters.
    /// </summary>
    public static Tween DoMoveX(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.PositionAxis, 0, end, duration));

    public static Tween DoMoveY(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.PositionAxis, 1, end, duration));

    public static Tween DoMoveZ(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.PositionAxis, 2, end, duration));

    public static Tween DoLocalMove(this Transform transform, Vector3 end, float duration) =>
        new(Make(transform, TweenKind.LocalPosition, duration).WithVector(end));

    public static Tween DoLocalMoveX(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.LocalPositionAxis, 0, end, duration));

    public static Tween DoLocalMoveY(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.LocalPositionAxis, 1, end, duration));

    public static Tween DoLocalMoveZ(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.LocalPositionAxis, 2, end, duration));

    /// <summary>Rotates to Euler angles in degrees (world); <see cref="RotateMode.FastBeyond360"/> spins through the angles.</summary>
    public static Tween DoRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        new(Make(transform, mode == RotateMode.Fast ? TweenKind.Rotation : TweenKind.RotationEuler, duration).WithVector(eulerDegrees));

    /// <summary>
    /// Shares TweenKind.Rotation with the Fast form of DoRotate; Quat marks the core so that its
    /// end is taken as a quaternion instead of Euler degrees.
    /// </summary>
    public static Tween DoRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        new(Quat(Make(transform, TweenKind.Rotation, duration), end));

    /// <summary>
    /// RotateMode.Fast alone selects the plain rotation kind; any other mode selects the Euler
    /// kind. The end vector is stored in degrees either way.
    /// </summary>
    public static Tween DoLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        new(Make(transform, mode == RotateMode.Fast ? TweenKind.LocalRotation : TweenKind.LocalRotationEuler, duration).WithVector(eulerDegrees));

    public static Tween DoLocalRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        new(Quat(Make(transform, TweenKind.LocalRotation, duration), end));

    public static Tween DoScale(this Transform transform, Vector3 end, float duration) =>
        new(Make(transform, TweenKind.LocalScale, duration).WithVector(end));

    /// <summary>
    /// Uniform scale: an end of 2 becomes (2, 2, 2).
    /// </summary>
    public static Tween DoScale(this Transform transform, float end, float duration) => DoScale(transform, new Vector3(end), duration);

    public static Tween DoScaleX(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.LocalScaleAxis, 0, end, duration));

    public static Tween DoScaleY(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.LocalScaleAxis, 1, end, duration));

    public static Tween DoScaleZ(this Transform transform, float end, float duration) => new(Axis(transform, TweenKind.LocalScaleAxis, 2, end, duration));

    /// <summary>
    /// Bounces the local scale out by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings a second,
    /// overshooting the start by <paramref name="elasticity"/> (0 to 1) on the way back; ends at the start scale.
    /// </summary>
    public static Tween DoPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(Punch(transform, TweenKind.PunchScale, punch, duration, vibrato, elasticity));

    /// <summary>
    /// The punch is an offset in local units, not an end position; elasticity is limited to 0 to 1
    /// in Punch.
    /// </summary>
    public static Tween DoPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(Punch(transform, TweenKind.PunchPosition, punch, duration, vibrato, elasticity));

    /// <summary>Punches the local rotation by Euler degrees.</summary>
    public static Tween DoPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(Punch(transform, TweenKind.PunchRotation, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/>, <paramref name="vibrato"/> moves a second,
    /// each turned from straight back by up to <paramref name="randomness"/> degrees; ends at the start position.
    /// </summary>
    public static Tween DoShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(Shake(transform, TweenKind.ShakePosition, duration, new Vector3(strength), vibrato, randomness, fadeOut));

    /// <summary>Shakes by a strength per axis (0 keeps an axis still).</summary>
    public static Tween DoShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(Shake(transform, TweenKind.ShakePosition, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees.</summary>
    public static Tween DoShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(Shake(transform, TweenKind.ShakeRotation, duration, new Vector3(strength), vibrato, randomness, fadeOut));

    public static Tween DoShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(Shake(transform, TweenKind.ShakeRotation, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// One strength is copied to the three axes, so 0.5 shakes by (0.5, 0.5, 0.5); use the Vector3
    /// overload to keep an axis still.
    /// </summary>
    public static Tween DoShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(Shake(transform, TweenKind.ShakeScale, duration, new Vector3(strength), vibrato, randomness, fadeOut));

    public static Tween DoShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(Shake(transform, TweenKind.ShakeScale, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Moves to <paramref name="end"/> (world) in <paramref name="numJumps"/> arcs of <paramref name="jumpPower"/> height.</summary>
    public static Tween DoJump(this Transform transform, Vector3 end, float jumpPower, int numJumps, float duration) =>
        new(Jump(transform, TweenKind.Jump, end, jumpPower, numJumps, duration));

    public static Tween DoLocalJump(this Transform transform, Vector3 end, float jumpPower, int numJumps, float duration) =>
        new(Jump(transform, TweenKind.LocalJump, end, jumpPower, numJumps, duration));

    /// <summary>Kills the tweens whose target is this transform; answers how many.</summary>
    public static int DoKill(this Transform transform, bool complete = false) => transform.Engine.Tweens.Kill(transform, complete);

    /// <summary>
    /// The target is stored twice: as the plain object that Kill and IsTweening compare, and as the
    /// typed colorTarget.
    /// </summary>
    public static Tween DoColor(this IColorTarget target, Color end, float duration)
    {
        var tween = MakeFor(target, TweenKind.Color, duration);
        tween.colorTarget = target;
        tween.inputC = end;
        return new Tween(tween);
    }

    /// <summary>Tweens only the alpha of the colour, so a colour tween running beside it keeps its channels.</summary>
    public static Tween DoFade(this IColorTarget target, float alpha, float duration)
    {
        var tween = MakeFor(target, TweenKind.ColorAlpha, duration);
        tween.colorTarget = target;
        return new Tween(tween.WithFloat(alpha));
    }

    /// <summary>
    /// Uses its own kind and the alphaTarget field, since an IAlphaTarget is driven by a single
    /// alpha rather than through a colour.
    /// </summary>
    public static Tween DoFade(this IAlphaTarget target, float alpha, float duration)
    {
        var tween = MakeFor(target, TweenKind.Alpha, duration);
        tween.alphaTarget = target;
        return new Tween(tween.WithFloat(alpha));
    }

    /// <summary>
    /// Matches by target alone, so colour and fade tweens of this object end together. Nested
    /// tweens are not counted, because the manager's Kill skips those with a parent.
    /// </summary>
    public static int DoKill(this IColorTarget target, bool complete = false) => ManagerFor(target).Kill(target, complete);

    public static int DoKill(this IAlphaTarget target, bool complete = false) => ManagerFor(target).Kill(target, complete);

    /// <summary>
    /// Uses the transform's own engine, not the one current on the thread. The null check comes
    /// first because the engine is read from the transform.
    /// </summary>
    private static TweenCore Make(Transform transform, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = transform.Engine.Tweens.Start(kind, duration);
        tween.transform = transform;
        tween.target = transform;
        return tween;
    }

    /// <summary>
    /// Without the null check a null target would fall through ManagerFor to the current engine and
    /// start a tween that drives nothing.
    /// </summary>
    private static TweenCore MakeFor(object target, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = ManagerFor(target).Start(kind, duration);
        tween.target = target;
        return tween;
    }

    /// <summary>
    /// A live component brings its own engine. A destroyed component, or a target that is not a
    /// component, falls back to the engine current on this thread, so such targets must be tweened
    /// and killed while the same engine is current.
    /// </summary>
    private static TweenManager ManagerFor(object target) =>
        target is Component { IsAlive: true } c ? c.Engine.Tweens : GameEngine.Current.Tweens;

    private static TweenCore Axis(Transform transform, TweenKind kind, int axis, float end, float duration)
    {
        var tween = Make(transform, kind, duration);
        tween.axis = axis;
        return tween.WithFloat(end);
    }

    private static TweenCore Quat(TweenCore tween, Quaternion end)
    {
        // Brings the end to unit length, so (0, 0, 0, 2) is stored as (0, 0, 0, 1).
        tween.inputQ = Quaternion.Normalize(end);
        tween.quaternionInput = true;
        return tween;
    }

    /// <summary>
    /// Swings a second times seconds, with the fraction dropped and held to 2 to 1000. 10 over 0.5
    /// s gives 5; 10 over 0.15 s gives 1.5, cut to 1 and raised to 2; 10 over 200 s gives 2000,
    /// capped at 1000, so the swings come slower than asked. Negative inputs count as 0 and give 2.
    /// </summary>
    private static int Segments(int vibrato, float duration)
    {
        var n = (int)(Math.Max(0, vibrato) * Math.Max(0f, duration));
        return Math.Clamp(n, 2, MaxSegments);
    }

    private static TweenCore Punch(Transform transform, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tween = Make(transform, kind, duration).WithVector(punch);
        tween.segments = Segments(vibrato, duration);
        tween.elasticity = Math.Clamp(elasticity, 0f, 1f);
        return tween;
    }

    private static TweenCore Shake(Transform transform, TweenKind kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var tween = Make(transform, kind, duration).WithVector(strength);
        tween.segments = Segments(vibrato, duration);
        // Asks for one more point than there are segments, since n segments have n + 1 ends;
        // segments must therefore be set first.
        tween.ShakePoints(tween.segments + 1);
        tween.randomness = Math.Clamp(randomness, 0f, 180f);
        tween.fadeOut = fadeOut;
        // Each shake takes the next seed, 7919 above the last, so two shakes started together
        // differ. Assigning ShakeSeed restarts the run, which makes the same order of shakes get
        // the same seeds.
        tween.seed = tween.Manager.NextShakeSeed();
        return tween;
    }

    private static TweenCore Jump(Transform transform, TweenKind kind, Vector3 end, float jumpPower, int numJumps, float duration)
    {
        var tween = Make(transform, kind, duration).WithVector(end);
        tween.jumpPower = jumpPower;
        // A negative count becomes 0, while jumpPower is stored as given, sign included.
        tween.jumps = Math.Max(0, numJumps);
        return tween;
    }
}
