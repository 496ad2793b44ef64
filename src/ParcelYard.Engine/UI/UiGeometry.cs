using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>Polygons the UI is drawn from, in local units with y up, counter-clockwise.</summary>
internal static class UiGeometry
{
    public const int MaxCornerSegments = 12;

    /// <summary>Room for a rounded rect and a fill on top of it.</summary>
    public const int MaxPoints = (4 * (MaxCornerSegments + 1)) + 8;

    /// <summary>A rect with rounded corners (radius clamped to half the shorter side); answers the point count.</summary>
    public static int RoundedRect(Rect r, float radius, int segments, Span<Vector2> dst)
    {
        radius = MathF.Min(MathF.Max(radius, 0f), MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius <= MathUtil.Epsilon || segments < 1)
        {
            dst[0] = new Vector2(r.XMin, r.YMin);
            dst[1] = new Vector2(r.XMax, r.YMin);
            dst[2] = new Vector2(r.XMax, r.YMax);
            dst[3] = new Vector2(r.XMin, r.YMax);
            return 4;
        }

        segments = Math.Min(segments, MaxCornerSegments);
        var n = 0;
        // Corner centres counter-clockwise from the bottom-right; each arc sweeps a quarter turn.
        for (var corner = 0; corner < 4; corner++)
        {
            var cx = corner is 0 or 1 ? r.XMax - radius : r.XMin + radius;
            var cy = corner is 1 or 2 ? r.YMax - radius : r.YMin + radius;
            var start = (corner - 1) * MathF.PI * 0.5f;
            for (var s = 0; s <= segments; s++)
            {
                var a = start + (s * MathF.PI * 0.5f / segments);
                dst[n++] = new Vector2(cx + (MathF.Cos(a) * radius), cy + (MathF.Sin(a) * radius));
            }
        }

        return n;
    }

    /// <summary>Keeps the part of a convex polygon where dot(normal, p) ≤ offset.</summary>
    public static int ClipHalfPlane(ReadOnlySpan<Vector2> src, Vector2 normal, float offset, Span<Vector2> dst)
    {
        var n = 0;
        for (var i = 0; i < src.Length; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % src.Length];
            var da = Vector2.Dot(normal, a) - offset;
            var db = Vector2.Dot(normal, b) - offset;
            if (da <= 0f)
            {
                dst[n++] = a;
            }

            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
            {
                dst[n++] = Vector2.Lerp(a, b, da / (da - db));
            }
        }

        return n;
    }

    /// <summary>
    /// The part of a convex polygon (containing <paramref name="center"/>) swept from <paramref name="startAngle"/>
    /// by <paramref name="sweep"/> radians (positive counter-clockwise), as a fan whose first point is the centre.
    /// </summary>
    public static int RadialSector(ReadOnlySpan<Vector2> polygon, Vector2 center, float startAngle, float sweep, Span<Vector2> dst)
    {
        var dir = sweep >= 0f ? 1f : -1f;
        var amount = MathF.Min(MathF.Abs(sweep), MathF.Tau);
        if (amount <= MathUtil.Epsilon || polygon.Length < 3)
        {
            return 0;
        }

        var n = 0;
        dst[n++] = center;
        dst[n++] = RayHit(polygon, center, startAngle);

        // Walk the boundary in the sweep's direction, from the vertex just past the start angle.
        var first = -1;
        var firstRel = float.MaxValue;
        for (var i = 0; i < polygon.Length; i++)
        {
            var rel = Relative(polygon[i], center, startAngle, dir);
            if (rel < firstRel)
            {
                firstRel = rel;
                first = i;
            }
        }

        for (var k = 0; k < polygon.Length; k++)
        {
            var index = dir > 0f ? (first + k) % polygon.Length : ((first - k) % polygon.Length + polygon.Length) % polygon.Length;
            var rel = Relative(polygon[index], center, startAngle, dir);
            if (rel >= amount)
            {
                break;
            }

            dst[n++] = polygon[index];
        }

        dst[n++] = RayHit(polygon, center, startAngle + (dir * amount));
        return n;
    }

    /// <summary>Angle from the start, in the sweep's direction, in (0, 2π].</summary>
    private static float Relative(Vector2 p, Vector2 center, float startAngle, float dir)
    {
        var d = p - center;
        var a = (MathF.Atan2(d.Y, d.X) - startAngle) * dir;
        a %= MathF.Tau;
        if (a <= 1e-5f)
        {
            a += MathF.Tau;
        }

        return a;
    }

    private static Vector2 RayHit(ReadOnlySpan<Vector2> polygon, Vector2 origin, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var best = float.MaxValue;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var e = polygon[(i + 1) % polygon.Length] - a;
            var denom = Cross(d, e);
            if (MathF.Abs(denom) < 1e-9f)
            {
                continue;
            }

            var ao = a - origin;
            var t = Cross(ao, e) / denom;
            var s = Cross(ao, d) / denom;
            if (t >= 0f && s >= -1e-5f && s <= 1f + 1e-5f && t < best)
            {
                best = t;
            }
        }

        return best == float.MaxValue ? origin : origin + (d * best);
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// One of the four convex regions (0 left, 1 right, 2 above, 3 below, in the hole's own frame) that together cover
    /// <paramref name="outer"/> minus a rotated rectangular hole.
    /// </summary>
    public static int DimRegion(int region, Rect outer, Vector2 holeCenter, Vector2 holeHalfSize, float holeRotationDegrees, Span<Vector2> dst)
    {
        Span<Vector2> a = stackalloc Vector2[12];
        Span<Vector2> b = stackalloc Vector2[12];
        a[0] = new Vector2(outer.XMin, outer.YMin);
        a[1] = new Vector2(outer.XMax, outer.YMin);
        a[2] = new Vector2(outer.XMax, outer.YMax);
        a[3] = new Vector2(outer.XMin, outer.YMax);
        var n = 4;
        var rad = holeRotationDegrees * MathUtil.Deg2Rad;
        var ex = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var ey = new Vector2(-ex.Y, ex.X);
        var cu = Vector2.Dot(ex, holeCenter);
        var cv = Vector2.Dot(ey, holeCenter);
        var hx = holeHalfSize.X;
        var hy = holeHalfSize.Y;
        switch (region)
        {
            case 0:
            case 1:
                var side = region == 0 ? -1f : 1f;
                n = region == 0 ? ClipHalfPlane(a[..n], ex, cu - hx, b) : ClipHalfPlane(a[..n], -ex, -cu - hx, b);
                // The regions above and below end at the hole's corners: put those corners on this region's edge
                // too, so neighbouring triangles share vertices and leave no seam.
                n = InsertOnEdge(b, n, holeCenter + (ex * side * hx) + (ey * hy));
                n = InsertOnEdge(b, n, holeCenter + (ex * side * hx) - (ey * hy));
                b[..n].CopyTo(dst);
                return n;
            default:
                n = ClipHalfPlane(a[..n], ex, cu + hx, b);
                n = ClipHalfPlane(b[..n], -ex, -cu + hx, a);
                n = region == 2 ? ClipHalfPlane(a[..n], -ey, -cv - hy, b) : ClipHalfPlane(a[..n], ey, cv - hy, b);
                b[..n].CopyTo(dst);
                return n;
        }
    }

    /// <summary>Inserts <paramref name="p"/> into the polygon edge it lies inside of, if any.</summary>
    private static int InsertOnEdge(Span<Vector2> polygon, int n, Vector2 p)
    {
        for (var i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            var e = b - a;
            var lengthSquared = e.LengthSquared();
            if (lengthSquared < 1e-8f)
            {
                continue;
            }

            var t = Vector2.Dot(p - a, e) / lengthSquared;
            var off = MathF.Abs(Cross(e, p - a)) / MathF.Sqrt(lengthSquared);
            if (t > 1e-4f && t < 1f - 1e-4f && off < 1e-3f * MathF.Max(1f, MathF.Sqrt(lengthSquared)))
            {
                for (var k = n; k > i + 1; k--)
                {
                    polygon[k] = polygon[k - 1];
                }

                polygon[i + 1] = p;
                return n + 1;
            }
        }

        return n;
    }

    /// <summary>Signed area (positive counter-clockwise); tests and debug checks use it.</summary>
    public static float Area(ReadOnlySpan<Vector2> polygon)
    {
        var sum = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            sum += Cross(polygon[i], polygon[(i + 1) % polygon.Length]);
        }

        return sum * 0.5f;
    }
}
