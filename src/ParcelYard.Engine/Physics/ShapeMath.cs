/*
 * World-space geometry for boxes, spheres and capsules, covering bounds, closest points, overlap,
 * penetration and ray tests. The WorldShape factories turn a centre, orientation and sizes into a
 * plain value, and ShapeMath reads that value without keeping any state of its own. Kind decides
 * which fields carry meaning and which algorithm runs. Spheres are stored as capsules whose two
 * segment ends coincide, so rounded shapes share the segment code, while boxes take separate paths
 * that project onto their axes. Rotation, capsule axis and ray direction must have unit length,
 * because the formulas never normalise them.
 */
using System.Numerics;

namespace ParcelYard.Engine.Physics;

/// <summary>
/// ShapeMath tests for Box (and sometimes Sphere) and treats whatever is left as a capsule, so a
/// new kind would silently run through the capsule code until each branch is extended. Box is zero,
/// so a default WorldShape is a box of no size.
/// </summary>
internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's shape in world space, recomputed when its transform or size changes.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Selects the valid fields: a box fills the axes and HalfExtents, a sphere or capsule fills
    /// Radius, P0 and P1. The others stay zero and must not be read.
    /// </summary>
    public ShapeKind Kind;

    /// <summary>Centre of the box or sphere, midpoint of the capsule's segment.</summary>
    public Vector3 Center;

    /// <summary>Unit axes of the box.</summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Half size of the box along its own axes.</summary>
    public Vector3 HalfExtents;

    /// <summary>
    /// Radius around the sphere's centre or around the capsule's inner segment; zero for a box.
    /// </summary>
    public float Radius;

    /// <summary>Bottom and top end of the capsule's inner segment.</summary>
    public Vector3 P0;
    public Vector3 P1;

    /// <summary>
    /// Negative half extents are made positive, because the clamps to -h..h in ShapeMath throw when
    /// the minimum exceeds the maximum.
    /// </summary>
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // System.Numerics multiplies row vectors, so the matrix rows are the rotated X, Y and Z
        // axes. A quaternion that is not of unit length would give axes that are not of unit
        // length either.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = new Vector3(m.M11, m.M12, m.M13),
            AxisY = new Vector3(m.M21, m.M22, m.M23),
            AxisZ = new Vector3(m.M31, m.M32, m.M33),
            HalfExtents = Vector3.Abs(halfExtents),
        };
    }

    /// <summary>
    /// Both segment ends sit on the centre, which lets the segment routines handle a sphere with no
    /// case of its own.
    /// </summary>
    public static WorldShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        Radius = MathF.Abs(radius),
        P0 = center,
        P1 = center,
    };

    /// <summary>A capsule of total <paramref name="height"/> (caps included) along the unit <paramref name="axis"/>.</summary>
    public static WorldShape Capsule(Vector3 center, Vector3 axis, float radius, float height)
    {
        radius = MathF.Abs(radius);
        // The inner segment is the height without the two caps. Height 2 with radius 0.5 gives
        // half = 0.5, a segment 1 long. Height 0.6 with the same radius would give -0.2, so it is
        // held at 0 and the capsule becomes a sphere.
        var half = MathF.Max(0f, (MathF.Abs(height) * 0.5f) - radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = center,
            Radius = radius,
            P0 = center - (axis * half),
            P1 = center + (axis * half),
        };
    }
}

/// <summary>Closest points, overlaps, penetration and ray casts of boxes, spheres and capsules.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Threshold for treating a value as zero. It is compared with squared lengths in some places
    /// and plain lengths in others; as a squared length it means roughly 0.0003 units.
    /// </summary>
    private const float Tiny = 1e-7f;
    /// <summary>
    /// Fraction of the search interval kept at each step of the search in SegmentBoxDistance.
    /// </summary>
    private const float GoldenRatio = 0.618034f;

    /// <summary>
    /// Smallest axis-aligned bounds around the shape. The Bounds constructor is given the full
    /// size, hence the doubling of half extents and radius.
    /// </summary>
    public static Bounds GetBounds(in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                var h = s.HalfExtents;
                // Each box axis adds its absolute share to every world axis. A cube with half size
                // 1 turned 45 degrees about Z reaches 0.707 + 0.707 = 1.414 along X.
                var e = (Vector3.Abs(s.AxisX) * h.X) + (Vector3.Abs(s.AxisY) * h.Y) + (Vector3.Abs(s.AxisZ) * h.Z);
                return new Bounds(s.Center, e * 2f);
            case ShapeKind.Sphere:
                return new Bounds(s.Center, new Vector3(s.Radius * 2f));
            default:
                var r = new Vector3(s.Radius);
                // The segment may point any way, so the ends are sorted per component before the
                // radius is added on all sides.
                return Bounds.FromMinMax(Vector3.Min(s.P0, s.P1) - r, Vector3.Max(s.P0, s.P1) + r);
        }
    }

    /// <summary>
    /// Nearest point of the solid shape, not of its surface: a point already inside comes back
    /// unchanged, for boxes through the clamping and for rounded shapes through the radius check.
    /// </summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 point)
    {
        if (s.Kind == ShapeKind.Box)
        {
            return ClosestPointOnBox(s, point);
        }

        var core = ClosestPointOnSegment(point, s.P0, s.P1, out _);
        var delta = point - core;
        var d2 = delta.LengthSquared();
        if (d2 <= s.Radius * s.Radius)
        {
            return point;
        }

        // Walks from the core towards the point by exactly one radius. The check above guarantees
        // d2 is greater than zero here, so the division holds.
        return core + (delta * (s.Radius / MathF.Sqrt(d2)));
    }

    /// <summary>
    /// Projects p on the line through a and b and clamps to the ends; t is the position, 0 at a and
    /// 1 at b.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment this short has no usable direction, and dividing by len2 could give NaN or
        // huge values. Spheres arrive here with a equal to b.
        if (len2 < Tiny)
        {
            t = 0f;
            return a;
        }

        t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Closest points of segments [p1, q1] and [p2, q2].</summary>
    public static void ClosestPointsOfSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Points instead of segments would make a or e a zero divisor below, so both-degenerate,
        // first-degenerate and second-degenerate cases are split off in turn.
        if (a < Tiny && e < Tiny)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a < Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e < Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                // Best s on the two infinite lines, clamped to the first segment. Parallel lines
                // make denom vanish and have no single best pair, so s starts at 0 and t follows
                // from it.
                s = denom > Tiny ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // When t has to be clamped, the earlier s no longer matches it and is solved again
                // for that end. For (0,0,0)-(2,0,0) against (1,1,0)-(1,3,0), s = 0.5 and t = -0.5;
                // t becomes 0, s is recomputed as 2/4 = 0.5, and the points are (1,0,0) and
                // (1,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>
    /// Expresses p along the box axes, clamps each coordinate to the half extents and converts back
    /// to world space.
    /// </summary>
    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        var d = p - box.Center;
        var h = box.HalfExtents;
        var x = Math.Clamp(Vector3.Dot(d, box.AxisX), -h.X, h.X);
        var y = Math.Clamp(Vector3.Dot(d, box.AxisY), -h.Y, h.Y);
        var z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -h.Z, h.Z);
        return box.Center + (box.AxisX * x) + (box.AxisY * y) + (box.AxisZ * z);
    }

    /// <summary>
    /// Distance between a segment and a box, with the closest points. Zero when the segment passes through the box
    /// (then both points are the segment's deepest point found).
    /// </summary>
    public static float SegmentBoxDistance(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        // A crossing segment is handled first because its distance is zero over a whole stretch,
        // where the search below would stop at an arbitrary point. The returned parameter is the
        // middle of that stretch: from x = -3 to 3 through a box of half size 1, it is 0.5.
        if (SegmentHitsBox(box, a, b, out var entry))
        {
            onSegment = a + ((b - a) * entry);
            onBox = onSegment;
            return 0f;
        }

        // Squared distance to a convex set is convex along the segment: a golden-section search finds its minimum.
        var lo = 0f;
        var hi = 1f;
        var ab = b - a;
        if (ab.LengthSquared() > Tiny)
        {
            // Two probes split the interval so that, after either end moves in, one old probe
            // lands where a new one is needed. Each pass therefore costs a single distance
            // evaluation.
            var x1 = hi - (GoldenRatio * (hi - lo));
            var x2 = lo + (GoldenRatio * (hi - lo));
            var f1 = SqrDistanceToBox(box, a + (ab * x1));
            var f2 = SqrDistanceToBox(box, a + (ab * x2));
            // Forty passes shrink the interval by 0.618 each, to about 4e-9 of its length, which
            // is finer than a float can resolve near 1.
            for (var i = 0; i < 40; i++)
            {
                // By convexity the minimum cannot lie beyond the worse probe, so the part past it
                // is dropped.
                if (f1 < f2)
                {
                    hi = x2;
                    x2 = x1;
                    f2 = f1;
                    x1 = hi - (GoldenRatio * (hi - lo));
                    f1 = SqrDistanceToBox(box, a + (ab * x1));
                }
                else
                {
                    lo = x1;
                    x1 = x2;
                    f1 = f2;
                    x2 = lo + (GoldenRatio * (hi - lo));
                    f2 = SqrDistanceToBox(box, a + (ab * x2));
                }
            }
        }

        // A segment too short to search keeps lo = 0 and hi = 1, so its midpoint is used here.
        var t = (lo + hi) * 0.5f;
        onSegment = a + (ab * t);
        onBox = ClosestPointOnBox(box, onSegment);
        var best = Vector3.DistanceSquared(onSegment, onBox);

        // The ends may be closer when the minimum sits on them.
        TryEnd(box, a, ref best, ref onSegment, ref onBox);
        TryEnd(box, b, ref best, ref onSegment, ref onBox);
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Symmetric test in which touching counts as overlapping. Mixed pairs are reordered so that
    /// the rounded shape comes first.
    /// </summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box)
        {
            return b.Kind == ShapeKind.Box ? BoxesOverlap(a, b) : RoundedOverlapsBox(b, a);
        }

        if (b.Kind == ShapeKind.Box)
        {
            return RoundedOverlapsBox(a, b);
        }

        // Spheres are capsules with a point segment.
        ClosestPointsOfSegments(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        var r = a.Radius + b.Radius;
        return Vector3.DistanceSquared(ca, cb) <= r * r;
    }

    /// <summary>
    /// How far the capsule [a, b] of <paramref name="radius"/> sinks into <paramref name="other"/>, and the unit
    /// direction that pushes it out. <paramref name="contact"/> is the capsule segment's point nearest the shape.
    /// </summary>
    public static bool CapsulePenetration(Vector3 a, Vector3 b, float radius, in WorldShape other, out Vector3 normal, out float depth, out Vector3 contact)
    {
        if (other.Kind == ShapeKind.Box)
        {
            var d = SegmentBoxDistance(other, a, b, out contact, out var onBox);
            // Touching at exactly the radius is reported as a contact of depth 0.
            if (d > radius)
            {
                normal = default;
                depth = 0f;
                return false;
            }

            // With the core outside the box, the direction from the nearest box point to the core
            // is the way out. Closer than this, that direction is too short to normalise.
            if (d > Tiny)
            {
                normal = (contact - onBox) / d;
                depth = radius - d;
                return true;
            }

            // The segment is inside the box: leave through the nearest face.
            var local = contact - other.Center;
            var h = other.HalfExtents;
            // Depth of the contact point below the nearer of the two faces on each axis; the
            // smallest is the shortest way out, ties going to X, then Y.
            var px = h.X - MathF.Abs(Vector3.Dot(local, other.AxisX));
            var py = h.Y - MathF.Abs(Vector3.Dot(local, other.AxisY));
            var pz = h.Z - MathF.Abs(Vector3.Dot(local, other.AxisZ));
            if (px <= py && px <= pz)
            {
                normal = other.AxisX * Sign(Vector3.Dot(local, other.AxisX));
                // The contact point must reach the face and then clear it by the radius. With half
                // size 2, local X 1.5 and radius 0.5, that is 0.5 + 0.5 = 1.
                depth = px + radius;
            }
            else if (py <= pz)
            {
                normal = other.AxisY * Sign(Vector3.Dot(local, other.AxisY));
                depth = py + radius;
            }
            else
            {
                normal = other.AxisZ * Sign(Vector3.Dot(local, other.AxisZ));
                depth = pz + radius;
            }

            return true;
        }

        ClosestPointsOfSegments(a, b, other.P0, other.P1, out contact, out var onOther);
        var delta = contact - onOther;
        var dist = delta.Length();
        // Two rounded shapes touch when their core segments are as far apart as both radii
        // together.
        var reach = radius + other.Radius;
        if (dist > reach)
        {
            normal = default;
            depth = 0f;
            return false;
        }

        if (dist > Tiny)
        {
            normal = delta / dist;
        }
        else
        {
            // Cores cross: push sideways, away from the other's centre if that says anything.
            var away = (((a + b) * 0.5f) - other.Center) with { Y = 0f };
            // Only the horizontal offset is used, so the push has no vertical part. Coinciding
            // centres fall back to +X, which keeps the normal at unit length.
            normal = away.LengthSquared() > Tiny ? Vector3.Normalize(away) : Vector3.UnitX;
        }

        depth = reach - dist;
        return true;
    }

    /// <summary>Distance along a unit ray to the shape's surface; rays starting inside miss.</summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (s.Kind == ShapeKind.Box)
        {
            return RaycastBox(s, origin, direction, maxDistance, out distance, out normal);
        }

        var core = ClosestPointOnSegment(origin, s.P0, s.P1, out _);
        // Compares against the core segment, so a start anywhere inside the capsule is rejected,
        // including between the caps. A start exactly on the surface goes on to the tests below.
        if (Vector3.DistanceSquared(origin, core) < s.Radius * s.Radius)
        {
            return false;
        }

        // Infinity stands for no hit so far, so the first real hit replaces it. A capsule is the
        // union of two spheres and a cylinder side, and since the start lies outside all of them,
        // the nearest entry is its surface.
        var best = float.PositiveInfinity;
        if (RaySphere(origin, direction, s.P0, s.Radius, out var t0))
        {
            best = t0;
        }

        if (s.Kind == ShapeKind.Capsule)
        {
            if (RaySphere(origin, direction, s.P1, s.Radius, out var t1) && t1 < best)
            {
                best = t1;
            }

            if (RayCylinder(origin, direction, s.P0, s.P1, s.Radius, out var tc) && tc < best)
            {
                best = tc;
            }
        }

        if (best > maxDistance)
        {
            return false;
        }

        distance = best;
        var point = origin + (direction * best);
        var onCore = ClosestPointOnSegment(point, s.P0, s.P1, out _);
        var n = point - onCore;
        // The normal points from the core to the hit. With a radius near zero that offset
        // vanishes, and the normal faces back along the ray instead.
        normal = n.LengthSquared() > Tiny ? Vector3.Normalize(n) : -direction;
        return true;
    }

    /// <summary>
    /// Returns 1 for zero, unlike MathF.Sign, so a contact at the box centre still gets a usable
    /// push direction.
    /// </summary>
    private static float Sign(float v) => v < 0f ? -1f : 1f;

    private static float SqrDistanceToBox(in WorldShape box, Vector3 p) => Vector3.DistanceSquared(p, ClosestPointOnBox(box, p));

    /// <summary>
    /// Replaces the best pair only when the given end is strictly closer. The search probes only
    /// interior points, so a minimum on an end is reached exactly through here.
    /// </summary>
    private static void TryEnd(in WorldShape box, Vector3 end, ref float best, ref Vector3 onSegment, ref Vector3 onBox)
    {
        var q = ClosestPointOnBox(box, end);
        var d2 = Vector3.DistanceSquared(end, q);
        if (d2 < best)
        {
            best = d2;
            onSegment = end;
            onBox = q;
        }
    }

    /// <summary>Slab test of a segment against a box; <paramref name="entry"/> is the segment parameter where it enters.</summary>
    private static bool SegmentHitsBox(in WorldShape box, Vector3 a, Vector3 b, out float entry)
    {
        var local = a - box.Center;
        var dir = b - a;
        // In the box's own axes the test becomes three independent one-dimensional ranges.
        var o = new Vector3(Vector3.Dot(local, box.AxisX), Vector3.Dot(local, box.AxisY), Vector3.Dot(local, box.AxisZ));
        var d = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        // Part of the segment still inside every slab checked so far; each axis can only narrow
        // it, and it is empty once tMin passes tMax.
        var tMin = 0f;
        var tMax = 1f;
        entry = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var hi = box.HalfExtents[i];
            // A segment parallel to a slab would divide by almost zero. It either misses outright
            // or puts no limit on the range.
            if (MathF.Abs(di) < Tiny)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        // The middle of the part inside is the deepest point along the segment, which pushes out best.
        entry = (tMin + tMax) * 0.5f;
        return true;
    }

    /// <summary>
    /// A sphere needs a single closest point, while a capsule needs the distance from its whole
    /// segment. Callers must pass the rounded shape first.
    /// </summary>
    private static bool RoundedOverlapsBox(in WorldShape rounded, in WorldShape box)
    {
        if (rounded.Kind == ShapeKind.Sphere)
        {
            var q = ClosestPointOnBox(box, rounded.Center);
            return Vector3.DistanceSquared(q, rounded.Center) <= rounded.Radius * rounded.Radius;
        }

        return SegmentBoxDistance(box, rounded.P0, rounded.P1, out _, out _) <= rounded.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes of both, then the nine edge crossings).</summary>
    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        const float parallel = 1e-6f;
        Span<Vector3> aa = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        var ea = a.HalfExtents;
        var eb = b.HalfExtents;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(aa[i], ba[j]);
                // The small addition guards the edge tests: nearly parallel edges have a cross
                // product near zero, where rounding alone could otherwise look like a gap.
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + parallel;
            }
        }

        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, aa[0]), Vector3.Dot(d, aa[1]), Vector3.Dot(d, aa[2]) };
        for (var i = 0; i < 3; i++)
        {
            var ra = ea[i];
            var rb = (eb.X * absR[i * 3]) + (eb.Y * absR[(i * 3) + 1]) + (eb.Z * absR[(i * 3) + 2]);
            // The boxes are apart if the centre distance along an axis exceeds both projected half
            // sizes. Two aligned cubes of half size 0.5 with centres 1.2 apart on X give 1.2 > 0.5
            // + 0.5. One such axis is enough to stop.
            if (MathF.Abs(t[i]) > ra + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (ea.X * absR[j]) + (ea.Y * absR[3 + j]) + (ea.Z * absR[6 + j]);
            var rb = eb[j];
            // The centre offset is already known in a's axes, so r converts it to b's axis j.
            var tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) > ra + rb)
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // The axis is a's edge i crossed with b's edge j, written out through r so that no
                // cross product is computed. It is not normalised, which is harmless as both sides
                // of the comparison scale by its length.
                var ra = (ea[i1] * absR[(i2 * 3) + j]) + (ea[i2] * absR[(i1 * 3) + j]);
                var rb = (eb[j1] * absR[(i * 3) + j2]) + (eb[j2] * absR[(i * 3) + j1]);
                var tl = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(tl) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool RaycastBox(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var local = origin - box.Center;
        Span<Vector3> axes = stackalloc Vector3[3] { box.AxisX, box.AxisY, box.AxisZ };
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        // Stays true only if the origin lies within or on the faces of all three slabs; such rays
        // are reported as misses at the end.
        var inside = true;
        var hitAxis = -1;
        var hitSign = 1f;
        for (var i = 0; i < 3; i++)
        {
            var o = Vector3.Dot(local, axes[i]);
            var d = Vector3.Dot(direction, axes[i]);
            var h = box.HalfExtents[i];
            if (o < -h || o > h)
            {
                inside = false;
            }

            if (MathF.Abs(d) < Tiny)
            {
                if (o < -h || o > h)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            // A ray moving along the positive axis enters through the negative face, so the
            // outward normal is negative. Swapping t1 and t2 means it moves the other way and
            // enters through the positive face.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            // The box is entered only when the last slab is, so the largest entry distance gives
            // the hit and its face. On an exact edge the lower axis wins.
            if (t1 > tMin)
            {
                tMin = t1;
                hitAxis = i;
                hitSign = sign;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        // A negative tMin here means the box lies behind the origin. The hitAxis check covers a
        // direction with no length along any axis, which would otherwise index axes at -1.
        if (inside || hitAxis < 0 || tMin < 0f || tMin > maxDistance)
        {
            return false;
        }

        distance = tMin;
        normal = axes[hitAxis] * hitSign;
        return true;
    }

    /// <summary>
    /// Solves t*t + 2bt + c = 0, which assumes a unit direction. From (0,0,-5) along +Z at a unit
    /// sphere on the origin, b = -5, c = 24 and disc = 1, so t = 4.
    /// </summary>
    private static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = m.LengthSquared() - (radius * radius);
        // Positive c means the origin is outside, and positive b means the ray is heading away, so
        // the square root can be skipped.
        if (c > 0f && b > 0f)
        {
            return false;
        }

        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        t = -b - MathF.Sqrt(disc);
        if (t < 0f)
        {
            return false;
        }

        return true;
    }

    /// <summary>Ray against the side of the finite cylinder between p and q (the caps are the capsule's spheres).</summary>
    private static bool RayCylinder(Vector3 origin, Vector3 direction, Vector3 p, Vector3 q, float radius, out float t)
    {
        t = 0f;
        var d = q - p;
        var dd = d.LengthSquared();
        // A capsule shrunk to a sphere has no side, and its end spheres already cover it.
        if (dd < Tiny)
        {
            return false;
        }

        var m = origin - p;
        var md = Vector3.Dot(m, d);
        var nd = Vector3.Dot(direction, d);
        // Goes to zero when the ray runs along the axis; it can then enter only through the caps,
        // and dividing by a would fail.
        var a = dd - (nd * nd);
        if (MathF.Abs(a) < Tiny)
        {
            return false;
        }

        var k = m.LengthSquared() - (radius * radius);
        // The whole equation is multiplied by dd so that d need not be normalised. With p at the
        // origin, q = (0,2,0), radius 1 and a ray from (-5,1,0) along +X: a = 4, b = -20, c = 96,
        // disc = 16 and t = (20 - 4) / 4 = 4.
        var c = (dd * k) - (md * md);
        var b = (dd * Vector3.Dot(m, direction)) - (nd * md);
        var disc = (b * b) - (a * c);
        if (disc < 0f)
        {
            return false;
        }

        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f)
        {
            return false;
        }

        // Position of the hit along the axis, scaled so that 0 is p and dd is q. Hits on the
        // endless cylinder beyond either end are refused; t is still set then, so callers must
        // check the result first.
        var along = md + (t * nd);
        return along >= 0f && along <= dd;
    }
}
