using System.Numerics;

namespace ParcelYard.Engine.Tests.Core;

public sealed class EulerTests
{
    /// <summary>
    /// Largest angle in degrees between the axes the two rotations produce. Unlike the angle from a quaternion dot
    /// product, it stays precise for differences of a few hundredths of a degree.
    /// </summary>
    private static double AngleBetween(Quaternion a, Quaternion b)
    {
        var worst = 0.0;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var chord = Vector3.Distance(Vector3.Transform(axis, a), Vector3.Transform(axis, b));
            worst = Math.Max(worst, 2.0 * Math.Asin(Math.Min(1.0, chord / 2.0)) * 180.0 / Math.PI);
        }

        return worst;
    }

    [Theory]
    [InlineData(89.5f, 30f, 20f)]
    [InlineData(89.9f, 200f, 10f)]
    [InlineData(89.2f, 0f, 0f)]
    [InlineData(-89.5f, 45f, 60f)]
    [InlineData(-89.95f, 300f, 170f)]
    [InlineData(88f, 120f, 300f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 0f, 45f)]
    [InlineData(90f, 75f, 40f)]
    [InlineData(30f, 60f, 90f)]
    public void ToEuler_round_trips_near_gimbal_lock(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var euler = MathUtil.ToEuler(q);
        Assert.True(AngleBetween(q, MathUtil.Euler(euler)) < 0.01, $"({x}, {y}, {z}) -> {euler}: off by {AngleBetween(q, MathUtil.Euler(euler)):F4} degrees");
        Assert.True(euler.X is >= 0f and < 360f && euler.Y is >= 0f and < 360f && euler.Z is >= 0f and < 360f, euler.ToString());
    }
}
