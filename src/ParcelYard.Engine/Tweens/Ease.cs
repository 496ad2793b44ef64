/*
 * Turns linear progress t into eased progress, and names the options a tween has for looping and
 * for Euler rotation. Evaluate settles both ends first, then picks one closed formula by Ease,
 * leaning on the small power helpers and on OutBounce, from which all three bounce curves are
 * built. Nothing here keeps state, so a result depends on the arguments alone and calls can come
 * in any order.
 */
namespace ParcelYard.Engine.Tweens;

/// <summary>Shapes of a tween's progress over time.</summary>
public enum Ease
{
    /// <summary>
    /// Has the value 0, so default(Ease) is Linear. A member added to this enum also needs a case
    /// in Evaluate, or it silently plays as Linear.
    /// </summary>
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value.</summary>
    Restart,

    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,

    /// <summary>Each loop starts where the previous one ended and moves by the same change again.</summary>
    Incremental,
}

/// <summary>How an Euler rotation tween travels.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees).</summary>
    Fast,

    /// <summary>Interpolates the Euler angles themselves, so 360 spins a full turn.</summary>
    FastBeyond360,
}

/// <summary>The ease curves; every curve maps 0 to 0 and 1 to 1 exactly.</summary>
public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42, and OutBack peaks at about 1.1 near
    /// t = 0.58.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Radians per unit of 10t, so one sine cycle spans 3 units, or 0.3 of the tween.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>The eased value at <paramref name="t"/> (clamped to [0, 1]); Back and Elastic curves overshoot.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // Written as a negation so that NaN also lands here and gives 0.
        if (!(t > 0f))
        {
            return 0f;
        }

        // The exponential formulas miss their ends (OutExpo would give about 0.999 at 1), so the
        // ends are returned directly. This also keeps the circular square roots away from negative
        // arguments.
        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                // InOut curves join two half-size pieces that meet at 0.5. For t = 0.75 the second
                // gives 1 - 0.5 * 0.5 / 2 = 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (Pow2(-2f * t + 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow3(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (Pow3(-2f * t + 2f) / 2f);
            case Ease.InQuart:
                return Pow2(t * t);
            case Ease.OutQuart:
                return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow2(t * t) : 1f - (Pow2(Pow2(-2f * t + 2f)) / 2f);
            case Ease.InExpo:
                return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc:
                return MathF.Sqrt(1f - Pow2(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow2(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Pow2((-2f * t) + 2f)) + 1f) / 2f;
            case Ease.InBack:
                return ((overshoot + 1f) * t * t * t) - (overshoot * t * t);
            case Ease.OutBack:
                return 1f + ((overshoot + 1f) * Pow3(t - 1f)) + (overshoot * Pow2(t - 1f));
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, which would halve the overshoot too; the
                // larger factor keeps the default dip at about 0.1.
                var c = overshoot * 1.525f;
                return t < 0.5f
                    ? Pow2(2f * t) * (((c + 1f) * 2f * t) - c) / 2f
                    : ((Pow2((2f * t) - 2f) * (((c + 1f) * ((t * 2f) - 2f)) + c)) + 2f) / 2f;
            }

            case Ease.InElastic:
                // The phase shift puts the sine at -1 when t reaches 1 (-0.75 * 2π/3 = -π/2), so
                // the curve arrives at 1 without a jump.
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * ElasticPeriod)) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod)) / 2f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod) / 2f) + 1f;
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            default:
                return t;
        }
    }

    private static float Pow2(float x) => x * x;

    private static float Pow3(float x) => x * x * x;

    /// <summary>
    /// Four parabolas of equal steepness, each touching 1 where it meets the next. Since n is d
    /// squared, the first reaches 1 at t = 1/d.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Recentres t on the low point of this arc. For t = 0.5 the offset is about -0.045,
            // giving 0.0156 + 0.75 = 0.7656.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
