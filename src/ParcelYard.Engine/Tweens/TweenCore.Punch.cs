using System.Numerics;

namespace ParcelYard.Engine.Tweens;

/// <summary>Punch and shake: a wobble through key offsets that starts and ends where the tween started.</summary>
internal partial class TweenCore
{
    // Punch and shake: key offsets and how they die away.
    internal int segments;
    internal float elasticity;
    internal float randomness;
    internal bool fadeOut;
    internal int seed;
    internal Vector3[]? points;

    /// <summary>The key offsets of a shake, in a buffer from the manager's pool (given back when the tween is recycled).</summary>
    internal Vector3[] ShakePoints(int count)
    {
        if (points is null || points.Length < count)
        {
            if (points is not null)
            {
                Manager.ReturnPoints(points);
            }

            points = Manager.RentPoints(count);
        }

        return points;
    }

    private void ResetPunch()
    {
        segments = 0;
        elasticity = 0f;
        randomness = 0f;
        fadeOut = false;
        seed = 0;
        if (points is not null)
        {
            Manager.ReturnPoints(points);
            points = null;
        }
    }

    private static float Smooth(float f) => f * f * (3f - (2f * f));

    /// <summary>The punch or shake offset at progress <paramref name="e"/>: smooth steps between key offsets, 0 at both ends.</summary>
    private Vector3 Wobble(float e)
    {
        if (!(e > 0f) || e >= 1f)
        {
            return Vector3.Zero;
        }

        var x = e * segments;
        var i = Math.Min((int)x, segments - 1);
        return Mix(Key(i), Key(i + 1), Smooth(x - i));
    }

    private Vector3 Key(int k)
    {
        if (k <= 0 || k >= segments)
        {
            return Vector3.Zero;
        }

        if (points is not null)
        {
            return points[k];
        }

        // Punch: out to the punch, back past the start by the elasticity, smaller each time.
        var decay = (segments - k) / (float)(segments - 1);
        var sign = (k & 1) == 1 ? 1f : -elasticity;
        return inputV * (sign * decay);
    }

    private void FillShakePoints()
    {
        var keys = points!;
        var rng = new SplitMix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        var mask = new Vector3(inputV.X != 0f ? 1f : 0f, inputV.Y != 0f ? 1f : 0f, inputV.Z != 0f ? 1f : 0f);
        var dir = Masked(rng.NextUnit(), mask, FirstAxis(mask));
        keys[0] = Vector3.Zero;
        keys[segments] = Vector3.Zero;
        for (var k = 1; k < segments; k++)
        {
            if (k > 1)
            {
                // Roughly back the other way, turned by up to the randomness.
                var back = -dir;
                var turnAxis = Vector3.Cross(back, rng.NextUnit());
                var next = back;
                if (turnAxis.LengthSquared() > 1e-8f)
                {
                    var angle = ((rng.NextFloat() * 2f) - 1f) * randomness * MathUtil.Deg2Rad;
                    next = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(turnAxis), angle));
                }

                dir = Masked(next, mask, back);
            }

            var fade = fadeOut ? (segments - k) / (float)(segments - 1) : 1f;
            keys[k] = dir * inputV * fade;
        }
    }

    private static Vector3 FirstAxis(Vector3 mask) => mask.X != 0f ? Vector3.UnitX : mask.Y != 0f ? Vector3.UnitY : Vector3.UnitZ;

    private static Vector3 Masked(Vector3 v, Vector3 mask, Vector3 fallback)
    {
        var m = v * mask;
        var len = m.Length();
        return len > 1e-4f ? m / len : fallback;
    }

    /// <summary>A small seeded generator, so a shake is the same for the same seed.</summary>
    private struct SplitMix
    {
        private ulong state;

        public SplitMix(ulong seed)
        {
            state = seed;
        }

        public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

        public Vector3 NextUnit()
        {
            for (var i = 0; i < 16; i++)
            {
                var v = new Vector3((NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f, (NextFloat() * 2f) - 1f);
                var l = v.LengthSquared();
                if (l > 1e-4f && l <= 1f)
                {
                    return v / MathF.Sqrt(l);
                }
            }

            return Vector3.UnitX;
        }

        private ulong NextULong()
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
