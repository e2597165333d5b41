using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace TarnEngine;

/// <summary>
/// The geometry behind the queries. Round shapes (spheres and capsules) are a segment with a radius,
/// a sphere's segment having both ends at its centre; boxes are oriented boxes.
/// </summary>
internal static class ShapeMath
{
    public const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < Epsilon * Epsilon)
            return a;
        float t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (both may be points).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathf.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathf.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(Vector3 center, Quaternion rotation, Quaternion inverse, Vector3 half, Vector3 p)
    {
        var local = inverse * (p - center);
        local = new Vector3(Mathf.Clamp(local.x, -half.x, half.x), Mathf.Clamp(local.y, -half.y, half.y), Mathf.Clamp(local.z, -half.z, half.z));
        return center + rotation * local;
    }

    /// <summary>
    /// Closest points of a segment and an oriented box. The distance from a point moving along a
    /// segment to a convex body is convex in the segment parameter, so a golden-section search finds it.
    /// </summary>
    public static float SegmentBoxDistance(Vector3 a, Vector3 b, Vector3 center, Quaternion rotation, Quaternion inverse, Vector3 half,
        out Vector3 onSegment, out Vector3 onBox)
    {
        if ((b - a).sqrMagnitude < Epsilon * Epsilon)
        {
            onSegment = a;
            onBox = ClosestOnBox(center, rotation, inverse, half, a);
            return (onBox - a).magnitude;
        }
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = BoxDistanceAt(a, b, x1, center, rotation, inverse, half);
        float f2 = BoxDistanceAt(a, b, x2, center, rotation, inverse, half);
        for (int i = 0; i < 32; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = BoxDistanceAt(a, b, x1, center, rotation, inverse, half);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = BoxDistanceAt(a, b, x2, center, rotation, inverse, half);
            }
        }
        float best = 0.5f * (lo + hi);
        // The ends can beat the interior when the minimum sits at a bound.
        float fb = BoxDistanceAt(a, b, best, center, rotation, inverse, half);
        float f0 = BoxDistanceAt(a, b, 0f, center, rotation, inverse, half);
        float fe = BoxDistanceAt(a, b, 1f, center, rotation, inverse, half);
        if (f0 < fb)
        {
            best = 0f;
            fb = f0;
        }
        if (fe < fb)
        {
            best = 1f;
            fb = fe;
        }
        onSegment = a + (b - a) * best;
        onBox = ClosestOnBox(center, rotation, inverse, half, onSegment);
        return fb;
    }

    private static float BoxDistanceAt(Vector3 a, Vector3 b, float t, Vector3 center, Quaternion rotation, Quaternion inverse, Vector3 half)
    {
        var p = a + (b - a) * t;
        var local = inverse * (p - center);
        float dx = MathF.Max(MathF.Abs(local.x) - half.x, 0f);
        float dy = MathF.Max(MathF.Abs(local.y) - half.y, 0f);
        float dz = MathF.Max(MathF.Abs(local.z) - half.z, 0f);
        float outside = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        if (outside > 0f)
            return outside;
        // Inside: negative depth keeps the function convex and lets the search find the deepest point.
        return -MathF.Min(half.x - MathF.Abs(local.x), MathF.Min(half.y - MathF.Abs(local.y), half.z - MathF.Abs(local.z)));
    }

    /// <summary>A ray (unit direction) against a sphere; a ray starting inside does not hit it.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = origin - c;
        float b = Vector3.Dot(m, dir);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f)
            return false;
        if (b > 0f)
            return false;
        float disc = b * b - cc;
        if (disc < 0f)
            return false;
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>A ray (unit direction) against a capsule; a ray starting inside does not hit it.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 p0, Vector3 p1, float r, out float t)
    {
        t = 0f;
        if ((ClosestOnSegment(p0, p1, origin) - origin).sqrMagnitude <= r * r)
            return false;
        float best = float.PositiveInfinity;
        if (RaySphere(origin, dir, p0, r, out var ts))
            best = ts;
        if (RaySphere(origin, dir, p1, r, out ts) && ts < best)
            best = ts;
        var axis = p1 - p0;
        float len2 = Vector3.Dot(axis, axis);
        if (len2 > Epsilon * Epsilon)
        {
            // The side: the ray against the infinite cylinder, kept where it lies between the caps.
            var m = origin - p0;
            float md = Vector3.Dot(m, axis), nd = Vector3.Dot(dir, axis);
            float a = len2 - nd * nd;
            float k = Vector3.Dot(m, m) - r * r;
            float b = len2 * Vector3.Dot(m, dir) - nd * md;
            float c = len2 * k - md * md;
            if (a > Epsilon)
            {
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    float along = md + tc * nd;
                    if (tc >= 0f && along >= 0f && along <= len2 && tc < best)
                        best = tc;
                }
            }
        }
        if (float.IsPositiveInfinity(best))
            return false;
        t = best;
        return true;
    }

    /// <summary>
    /// A ray (unit direction) against an oriented box; the normal is the face entered. A ray starting inside does not hit it.
    /// <paramref name="inverseDir"/> holds 1 / <paramref name="dir"/> per component, used for an unturned box
    /// (<paramref name="aligned"/>), whose test skips the rotations, so a caller testing many boxes divides once.
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 dir, Vector3 inverseDir, Vector3 center, Quaternion rotation, Quaternion inverse, Vector3 half, bool aligned,
        out float t, out Vector3 normal)
    {
        var o = origin - center;
        var d = dir;
        var inv = inverseDir;
        if (!aligned)
        {
            o = inverse * o;
            d = inverse * d;
            inv = new Vector3(1f / d.x, 1f / d.y, 1f / d.z);
        }
        if (!RaySlabs(Lanes(o), Lanes(d), Lanes(inv), Lanes(half), out t, out var n))
        {
            normal = default;
            return false;
        }
        normal = new Vector3(n.GetElement(0), n.GetElement(1), n.GetElement(2));
        if (!aligned)
            normal = rotation * normal;
        return true;
    }

    public static Vector128<float> Lanes(Vector3 v) => Vector128.Create(v.x, v.y, v.z, 0f);

    /// <summary>
    /// The slab test of a ray against a box of half-extents <paramref name="half"/> around the origin, all axes in one
    /// pass; <paramref name="o"/> is the ray's origin relative to the centre, <paramref name="inv"/> 1 / <paramref name="d"/>
    /// wherever |d| ≥ 1e-12 (the fourth lanes 0). The entry is the latest over the axes, the first axis on a tie, and the
    /// normal that face's; an axis the ray runs along (|d| below 1e-12) only asks the origin to lie within its slab.
    /// A ray starting inside does not hit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RaySlabs(Vector128<float> o, Vector128<float> d, Vector128<float> inv, Vector128<float> half, out float t, out Vector128<float> normal)
    {
        var t1 = (-half - o) * inv;
        var t2 = (half - o) * inv;
        var swap = Vector128.GreaterThan(t1, t2);
        var parallel = Vector128.LessThan(Vector128.Abs(d), Vector128.Create(1e-12f));
        var lo = Vector128.ConditionalSelect(parallel, Vector128.Create(float.NegativeInfinity), Vector128.ConditionalSelect(swap, t2, t1));
        var hi = Vector128.ConditionalSelect(parallel, Vector128.Create(float.PositiveInfinity), Vector128.ConditionalSelect(swap, t1, t2));
        var outside = parallel & ~(Vector128.GreaterThanOrEqual(o, -half) & Vector128.LessThanOrEqual(o, half));
        var enter = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        enter = Vector128.MaxNative(enter, Vector128.Shuffle(enter, Vector128.Create(1, 0, 3, 2)));
        var exit = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        exit = Vector128.MinNative(exit, Vector128.Shuffle(exit, Vector128.Create(1, 0, 3, 2)));
        t = enter.ToScalar();
        normal = default;
        if (Vector128.ExtractMostSignificantBits(outside) != 0 || !(t <= exit.ToScalar()) || t < 0f)
            return false;
        int axis = System.Numerics.BitOperations.TrailingZeroCount(Vector128.ExtractMostSignificantBits(Vector128.Equals(lo, enter)));
        // Zeros of either sign compare equal: the entry keeps the sign of its axis's own.
        if (t == 0f)
            t = axis == 0 ? lo.GetElement(0) : axis == 1 ? lo.GetElement(1) : lo.GetElement(2);
        var lane = axis == 0 ? Vector128.Create(-1, 0, 0, 0) : axis == 1 ? Vector128.Create(0, -1, 0, 0) : Vector128.Create(0, 0, -1, 0);
        normal = Vector128.ConditionalSelect(swap, Vector128.Create(1f), Vector128.Create(-1f)) & lane.AsSingle();
        return true;
    }

    /// <summary>Whether two oriented boxes overlap (separating axes: 3 + 3 face normals and 9 edge pairs).</summary>
    public static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> a = [ra * Vector3.right, ra * Vector3.up, ra * Vector3.forward];
        Span<Vector3> b = [rb * Vector3.right, rb * Vector3.up, rb * Vector3.forward];
        var d = cb - ca;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a[i], d, a, ha, b, hb) || Separated(b[i], d, a, ha, b, hb))
                return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                if (axis.sqrMagnitude > 1e-10f && Separated(axis, d, a, ha, b, hb))
                    return false;
            }
        }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, ReadOnlySpan<Vector3> a, Vector3 ha, ReadOnlySpan<Vector3> b, Vector3 hb)
    {
        float ra = ha.x * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.z * MathF.Abs(Vector3.Dot(a[2], axis));
        float rb = hb.x * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.z * MathF.Abs(Vector3.Dot(b[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }
}
