/*
 * Holds the state of one driven value and moves it between its captured start and its end. The
 * first time the time position passes the delay, Goto calls Capture, which reads the live value
 * (or the one given with SetFrom) and works out the end from the input fields. After that, Render
 * eases the progress and hands it to Apply, which blends the captured pair and writes the result
 * to the transform, target or setter. Capture and Apply both switch on Kind, so a kind that is
 * driven needs a matching case in each. Capture must run before Apply, since Apply trusts the
 * from, to and step fields as they are.
 */
using System.Numerics;

namespace ParcelYard.Engine.Tweens;

/// <summary>What a tween drives: its start and end values, captured when it starts, and how each kind applies them.</summary>
internal partial class TweenCore
{
    // What is driven.
    internal Transform? transform;
    internal IColorTarget? colorTarget;
    internal IAlphaTarget? alphaTarget;
    /// <summary>
    /// Kept untyped and cast by Kind in Capture and Apply: FloatGetter needs Func&lt;float&gt; here
    /// and Action&lt;float&gt; in setter, for example. A mismatched delegate type throws at the
    /// cast, not when it is stored.
    /// </summary>
    internal Delegate? getter;
    internal Delegate? setter;

    // End values as given; start and end as captured when the tween starts.
    internal Vector3 inputV;
    /// <summary>
    /// Read only by the Rotation and LocalRotation kinds, and only when quaternionInput is set;
    /// otherwise their end comes from inputV as Euler angles.
    /// </summary>
    internal Quaternion inputQ;
    internal float inputF;
    internal Color inputC;
    internal bool quaternionInput;
    internal Vector3 fromV;
    internal Vector3 toV;
    internal Quaternion fromQ;
    internal Quaternion toQ;
    internal float fromF;
    internal float toF;
    internal Color fromC;
    internal Color toC;
    /// <summary>
    /// 0 is X, 1 is Y and any other value means Z, in both GetAxis and WithAxis.
    /// </summary>
    internal int axis;
    private Vector3 stepAxis;
    /// <summary>
    /// Angle in radians, never negative, about stepAxis; both are set by CaptureRotation alone.
    /// </summary>
    private float stepAngle;

    // A start value given with SetFrom.
    private bool hasFrom;
    /// <summary>
    /// Holds Euler angles for the rotation kinds. The three start fields mean something only while
    /// hasFrom is true.
    /// </summary>
    private Vector3 startV;
    private float startF;
    private Color startC;

    // A jump's arcs.
    internal float jumpPower;
    /// <summary>
    /// Number of arcs within one loop; at 0 or below JumpAt follows the plain path.
    /// </summary>
    internal int jumps;

    internal void SetFrom(Vector3 from)
    {
        // Checked before anything is stored, so a refused call leaves an earlier start value
        // intact. Punch and shake kinds are refused because Capture takes their rest value
        // straight from the transform.
        EnsureFromKind(Kind is TweenKind.Position or TweenKind.LocalPosition or TweenKind.LocalScale or TweenKind.Rotation
            or TweenKind.LocalRotation or TweenKind.RotationEuler or TweenKind.LocalRotationEuler or TweenKind.Jump
            or TweenKind.LocalJump or TweenKind.Vector2Getter or TweenKind.Vector3Getter);
        hasFrom = true;
        startV = from;
    }

    internal void SetFrom(float from)
    {
        EnsureFromKind(Kind is TweenKind.PositionAxis or TweenKind.LocalPositionAxis or TweenKind.LocalScaleAxis
            or TweenKind.ColorAlpha or TweenKind.Alpha or TweenKind.FloatGetter);
        hasFrom = true;
        startF = from;
    }

    internal void SetFrom(Color from)
    {
        EnsureFromKind(Kind is TweenKind.Color or TweenKind.ColorGetter);
        hasFrom = true;
        startC = from;
    }

    /// <summary>Forgets what the last use drove, so a recycled tween keeps nothing alive and starts clean.</summary>
    private void ResetValues()
    {
        // The captured from and to values are left alone: Capture overwrites the ones a kind uses
        // before Apply reads them. Clearing hasFrom is what retires the old start value.
        transform = null;
        colorTarget = null;
        alphaTarget = null;
        getter = null;
        setter = null;
        inputV = default;
        inputQ = default;
        inputF = 0f;
        inputC = default;
        quaternionInput = false;
        axis = 0;
        hasFrom = false;
        jumpPower = 0f;
        jumps = 0;
    }

    internal TweenCore WithVector(Vector3 end)
    {
        inputV = end;
        return this;
    }

    internal TweenCore WithFloat(float end)
    {
        inputF = end;
        return this;
    }

    private void EnsureFromKind(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException($"A {Kind} tween has no start value of this type.");
        }

        // Capture has already used the start value by now, so a later one would be silently
        // ignored.
        if (started)
        {
            throw new InvalidOperationException("The tween has already started.");
        }
    }

    // Exact at both ends, and exactly a when a equals b (a chained tween from where the last one stopped).
    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + ((b - a) * t);

    /// <summary>
    /// The test for 1 matters because rounding can miss the end: from 100000000 to 1, b - a rounds
    /// to -100000000 and the sum gives 0 instead of 1.
    /// </summary>
    private static float Mix(float a, float b, float t) => t == 1f ? b : a + ((b - a) * t);

    private static Color Mix(Color a, Color b, float t) =>
        t == 1f ? b : new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>
    /// Changes a copy of the vector, so the caller has to assign the result back.
    /// </summary>
    private static Vector3 WithAxis(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }

        return v;
    }

    private static float GetAxis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Tweens that run through a getter and setter have nothing to check here, and a color or alpha
    /// target that is not a Component never counts as dead.
    /// </summary>
    private bool IsDrivenDead() =>
        (transform is not null && !transform.IsAlive)
        || (colorTarget is Component c && !c.IsAlive)
        || (alphaTarget is Component a && !a.IsAlive);

    /// <summary>
    /// Runs before onStart, and again after ForgetStart has cleared started.
    /// </summary>
    private void Capture()
    {
        var tr = transform;
        switch (Kind)
        {
            case TweenKind.Position:
            case TweenKind.Jump:
                CaptureVector(tr!.Position);
                break;
            case TweenKind.LocalPosition:
            case TweenKind.LocalJump:
                CaptureVector(tr!.LocalPosition);
                break;
            case TweenKind.LocalScale:
                CaptureVector(tr!.LocalScale);
                break;
            case TweenKind.PositionAxis:
                CaptureFloat(GetAxis(tr!.Position, axis));
                break;
            case TweenKind.LocalPositionAxis:
                CaptureFloat(GetAxis(tr!.LocalPosition, axis));
                break;
            case TweenKind.LocalScaleAxis:
                CaptureFloat(GetAxis(tr!.LocalScale, axis));
                break;
            case TweenKind.Rotation:
                CaptureRotation(tr!.Rotation);
                break;
            case TweenKind.LocalRotation:
                CaptureRotation(tr!.LocalRotation);
                break;
            case TweenKind.RotationEuler:
                CaptureVector(MathUtil.ToEuler(tr!.Rotation));
                break;
            case TweenKind.LocalRotationEuler:
                CaptureVector(MathUtil.ToEuler(tr!.LocalRotation));
                break;
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                // Only the rest pose is needed: Apply adds an offset that is zero at both ends, so
                // there is no end value to compute.
                fromV = tr!.LocalPosition;
                break;
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                fromV = tr!.LocalScale;
                break;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                fromQ = tr!.LocalRotation;
                break;
            case TweenKind.Color:
                fromC = hasFrom ? startC : colorTarget!.Color;
                toC = relative ? new Color(fromC.R + inputC.R, fromC.G + inputC.G, fromC.B + inputC.B, fromC.A + inputC.A) : inputC;
                break;
            case TweenKind.ColorAlpha:
                CaptureFloat(colorTarget!.Color.A);
                break;
            case TweenKind.Alpha:
                CaptureFloat(alphaTarget!.Alpha);
                break;
            case TweenKind.FloatGetter:
                CaptureFloat(((Func<float>)getter!)());
                break;
            case TweenKind.Vector2Getter:
            {
                var v = ((Func<Vector2>)getter!)();
                // Widened with Z at 0 to share the vector path; Apply drops Z again before calling
                // the setter.
                CaptureVector(new Vector3(v, 0f));
                break;
            }

            case TweenKind.Vector3Getter:
                CaptureVector(((Func<Vector3>)getter!)());
                break;
            case TweenKind.ColorGetter:
                fromC = hasFrom ? startC : ((Func<Color>)getter!)();
                toC = relative ? new Color(fromC.R + inputC.R, fromC.G + inputC.G, fromC.B + inputC.B, fromC.A + inputC.A) : inputC;
                break;
        }

        // Needs points to be rented already, with at least segments + 1 entries, because the keys
        // are written from index 0 to segments.
        if (Kind is TweenKind.ShakePosition or TweenKind.ShakeRotation or TweenKind.ShakeScale)
        {
            FillShakePoints();
        }
    }

    private void CaptureVector(Vector3 current)
    {
        fromV = hasFrom ? startV : current;
        // With a start of 2 and an input of 3, a relative tween ends at 5 and an absolute one at
        // 3. A start given with SetFrom also shifts a relative end, since the sum uses fromV.
        toV = relative ? fromV + inputV : inputV;
    }

    private void CaptureFloat(float current)
    {
        fromF = hasFrom ? startF : current;
        toF = relative ? fromF + inputF : inputF;
    }

    private void CaptureRotation(Quaternion current)
    {
        fromQ = hasFrom ? MathUtil.Euler(startV) : current;
        if (quaternionInput)
        {
            // Multiplying on the right applies inputQ in the start rotation's own axes.
            toQ = relative ? Quaternion.Normalize(fromQ * inputQ) : inputQ;
        }
        else
        {
            // Relative Euler input is added angle by angle before conversion, which generally
            // differs from composing two rotations.
            toQ = MathUtil.Euler(relative ? MathUtil.ToEuler(fromQ) + inputV : inputV);
        }

        // The turn of one loop, for incremental loops.
        var step = Quaternion.Normalize(toQ * Quaternion.Inverse(fromQ));
        // A quaternion and its negation are the same rotation; keeping W at 0 or above picks the
        // turn of at most 180 degrees.
        if (step.W < 0f)
        {
            step = Quaternion.Negate(step);
        }

        // The clamp keeps a W rounded just past 1 from turning into NaN. For a 90 degree turn W is
        // about 0.707, half is about 0.785 and stepAngle about 1.571.
        var half = MathF.Acos(Math.Clamp(step.W, -1f, 1f));
        var sin = MathF.Sin(half);
        stepAngle = 2f * half;
        // With almost no turn the axis cannot be recovered by division, and any unit axis will do
        // because the angle is near zero.
        stepAxis = sin > 1e-6f ? new Vector3(step.X, step.Y, step.Z) / sin : Vector3.UnitY;
    }

    /// <summary>
    /// e is eased progress and can leave the range 0 to 1 when the ease overshoots. inc is the loop
    /// index for incremental loops and 0 otherwise. Callers check IsDrivenDead first.
    /// </summary>
    private void Apply(float e, int inc)
    {
        var tr = transform;
        switch (Kind)
        {
            case TweenKind.Position:
                tr!.Position = VectorAt(e, inc);
                break;
            case TweenKind.LocalPosition:
                tr!.LocalPosition = VectorAt(e, inc);
                break;
            case TweenKind.LocalScale:
                tr!.LocalScale = VectorAt(e, inc);
                break;
            case TweenKind.PositionAxis:
                // The current position is read again on each call, so the other two axes keep
                // whatever else has moved them.
                tr!.Position = WithAxis(tr.Position, axis, FloatAt(e, inc));
                break;
            case TweenKind.LocalPositionAxis:
                tr!.LocalPosition = WithAxis(tr.LocalPosition, axis, FloatAt(e, inc));
                break;
            case TweenKind.LocalScaleAxis:
                tr!.LocalScale = WithAxis(tr.LocalScale, axis, FloatAt(e, inc));
                break;
            case TweenKind.Rotation:
                tr!.Rotation = RotationAt(e, inc);
                break;
            case TweenKind.LocalRotation:
                tr!.LocalRotation = RotationAt(e, inc);
                break;
            case TweenKind.RotationEuler:
                tr!.Rotation = MathUtil.Euler(VectorAt(e, inc));
                break;
            case TweenKind.LocalRotationEuler:
                tr!.LocalRotation = MathUtil.Euler(VectorAt(e, inc));
                break;
            case TweenKind.PunchPosition:
                // inc is not used for punches and shakes, so incremental loops repeat around the
                // same rest value.
                tr!.LocalPosition = fromV + Wobble(e);
                break;
            case TweenKind.PunchScale:
                tr!.LocalScale = fromV + Wobble(e);
                break;
            case TweenKind.ShakePosition:
                tr!.LocalPosition = fromV + Wobble(e);
                break;
            case TweenKind.ShakeScale:
                tr!.LocalScale = fromV + Wobble(e);
                break;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                // Returning fromQ itself at the ends avoids rounding from the Euler conversion and
                // the product.
                tr!.LocalRotation = e <= 0f || e >= 1f ? fromQ : fromQ * MathUtil.Euler(Wobble(e));
                break;
            case TweenKind.Jump:
                tr!.Position = JumpAt(e, inc);
                break;
            case TweenKind.LocalJump:
                tr!.LocalPosition = JumpAt(e, inc);
                break;
            case TweenKind.Color:
                colorTarget!.Color = ColorAt(e, inc);
                break;
            case TweenKind.ColorAlpha:
                // Takes the color as it is now and replaces only alpha, so a separate change to
                // red, green or blue survives.
                colorTarget!.Color = colorTarget.Color with { A = FloatAt(e, inc) };
                break;
            case TweenKind.Alpha:
                alphaTarget!.Alpha = FloatAt(e, inc);
                break;
            case TweenKind.FloatGetter:
                ((Action<float>)setter!)(FloatAt(e, inc));
                break;
            case TweenKind.Vector2Getter:
            {
                var v = VectorAt(e, inc);
                ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y));
                break;
            }

            case TweenKind.Vector3Getter:
                ((Action<Vector3>)setter!)(VectorAt(e, inc));
                break;
            case TweenKind.ColorGetter:
                ((Action<Color>)setter!)(ColorAt(e, inc));
                break;
        }
    }

    private Vector3 VectorAt(float e, int inc)
    {
        var v = Mix(fromV, toV, e);
        // Each earlier loop adds one whole distance: from 2 to 5 at e 0.5 with inc 2 gives 3.5 + 6
        // = 9.5.
        return inc == 0 ? v : v + ((toV - fromV) * inc);
    }

    private float FloatAt(float e, int inc)
    {
        var f = Mix(fromF, toF, e);
        return inc == 0 ? f : f + ((toF - fromF) * inc);
    }

    private Color ColorAt(float e, int inc)
    {
        var c = Mix(fromC, toC, e);
        if (inc == 0)
        {
            return c;
        }

        return new Color(c.R + ((toC.R - fromC.R) * inc), c.G + ((toC.G - fromC.G) * inc), c.B + ((toC.B - fromC.B) * inc), c.A + ((toC.A - fromC.A) * inc));
    }

    private Quaternion RotationAt(float e, int inc)
    {
        var q = e == 0f ? fromQ : e == 1f ? toQ : Quaternion.Slerp(fromQ, toQ, e);
        // The extra turn goes on the left because CaptureRotation derived the step that way, as
        // the turn that takes fromQ to toQ. With a 90 degree step and inc 2, q is turned a further
        // 180 degrees.
        return inc == 0 ? q : Quaternion.CreateFromAxisAngle(stepAxis, stepAngle * inc) * q;
    }

    private Vector3 JumpAt(float e, int inc)
    {
        var p = VectorAt(e, inc);
        // At the ends, and when an ease overshoots them, no arc is added, so the jump lands
        // exactly on the path.
        if (e > 0f && e < 1f && jumps > 0)
        {
            var x = e * jumps;
            var f = x - MathF.Floor(x);
            // The parabola is 0 at f 0 and peaks at jumpPower at f 0.5. With 2 jumps, e 0.25 gives
            // f 0.5, the top of the first arc, and e 0.5 gives f 0, the landing between them.
            p.Y += 4f * f * (1f - f) * jumpPower;
        }

        return p;
    }
}
