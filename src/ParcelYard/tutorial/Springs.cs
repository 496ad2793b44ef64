/*
 * Moves animated values toward a target with damped springs, one time step per call. Springs holds
 * the settings and picks a tracking method by mode, while the spring structs hold the value and
 * velocity that carry over between calls. TrackHalfLife and TrackExponential turn their settings
 * into an angular frequency and damping ratio and pass them to TrackDampingRatio, which runs the
 * shared step in SpringStep on a Vector4. The caller must keep the same struct from frame to
 * frame, because a fresh copy loses the motion so far; Reset places it at a chosen start.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ParcelYard.Engine;

namespace ParcelYard.Tutorial;

/// <summary>
/// Decides which settings of Springs are read; the others have no effect in that mode.
/// </summary>
public enum ParameterMode
{
    /// <summary>
    /// Reads halfLife alone and runs a spring with damping ratio 1, which from rest approaches
    /// without swinging past.
    /// </summary>
    Exponential = 0,
    /// <summary>
    /// Reads frequency and halfLife, and works out the damping ratio from the two.
    /// </summary>
    OscillationByHalfLife = 1,
    /// <summary>
    /// Reads angularFrequency and ratio and uses them as they are.
    /// </summary>
    OscillationByDampingRatio = 2,
}

/// <summary>How one animated value springs toward its target; stepped once a frame by the scaled frame time.</summary>
public sealed class Springs
{
    public ParameterMode type = ParameterMode.Exponential;
    /// <summary>
    /// Time in seconds for the motion's decay factor to halve. Below MathUtil.Epsilon the value
    /// jumps straight to the target.
    /// </summary>
    public float halfLife = 0.1f;
    /// <summary>
    /// In cycles per second, unlike angularFrequency: 8 here becomes about 50.3 radians per second.
    /// </summary>
    public float frequency = 8f;
    /// <summary>
    /// In radians per second, so 8 is about 1.27 cycles per second.
    /// </summary>
    public float angularFrequency = 8f;
    /// <summary>
    /// Below 1 the spring swings past its target and back, 1 is the least damping that does not
    /// oscillate, and above 1 it creeps in more slowly.
    /// </summary>
    public float ratio = 1f;

    /// <summary>True when these settings can never reach their target (a damping-ratio spring with no frequency).</summary>
    public bool IsFrozen => type switch
    {
        ParameterMode.OscillationByHalfLife => halfLife >= MathUtil.Epsilon && frequency * MathUtil.TwoPi < MathUtil.Epsilon,
        ParameterMode.OscillationByDampingRatio => angularFrequency < MathUtil.Epsilon,
        _ => false,
    };

    /// <summary>
    /// The spring is passed by ref because the step writes its new value and velocity back into it.
    /// An undefined mode returns the target and leaves the spring untouched.
    /// </summary>
    public float UpdateSpring(ref FloatSpring spring, float target) => type switch
    {
        ParameterMode.Exponential => spring.TrackExponential(target, halfLife, DeltaTime),
        ParameterMode.OscillationByHalfLife => spring.TrackHalfLife(target, frequency, halfLife, DeltaTime),
        ParameterMode.OscillationByDampingRatio => spring.TrackDampingRatio(target, angularFrequency, ratio, DeltaTime),
        _ => target,
    };

    /// <summary>
    /// Both axes share one step and are judged by the vector's length, so they settle in the same
    /// call and not one by one.
    /// </summary>
    public Vector2 UpdateSpring(ref Vector2Spring spring, Vector2 target) => type switch
    {
        ParameterMode.Exponential => spring.TrackExponential(target, halfLife, DeltaTime),
        ParameterMode.OscillationByHalfLife => spring.TrackHalfLife(target, frequency, halfLife, DeltaTime),
        ParameterMode.OscillationByDampingRatio => spring.TrackDampingRatio(target, angularFrequency, ratio, DeltaTime),
        _ => target,
    };

    public Vector3 UpdateSpring(ref Vector3Spring spring, Vector3 target) => type switch
    {
        ParameterMode.Exponential => spring.TrackExponential(target, halfLife, DeltaTime),
        ParameterMode.OscillationByHalfLife => spring.TrackHalfLife(target, frequency, halfLife, DeltaTime),
        ParameterMode.OscillationByDampingRatio => spring.TrackDampingRatio(target, angularFrequency, ratio, DeltaTime),
        _ => target,
    };

    public Vector4 UpdateSpring(ref Vector4Spring spring, Vector4 target) => type switch
    {
        ParameterMode.Exponential => spring.TrackExponential(target, halfLife, DeltaTime),
        ParameterMode.OscillationByHalfLife => spring.TrackHalfLife(target, frequency, halfLife, DeltaTime),
        ParameterMode.OscillationByDampingRatio => spring.TrackDampingRatio(target, angularFrequency, ratio, DeltaTime),
        _ => target,
    };

    /// <summary>
    /// Returns a normalised rotation, while the spring itself keeps the raw four lanes for the next
    /// step.
    /// </summary>
    public Quaternion UpdateSpring(ref QuaternionSpring spring, Quaternion target) => type switch
    {
        ParameterMode.Exponential => spring.TrackExponential(target, halfLife, DeltaTime),
        ParameterMode.OscillationByHalfLife => spring.TrackHalfLife(target, frequency, halfLife, DeltaTime),
        ParameterMode.OscillationByDampingRatio => spring.TrackDampingRatio(target, angularFrequency, ratio, DeltaTime),
        _ => target,
    };

    /// <summary>
    /// At zero, as when time is stopped, a step leaves value and velocity as they were, unless the
    /// value is already close enough to settle.
    /// </summary>
    private static float DeltaTime => Time.DeltaTime;
}

/// <summary>The shared implicit step, told once over four lanes so every record does exactly the same maths.</summary>
internal static class SpringStep
{
    private const float Ln2 = 0.6931472f;

    /// <summary>One implicit-Euler step; a spring that is close and slow enough settles exactly on the target.</summary>
    public static void DampingRatio(ref Vector4 value, ref Vector4 velocity, Vector4 target, float omega, float zeta, float dt)
    {
        // With almost no stiffness nothing pulls toward the target, so the value is held where it
        // is. Without this exit, leftover velocity would carry it away.
        if (omega < MathUtil.Epsilon)
        {
            velocity = Vector4.Zero;
            return;
        }

        var delta = target - value;
        // Solves for the velocity and value at the end of the step together. With dt 0.1, omega
        // 10, zeta 1, a value of 0 at rest and a target of 1: f is 3, hoo 10, hhoo 1 and detInv
        // 0.25, giving a new value of 0.25 and a new velocity of 2.5.
        var f = 1f + (2f * dt * zeta * omega);
        var hoo = dt * omega * omega;
        var hhoo = dt * hoo;
        // For a non-negative dt and zeta the divisor is at least 1, so a long frame cannot blow
        // the spring up. With dt 1, omega 10 and zeta 1 it is 121, and a value going from 0 to 1
        // lands at about 0.83.
        var detInv = 1f / (f + hhoo);
        var newValue = ((f * value) + (dt * velocity) + (hhoo * target)) * detInv;
        var newVelocity = (velocity + (hoo * delta)) * detInv;
        // Must be taken before value is overwritten. Exact equality is meant: it tells that the
        // move was lost to rounding, or that dt was zero.
        var stalled = newValue == value;
        value = newValue;
        velocity = newVelocity;
        // Measured from the value before this step. The reach it is compared with grows with the
        // target: 0.02 for a target of length 200, but never less than MathUtil.Epsilon, so a
        // target of zero can still be reached.
        var gap = delta.Length();

        // Near its target a step's move falls below single precision: the value stops a few units of its last place
        // short while the speed holds just above the threshold, so it would never settle. Stopped that close, it has
        // arrived.
        if ((newVelocity.Length() < MathUtil.Epsilon && gap < MathUtil.Epsilon) || (stalled && gap <= SettleReach(target)))
        {
            // Neither slowness nor closeness is enough alone: a swinging spring is slow at its far
            // point and close as it crosses the target at speed. Landing exactly on the target
            // lets later steps leave it unchanged.
            velocity = Vector4.Zero;
            value = target;
        }
    }

    /// <summary>How close a spring that has stopped moving must be to count as arrived: well under what shows.</summary>
    private static float SettleReach(Vector4 target) => MathF.Max(MathUtil.Epsilon, 1e-4f * target.Length());

    /// <summary>
    /// Callers test this before they divide by the half-life; zero and negative values count as a
    /// snap too.
    /// </summary>
    public static bool Snap(float halfLife) => halfLife < MathUtil.Epsilon;

    /// <summary>
    /// Picks omega so that e^(-omega * t) is one half at t = halfLife; 0.1 gives about 6.93. The
    /// gap itself shrinks more slowly from rest: with damping ratio 1, roughly 85% of it is left
    /// after one half-life.
    /// </summary>
    public static float ExponentialOmega(float halfLife) => Ln2 / halfLife;

    public static void HalfLife(float frequencyHz, float halfLife, out float omega, out float zeta)
    {
        omega = frequencyHz * MathUtil.TwoPi;
        // Makes zeta * omega equal Ln2 / halfLife, so the decay rate does not depend on the
        // frequency. With a half-life of 0.1, 8 Hz gives a zeta of about 0.14, which swings, and 1
        // Hz about 1.1, which does not. A frequency of 0 makes zeta infinite, but DampingRatio
        // returns on the tiny omega before using it.
        zeta = Ln2 / (omega * halfLife);
    }
}

[StructLayout(LayoutKind.Sequential)]
public struct FloatSpring
{
    /// <summary>
    /// Size in bytes, two floats of 4. It is written by hand, so it must change along with the
    /// fields.
    /// </summary>
    public const int Stride = 8;
    public float Value;
    public float Velocity;

    public float TrackDampingRatio(float targetValue, float angularFrequency, float dampingRatio, float deltaTime)
    {
        // The unused lanes are zero in value, velocity and target alike, so they stay zero and add
        // nothing to the lengths that decide settling.
        var v = new Vector4(Value, 0f, 0f, 0f);
        var w = new Vector4(Velocity, 0f, 0f, 0f);
        SpringStep.DampingRatio(ref v, ref w, new Vector4(targetValue, 0f, 0f, 0f), angularFrequency, dampingRatio, deltaTime);
        Value = v.X;
        Velocity = w.X;
        return Value;
    }

    public float TrackHalfLife(float targetValue, float frequencyHz, float halfLife, float deltaTime)
    {
        // Has to come before HalfLife, which divides by the half-life.
        if (SpringStep.Snap(halfLife))
        {
            Velocity = 0f;
            Value = targetValue;
            return Value;
        }

        SpringStep.HalfLife(frequencyHz, halfLife, out var omega, out var zeta);
        return TrackDampingRatio(targetValue, omega, zeta, deltaTime);
    }

    public float TrackExponential(float targetValue, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            Velocity = 0f;
            Value = targetValue;
            return Value;
        }

        return TrackDampingRatio(targetValue, SpringStep.ExponentialOmega(halfLife), 1f, deltaTime);
    }

    /// <summary>
    /// Puts the spring at 0 and at rest.
    /// </summary>
    public void Reset() => this = default;

    /// <summary>
    /// Clears the velocity as well, so the next step starts from rest and not with the speed of an
    /// earlier motion.
    /// </summary>
    public void Reset(float initValue)
    {
        Value = initValue;
        Velocity = 0f;
    }

    /// <summary>
    /// The velocity is in value units per second, since the step multiplies it by the frame time.
    /// </summary>
    public void Reset(float initValue, float initVelocity)
    {
        Value = initValue;
        Velocity = initVelocity;
    }
}

[StructLayout(LayoutKind.Sequential)]
public struct Vector2Spring
{
    /// <summary>
    /// Two vectors of 8 bytes.
    /// </summary>
    public const int Stride = 16;
    public Vector2 Value;
    public Vector2 Velocity;

    public Vector2 TrackDampingRatio(Vector2 targetValue, float angularFrequency, float dampingRatio, float deltaTime)
    {
        var v = new Vector4(Value, 0f, 0f);
        var w = new Vector4(Velocity, 0f, 0f);
        SpringStep.DampingRatio(ref v, ref w, new Vector4(targetValue, 0f, 0f), angularFrequency, dampingRatio, deltaTime);
        Value = new Vector2(v.X, v.Y);
        Velocity = new Vector2(w.X, w.Y);
        return Value;
    }

    public Vector2 TrackHalfLife(Vector2 targetValue, float frequencyHz, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            Velocity = Vector2.Zero;
            Value = targetValue;
            return Value;
        }

        SpringStep.HalfLife(frequencyHz, halfLife, out var omega, out var zeta);
        return TrackDampingRatio(targetValue, omega, zeta, deltaTime);
    }

    public Vector2 TrackExponential(Vector2 targetValue, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            Velocity = Vector2.Zero;
            Value = targetValue;
            return Value;
        }

        return TrackDampingRatio(targetValue, SpringStep.ExponentialOmega(halfLife), 1f, deltaTime);
    }

    public void Reset() => this = default;

    public void Reset(Vector2 initValue)
    {
        Value = initValue;
        Velocity = Vector2.Zero;
    }

    public void Reset(Vector2 initValue, Vector2 initVelocity)
    {
        Value = initValue;
        Velocity = initVelocity;
    }
}

[StructLayout(LayoutKind.Sequential)]
public struct Vector3Spring
{
    /// <summary>
    /// Two vectors of 12 bytes, each followed by a 4-byte pad.
    /// </summary>
    public const int Stride = 32;
    public Vector3 Value;
    /// <summary>
    /// Unused by the maths; it makes Velocity start at byte 16 and so belongs to the 32-byte
    /// layout.
    /// </summary>
    public float m_padding0;
    public Vector3 Velocity;
    public float m_padding1;

    public Vector3 TrackDampingRatio(Vector3 targetValue, float angularFrequency, float dampingRatio, float deltaTime)
    {
        // The fourth lane is zero here and in the target, so the pads never enter the step.
        var v = new Vector4(Value, 0f);
        var w = new Vector4(Velocity, 0f);
        SpringStep.DampingRatio(ref v, ref w, new Vector4(targetValue, 0f), angularFrequency, dampingRatio, deltaTime);
        Value = new Vector3(v.X, v.Y, v.Z);
        Velocity = new Vector3(w.X, w.Y, w.Z);
        return Value;
    }

    public Vector3 TrackHalfLife(Vector3 targetValue, float frequencyHz, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            Velocity = Vector3.Zero;
            Value = targetValue;
            return Value;
        }

        SpringStep.HalfLife(frequencyHz, halfLife, out var omega, out var zeta);
        return TrackDampingRatio(targetValue, omega, zeta, deltaTime);
    }

    public Vector3 TrackExponential(Vector3 targetValue, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            Velocity = Vector3.Zero;
            Value = targetValue;
            return Value;
        }

        return TrackDampingRatio(targetValue, SpringStep.ExponentialOmega(halfLife), 1f, deltaTime);
    }

    public void Reset() => this = default;

    public void Reset(Vector3 initValue)
    {
        Value = initValue;
        Velocity = Vector3.Zero;
    }

    public void Reset(Vector3 initValue, Vector3 initVelocity)
    {
        Value = initValue;
        Velocity = initVelocity;
    }
}

[StructLayout(LayoutKind.Sequential)]
public struct Vector4Spring
{
    public const int Stride = 32;
    public Vector4 Value;
    public Vector4 Velocity;

    public Vector4 TrackDampingRatio(Vector4 targetValue, float angularFrequency, float dampingRatio, float deltaTime)
    {
        // The fields already have four lanes, so the step works on them in place, with no packing
        // or copying back.
        SpringStep.DampingRatio(ref Value, ref Velocity, targetValue, angularFrequency, dampingRatio, deltaTime);
        return Value;
    }

    public Vector4 TrackHalfLife(Vector4 targetValue, float frequencyHz, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            Velocity = Vector4.Zero;
            Value = targetValue;
            return Value;
        }

        SpringStep.HalfLife(frequencyHz, halfLife, out var omega, out var zeta);
        return TrackDampingRatio(targetValue, omega, zeta, deltaTime);
    }

    public Vector4 TrackExponential(Vector4 targetValue, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            Velocity = Vector4.Zero;
            Value = targetValue;
            return Value;
        }

        return TrackDampingRatio(targetValue, SpringStep.ExponentialOmega(halfLife), 1f, deltaTime);
    }

    public void Reset() => this = default;

    public void Reset(Vector4 initValue)
    {
        Value = initValue;
        Velocity = Vector4.Zero;
    }

    public void Reset(Vector4 initValue, Vector4 initVelocity)
    {
        Value = initValue;
        Velocity = initVelocity;
    }
}

/// <summary>
/// Springs a rotation as four plain numbers. Between steps their length may drift from 1, so read
/// the rotation through ValueQuat and not from ValueVec.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct QuaternionSpring
{
    public const int Stride = 32;
    public Vector4 ValueVec;
    public Vector4 VelocityVec;

    public Quaternion ValueQuat
    {
        // Near-zero lanes have no direction to normalise, so they read as no rotation. This also
        // covers a default struct that was never Reset.
        readonly get => ValueVec.LengthSquared() < MathUtil.Epsilon
            ? Quaternion.Identity
            : Quaternion.Normalize(new Quaternion(ValueVec.X, ValueVec.Y, ValueVec.Z, ValueVec.W));
        set => ValueVec = new Vector4(value.X, value.Y, value.Z, value.W);
    }

    public Quaternion TrackDampingRatio(Quaternion targetValue, float angularFrequency, float dampingRatio, float deltaTime)
    {
        if (angularFrequency < MathUtil.Epsilon)
        {
            VelocityVec = new Vector4(0f, 0f, 0f, 1f);
            return ValueQuat;
        }

        var target = new Vector4(targetValue.X, targetValue.Y, targetValue.Z, targetValue.W);
        // A quaternion and its negation stand for the same rotation, so the sign nearer to the
        // current value is chased and the turn takes the short way. From (0, 0, 0, 1) to (0, 0, 0,
        // -1) the dot product is -1 and the flipped target leaves no gap; unflipped, the lanes
        // would pass through zero. A settled ValueVec may therefore hold the negated target.
        if (Vector4.Dot(ValueVec, target) < 0f)
        {
            target = -target;
        }

        SpringStep.DampingRatio(ref ValueVec, ref VelocityVec, target, angularFrequency, dampingRatio, deltaTime);
        return ValueQuat;
    }

    public Quaternion TrackHalfLife(Quaternion targetValue, float frequencyHz, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            VelocityVec = Vector4.Zero;
            // Stores the target's lanes as given, sign included; the shorter-way choice matters
            // only when stepping.
            ValueQuat = targetValue;
            return ValueQuat;
        }

        SpringStep.HalfLife(frequencyHz, halfLife, out var omega, out var zeta);
        return TrackDampingRatio(targetValue, omega, zeta, deltaTime);
    }

    public Quaternion TrackExponential(Quaternion targetValue, float halfLife, float deltaTime)
    {
        if (SpringStep.Snap(halfLife))
        {
            VelocityVec = Vector4.Zero;
            ValueQuat = targetValue;
            return ValueQuat;
        }

        return TrackDampingRatio(targetValue, SpringStep.ExponentialOmega(halfLife), 1f, deltaTime);
    }

    /// <summary>
    /// Sets the identity rotation explicitly, as its W lane is 1 and a plain default would leave it
    /// at 0.
    /// </summary>
    public void Reset()
    {
        ValueQuat = Quaternion.Identity;
        VelocityVec = Vector4.Zero;
    }

    public void Reset(Quaternion initValue)
    {
        ValueQuat = initValue;
        VelocityVec = Vector4.Zero;
    }

    /// <summary>
    /// The velocity's four components are taken as rates of change of the lanes, not as a rotation:
    /// all zeros means at rest, whereas Quaternion.Identity would set W moving at 1 per second.
    /// </summary>
    public void Reset(Quaternion initValue, Quaternion initVelocity)
    {
        ValueQuat = initValue;
        VelocityVec = new Vector4(initVelocity.X, initVelocity.Y, initVelocity.Z, initVelocity.W);
    }
}
