using System.Numerics;

namespace ParcelYard.Engine.Rendering;

/// <summary>One live particle, as the simulation leaves it after a frame.</summary>
public struct Particle
{
    /// <summary>In world space, or in the system's local space when it simulates locally.</summary>
    public Vector3 Position;

    public Vector3 Velocity;

    /// <summary>Current colour (the start colour blended towards the end colour over the lifetime).</summary>
    public Color Color;

    public Color StartColor;

    /// <summary>Current size (diameter, world units).</summary>
    public float Size;

    public float StartSize;

    /// <summary>Seconds the particle lives in all.</summary>
    public float StartLifetime;

    /// <summary>Seconds it has left.</summary>
    public float RemainingLifetime;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Age01 => StartLifetime <= 0f ? 1f : 1f - (RemainingLifetime / StartLifetime);
}

/// <summary>A constant, or a random pick between two constants for each particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public ParticleRange(float constant)
        : this(constant, constant)
    {
    }

    public bool IsConstant => Min == Max;

    /// <summary>The larger of the two constants.</summary>
    public float Upper => MathF.Max(Min, Max);

    public static implicit operator ParticleRange(float constant) => new(constant);

    internal float Sample(ref ParticleRandom random) => IsConstant ? Min : MathUtil.LerpUnclamped(Min, Max, random.NextFloat());
}

public enum ParticleShapeType
{
    /// <summary>From a ball of the radius, outwards in every direction.</summary>
    Sphere,

    /// <summary>From the upper half of a ball (local +Y), outwards.</summary>
    Hemisphere,

    /// <summary>From a disc of the radius in the local XZ plane, within the angle of local +Y.</summary>
    Cone,
}

/// <summary>Where particles are born and which way they leave, in the system's local frame (+Y up).</summary>
public readonly record struct ParticleShape(ParticleShapeType Type, float Radius, float Angle = 25f)
{
    public static ParticleShape Sphere(float radius) => new(ParticleShapeType.Sphere, radius);

    public static ParticleShape Hemisphere(float radius) => new(ParticleShapeType.Hemisphere, radius);

    /// <summary>A cone opening <paramref name="angle"/> degrees from local +Y, from a base disc of <paramref name="radius"/>.</summary>
    public static ParticleShape Cone(float angle, float radius) => new(ParticleShapeType.Cone, radius, angle);
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,

    /// <summary>Particles stay where they were born when the system moves.</summary>
    World,
}

/// <summary>A small deterministic generator (xorshift32), so a seed replays the same particles.</summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(int seed)
    {
        // Spread nearby seeds apart; xorshift needs a non-zero state.
        var s = unchecked((uint)seed * 0x9E3779B9u) ^ 0x85EBCA6Bu;
        s ^= s >> 16;
        s = unchecked(s * 0x7FEB352Du);
        s ^= s >> 15;
        state = s == 0 ? 0x6D2B79F5u : s;
    }

    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    public Vector3 OnUnitSphere()
    {
        var z = Range(-1f, 1f);
        var a = Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }
}
