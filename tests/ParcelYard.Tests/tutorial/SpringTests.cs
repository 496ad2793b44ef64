/*
 * Pins the motion of the tutorial's springs: single steps, peaks, the final snap onto the target
 * and agreement between the float, vector and rotation versions. A spring record carries its own
 * value and velocity, and each Track call moves it by one time step, so the tests loop over calls
 * and read the record afterwards. The tables pass the time step explicitly, which makes the
 * numbers independent of a running game. Only the last test goes through Springs.UpdateSpring,
 * which takes no time step and is run inside a host.
 */
using System.Numerics;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.Tutorial;

public sealed class SpringTests
{
    /// <summary>
    /// Chooses which number of a run is compared: the value after one step, the highest value
    /// returned, or the value left at the end.
    /// </summary>
    public enum Measure
    {
        FirstStep,
        Peak,
        Final,
    }

    /// <summary>Each spring starts at rest at 0 and aims at 1.</summary>
    public static TheoryData<string, ParameterMode, float, float, float, int, Measure, float, float> Numbers => new()
    {
        { "mode 0 covers less than half in the first 1/60 s", ParameterMode.Exponential, 0.1f, 8f, 1f / 60f, 1, Measure.FirstStep, 0.0107f, 1e-4f },
        { "mode 0 never overshoots", ParameterMode.Exponential, 0.1f, 8f, 1f / 60f, 600, Measure.Peak, 1f, 1e-6f },
        { "mode 0 comes to rest on 1", ParameterMode.Exponential, 0.1f, 8f, 1f / 60f, 600, Measure.Final, 1f, 1e-6f },
        { "mode 1 overshoots to about 1.2", ParameterMode.OscillationByHalfLife, 0.1f, 8f, 1f / 60f, 240, Measure.Peak, 1.203f, 2e-3f },
        { "mode 1 rings down onto 1", ParameterMode.OscillationByHalfLife, 0.1f, 8f, 1f / 60f, 1200, Measure.Final, 1f, 1e-6f },
        { "a 1 s frame only damps harder", ParameterMode.Exponential, 0.1f, 8f, 1f, 1, Measure.FirstStep, 0.764f, 1e-3f },
        { "a 1 s frame in mode 1 stays bounded", ParameterMode.OscillationByHalfLife, 0.1f, 8f, 1f, 20, Measure.Peak, 1f, 1e-3f },
        { "half-life 0 jumps in mode 0", ParameterMode.Exponential, 0f, 8f, 1f / 60f, 1, Measure.FirstStep, 1f, 0f },
        { "half-life 0 jumps in mode 1", ParameterMode.OscillationByHalfLife, 0f, 8f, 1f / 60f, 1, Measure.FirstStep, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Springs_step_as_their_numbers_say(string what, ParameterMode mode, float halfLife, float frequency, float dt, int steps, Measure measure, float expected, float tolerance)
    {
        var spring = new FloatSpring();
        var first = 0f;
        // Starts below every float, so the first step's value always becomes the first peak.
        var peak = float.NegativeInfinity;
        for (var i = 0; i < steps; i++)
        {
            var v = mode == ParameterMode.Exponential
                ? spring.TrackExponential(1f, halfLife, dt)
                : spring.TrackHalfLife(1f, frequency, halfLife, dt);
            if (i == 0)
            {
                first = v;
            }

            peak = MathF.Max(peak, v);
        }

        var actual = measure switch
        {
            Measure.FirstStep => first,
            Measure.Peak => peak,
            _ => spring.Value,
        };
        // The tolerance works both ways, so the row on not overshooting also fails if the spring
        // stops short of 1.
        Assert.True(MathF.Abs(actual - expected) <= tolerance, $"{what}: {actual} (expected {expected} ± {tolerance})");
    }

    /// <summary>
    /// The first row is inside both limits, the second is too fast and the third too far off. For a
    /// target of 1 the limit on distance therefore lies between 5e-7 and 5e-6.
    /// </summary>
    [Theory]
    [InlineData(5e-7f, 0f, true)]
    [InlineData(5e-7f, 5e-6f, false)]
    [InlineData(5e-6f, 0f, false)]
    public void A_spring_close_and_slow_enough_snaps_exactly_onto_its_target(float distance, float speed, bool snaps)
    {
        var spring = new FloatSpring { Value = 1f - distance, Velocity = speed };
        // One weak step, with angular frequency 1 and ratio 1, covers only a tiny part of the gap
        // by itself, so landing on exactly 1 with no speed can only come from the snap.
        spring.TrackDampingRatio(1f, 1f, 1f, 1f / 60f);
        Assert.Equal(snaps, spring.Value == 1f && spring.Velocity == 0f);
    }

    /// <summary>A spring from rest at <c>from</c> toward <c>to</c>: it must come to rest exactly on the target within the steps.</summary>
    public static TheoryData<string, ParameterMode, float, float, float, float, float, int> Settles => new()
    {
        { "the defaults, 0 to 1", ParameterMode.Exponential, 0.1f, 8f, 1f / 60f, 0f, 1f, 600 },
        { "the defaults, 1 to 0", ParameterMode.Exponential, 0.1f, 8f, 1f / 60f, 1f, 0f, 600 },
        { "the defaults toward a point far from the origin", ParameterMode.Exponential, 0.1f, 8f, 1f / 60f, 200f, 640f, 900 },
        { "the defaults at a fast frame rate", ParameterMode.Exponential, 0.1f, 8f, 1f / 240f, 0f, 1f, 2400 },
        { "a long half-life", ParameterMode.Exponential, 0.5f, 8f, 1f / 60f, 0f, 1f, 3000 },
        { "mode 1 ringing down, 0 to 1", ParameterMode.OscillationByHalfLife, 0.1f, 8f, 1f / 60f, 0f, 1f, 1200 },
        { "mode 1 toward a negative target", ParameterMode.OscillationByHalfLife, 0.12f, 3f, 1f / 60f, 10f, -3.3f, 1200 },
        { "mode 2 critically damped", ParameterMode.OscillationByDampingRatio, 8f, 1f, 1f / 60f, 0f, 1f, 900 },
        { "mode 2 under-damped", ParameterMode.OscillationByDampingRatio, 20f, 0.3f, 1f / 60f, 0f, 1f, 1500 },
    };

    [Theory]
    [MemberData(nameof(Settles))]
    public void Every_mode_comes_to_rest_exactly_on_its_target(string what, ParameterMode mode, float halfLifeOrOmega, float frequencyOrRatio, float dt, float from, float to, int steps)
    {
        var f = new FloatSpring { Value = from };
        // The second lane runs mirrored, from -from to -to, so the vector must settle with lanes
        // moving in opposite directions.
        var v2 = new Vector2Spring { Value = new Vector2(from, -from) };
        var v4 = new Vector4Spring { Value = new Vector4(from) };
        var lastGap = float.PositiveInfinity;
        for (var i = 0; i < steps; i++)
        {
            // Records the gap before each step while the spring is still moving, so after the loop
            // it holds the distance from which the last step snapped. The later check allows 1e-4
            // scaled by the target's size, 0.064 for 640, and no less than 1e-4 when the target is
            // 0.
            if (f.Value != to || f.Velocity != 0f)
            {
                lastGap = MathF.Abs(to - f.Value);
            }

            switch (mode)
            {
                case ParameterMode.Exponential:
                    f.TrackExponential(to, halfLifeOrOmega, dt);
                    v2.TrackExponential(new Vector2(to, -to), halfLifeOrOmega, dt);
                    v4.TrackExponential(new Vector4(to), halfLifeOrOmega, dt);
                    break;
                case ParameterMode.OscillationByHalfLife:
                    f.TrackHalfLife(to, frequencyOrRatio, halfLifeOrOmega, dt);
                    v2.TrackHalfLife(new Vector2(to, -to), frequencyOrRatio, halfLifeOrOmega, dt);
                    v4.TrackHalfLife(new Vector4(to), frequencyOrRatio, halfLifeOrOmega, dt);
                    break;
                // Stands for mode 2, the only other mode in the table; here the angular frequency
                // comes before the ratio, while TrackHalfLife above takes the frequency before the
                // half-life.
                default:
                    f.TrackDampingRatio(to, halfLifeOrOmega, frequencyOrRatio, dt);
                    v2.TrackDampingRatio(new Vector2(to, -to), halfLifeOrOmega, frequencyOrRatio, dt);
                    v4.TrackDampingRatio(new Vector4(to), halfLifeOrOmega, frequencyOrRatio, dt);
                    break;
            }
        }

        Assert.True(f.Value == to && f.Velocity == 0f, $"{what}: float at {f.Value:R}, speed {f.Velocity:R}");

        // It comes to rest only once it is as close as the value's precision lets it get, never from mid-flight.
        Assert.True(lastGap <= 1e-4f * MathF.Max(1f, MathF.Abs(to)), $"{what}: snapped from {lastGap:R} away");
        Assert.True(v2.Value == new Vector2(to, -to) && v2.Velocity == Vector2.Zero, $"{what}: 2-vector at {v2.Value}, speed {v2.Velocity}");
        Assert.True(v4.Value == new Vector4(to) && v4.Velocity == Vector4.Zero, $"{what}: 4-vector at {v4.Value}, speed {v4.Velocity}");
    }

    [Fact]
    public void Every_record_takes_the_same_step_on_each_lane()
    {
        // Each record starts at rest at 0 and gets the same target in every lane, so a lane that
        // is mixed up or skipped shows as a difference from the float.
        var f = new FloatSpring();
        var v2 = new Vector2Spring();
        var v4 = new Vector4Spring();
        var v3 = new Vector3Spring();
        for (var i = 0; i < 30; i++)
        {
            f.TrackHalfLife(1f, 8f, 0.1f, 1f / 60f);
            v2.TrackHalfLife(new Vector2(1f, 1f), 8f, 0.1f, 1f / 60f);
            v3.TrackHalfLife(new Vector3(1f, 1f, 1f), 8f, 0.1f, 1f / 60f);
            v4.TrackHalfLife(new Vector4(1f), 8f, 0.1f, 1f / 60f);
        }

        // Lanes are independent; a vector's lanes differ from the float only by the shared settle test.
        Assert.Equal(f.Value, v2.Value.X, 5);
        Assert.Equal(f.Value, v3.Value.Y, 5);
        Assert.Equal(f.Value, v4.Value.W, 5);
        Assert.Equal(16, Vector2Spring.Stride);
        // Value and velocity as two Vector3 would fill only 24 bytes, so the stride includes 8
        // more. The next line ties the constant to the marshalled size; a changed field layout has
        // to keep the two equal.
        Assert.Equal(32, Vector3Spring.Stride);
        Assert.Equal(Vector3Spring.Stride, System.Runtime.InteropServices.Marshal.SizeOf<Vector3Spring>());
    }

    [Fact]
    public void A_rotation_spring_turns_the_short_way()
    {
        var spring = new QuaternionSpring();
        spring.Reset();
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        // Negating all four components describes the same rotation, but a plain lane-by-lane
        // spring would head for the far sign and take the long way round.
        var negated = new Quaternion(-target.X, -target.Y, -target.Z, -target.W);
        for (var i = 0; i < 300; i++)
        {
            spring.TrackExponential(negated, 0.1f, 1f / 60f);
        }

        // The absolute value accepts either sign of the result, since both stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(spring.ValueQuat, target)) > 0.9999f);
    }

    [Fact]
    public void An_unknown_mode_returns_the_target_and_leaves_the_state_alone()
    {
        // 7 lies outside the three modes used in this class, so no Track method fits it.
        var settings = new Springs { type = (ParameterMode)7 };
        var spring = new Vector2Spring { Value = new Vector2(3f, 4f) };
        using var host = new ParcelYard.Engine.Hosting.HeadlessHost();
        var result = host.Run(() => settings.UpdateSpring(ref spring, new Vector2(9f, 9f)));
        Assert.Equal(new Vector2(9f, 9f), result);
        // The spring went in by reference, so a write to its state would show here.
        Assert.Equal(new Vector2(3f, 4f), spring.Value);
    }
}
