using System.Numerics;

namespace ParcelYard.Engine.Rendering;

/// <summary>Where a camera stands and where it looks.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation)
{
    public static CameraPose Of(Transform transform) => new(transform.Position, transform.Rotation);

    /// <summary>Position along a straight line, rotation along the shortest arc; <paramref name="t"/> is clamped to 0..1.</summary>
    public static CameraPose Lerp(CameraPose from, CameraPose to, float t)
    {
        t = MathUtil.Clamp01(t);
        if (t <= 0f)
        {
            return from;
        }

        if (t >= 1f)
        {
            return to;
        }

        return new CameraPose(Vector3.Lerp(from.Position, to.Position, t), Quaternion.Normalize(Quaternion.Slerp(from.Rotation, to.Rotation, t)));
    }

    public void ApplyTo(Transform transform) => transform.SetPositionAndRotation(Position, Rotation);
}
