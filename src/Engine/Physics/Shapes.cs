/*
 * Finds where a ray enters a box, sphere, capsule or triangle, and how near a point lies to a box,
 * triangle or segment. The methods hold no state and work in whatever space the caller's arguments
 * share. The ray tests return false on a miss, and their out values then mean nothing. RayCapsule
 * is built from DistanceToSegment, RaySphere and its own test of the side wall.
 */
namespace Engine;

/// <summary>
/// Ray tests against primitive shapes, for unit directions. Only entering hits count: a ray that
/// starts inside a shape does not hit it, as the engine's queries report surfaces met from outside.
/// </summary>
internal static class Shapes
{
    public static bool RayBox(Bounds box, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var min = box.Min;
        var max = box.Max;
        // The ray is inside the box where its spans between the three pairs of faces overlap;
        // tNear is the latest entry and tFar the earliest exit.
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // Parallel to this pair of faces: dividing would give infinity or NaN, so the origin
            // must already lie between them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear)
            {
                tNear = t1;
                axis = i;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        // A negative tNear means the origin is inside or the box is behind. For x from -1 to 1, a
        // ray from x = -3 along +x gets tNear 2, tFar 4 and normal -x.
        if (axis < 0 || tNear < 0f) return false;
        distance = tNear;
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0f ? -1f : 1f;
        normal = n;
        return true;
    }

    public static bool RaySphere(Vector3 center, float radius, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var m = o - center;
        // The quadratic's leading term is left out because d has unit length. With radius 1 and
        // the origin 3 away, aimed at the centre, b = -3, c = 8, disc = 1 and the distance is 2.
        float b = Vector3.Dot(m, d);
        float c = m.SqrMagnitude - radius * radius;
        if (c < 0f) return false; // starts inside
        float disc = b * b - c;
        if (b > 0f || disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        normal = (o + d * distance - center).Normalized;
        return true;
    }

    public static bool RayCapsule(Vector3 a, Vector3 b, float radius, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = Vector3.Zero;
        // Tested against the whole capsule first, since an origin between the ends can be outside
        // both end spheres and would hit one from within.
        if (DistanceToSegment(o, a, b) < radius) return false; // starts inside
        bool hit = false;
        foreach (var end in new[] { a, b })
        {
            if (RaySphere(end, radius, o, d, out float t, out var n) && t < distance)
            {
                distance = t;
                normal = n;
                hit = true;
            }
        }
        var axis = b - a;
        float length = axis.Magnitude;
        if (length > 1e-6f)
        {
            var u = axis / length;
            // the ray and the axis both projected on the plane across the axis: a circle test there
            var dp = d - u * Vector3.Dot(d, u);
            var mp = (o - a) - u * Vector3.Dot(o - a, u);
            float qa = dp.SqrMagnitude, qb = Vector3.Dot(mp, dp), qc = mp.SqrMagnitude - radius * radius;
            float disc = qb * qb - qa * qc;
            // A tiny qa means the ray runs along the axis, so only the end spheres can be met.
            if (qa > 1e-12f && disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                var p = o + d * t;
                // The circle test treats the wall as endless; hits beyond either end are left to
                // the spheres.
                float along = Vector3.Dot(p - a, u);
                if (t >= 0f && along >= 0f && along <= length && t < distance)
                {
                    distance = t;
                    normal = (p - (a + u * along)).Normalized;
                    hit = true;
                }
            }
        }
        return hit;
    }

    /// <summary>Both faces count; <paramref name="t"/> is the distance along the ray.</summary>
    public static bool RayTriangle(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 o, Vector3 d, out float t)
    {
        t = 0f;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray is parallel to the triangle's plane, or the triangle has no area.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - v0;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the weights of v1 and v2; the limits are inclusive, so edges count as hits.
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    public static float SqrDistance(Bounds box, Vector3 p)
    {
        // Clamping leaves a point inside the box unchanged, giving 0. The result is squared, so
        // compare it with a squared radius.
        var closest = Vector3.Min(Vector3.Max(p, box.Min), box.Max);
        return (closest - p).SqrMagnitude;
    }

    /// <summary>The point of triangle a, b, c nearest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        // The tests go through corners and edges first; only a point over the interior reaches the
        // weighted sum at the end.
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // If p projects a quarter of the way along an ab of length 2, d1 = 1 and d3 = -3, giving
        // 1/4.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.SqrMagnitude;
        // A segment of zero length uses t = 0, which avoids 0/0 and measures to a.
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }
}
