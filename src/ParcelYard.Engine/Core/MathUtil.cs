using System.Numerics;

namespace ParcelYard.Engine;

/// <summary>Small math helpers in the engine's convention: left-handed, +Y up, +Z forward, degrees for angles.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;
    public const float Pi = MathF.PI;
    public const float TwoPi = 2f * MathF.PI;
    public const float HalfPi = 0.5f * MathF.PI;
    public const float QuaterPi = 0.25f * MathF.PI;
    public const float SixthPi = MathF.PI / 6f;
    public const float Sqrt2 = 1.4142135f;
    public const float Sqrt2Inv = 0.70710677f;
    public const float Sqrt3 = 1.7320508f;
    public const float Sqrt3Inv = 0.57735026f;

    /// <summary>Cosine of the pitch below which <see cref="ToEuler"/> treats a rotation as looking straight up or down.</summary>
    private const float GimbalCos = 1e-6f;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>
    /// Holds <paramref name="value"/> within [min, max]. Crossed bounds (a margin wider than half a small window)
    /// give their middle instead of throwing, so a caller computing its bounds never fails a frame over it.
    /// </summary>
    public static float Clamp(float value, float min, float max)
    {
        if (min > max)
        {
            return (min + max) * 0.5f;
        }

        return value < min ? min : value > max ? max : value;
    }

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(int value, int min, int max)
    {
        if (min > max)
        {
            return max + ((min - max) / 2);
        }

        return value < min ? min : value > max ? max : value;
    }

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    public static float InverseLerp(float a, float b, float value) =>
        MathF.Abs(b - a) < Epsilon ? 0f : Clamp01((value - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length();
        return distance <= maxDistance || distance < Epsilon ? target : current + (delta / distance * maxDistance);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < Epsilon)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < Epsilon)
        {
            // Forward is parallel to up: pick any right that is not.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Up : Forward, z);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - Epsilon ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle < Epsilon)
        {
            return to;
        }

        var t = MathF.Min(1f, maxDegrees / angle);
        return Quaternion.Slerp(from, to, t);
    }

    /// <summary>A rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, inverse of <see cref="Euler(float, float, float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Rows of m are the rotated basis: m.M31..M33 is forward, m.M21..M23 is up, m.M11..M13 is right.
        var sinX = -m.M32;
        // Pitch from both its sine and cosine: asin alone loses precision close to straight up or down.
        var cosX = MathF.Sqrt((m.M31 * m.M31) + (m.M33 * m.M33));
        var x = MathF.Atan2(sinX, cosX);
        float y, z;
        if (cosX < GimbalCos)
        {
            // Straight up or down, yaw and roll turn about the same axis: put all of it in yaw.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        else
        {
            // Near straight up or down the yaw from forward is imprecise; roll is taken from what is left once
            // that yaw and the pitch are undone, so the three still rebuild the rotation.
            y = MathF.Atan2(m.M31, m.M33);
            var roll = m * Matrix4x4.CreateRotationY(-y) * Matrix4x4.CreateRotationX(-x);
            z = MathF.Atan2(roll.M12, roll.M11);
        }

        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0f)
        {
            degrees += 360f;
        }

        return degrees >= 360f - 1e-4f ? 0f : degrees;
    }

    public static bool Approximately(float a, float b, float tolerance = 1e-4f) => MathF.Abs(a - b) <= tolerance;

    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-4f) => Vector3.Distance(a, b) <= tolerance;
}
