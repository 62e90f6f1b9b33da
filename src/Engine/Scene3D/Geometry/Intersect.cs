using System.Numerics;

namespace Engine.Scene3D.Geometry;

/// <summary>
/// Ray and shape intersection maths. Every test returns the distance along the ray to the first
/// surface point in front of the origin; a ray starting inside a solid shape reports no hit, as a
/// physics ray cast does.
/// </summary>
public static class Intersect
{
    /// <summary>Slab test against an axis-aligned box; false when the origin is inside.</summary>
    public static bool RayBox(in Ray ray, Vector3 min, Vector3 max, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axisIn = -1; float signIn = 0;
        for (int a = 0; a < 3; a++)
        {
            float o = Get(ray.Origin, a), d = Get(ray.Direction, a), lo = Get(min, a), hi = Get(max, a);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axisIn = a; signIn = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmin < 0 || axisIn < 0) return false;
        distance = tmin;
        normal = axisIn switch { 0 => new Vector3(signIn, 0, 0), 1 => new Vector3(0, signIn, 0), _ => new Vector3(0, 0, signIn) };
        return true;
    }

    public static bool RaySphere(in Ray ray, Vector3 center, float radius, out float distance)
    {
        distance = 0;
        var m = ray.Origin - center;
        float b = Vector3.Dot(m, ray.Direction);
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0) return false; // inside
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        return distance >= 0;
    }

    /// <summary>Capsule between two sphere centres a and b.</summary>
    public static bool RayCapsule(in Ray ray, Vector3 a, Vector3 b, float radius, out float distance)
    {
        distance = float.MaxValue;
        bool hit = false;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            // Infinite cylinder around the axis, then keep hits between the caps.
            var ao = ray.Origin - a;
            float abd = Vector3.Dot(ab, ray.Direction), abao = Vector3.Dot(ab, ao);
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * Vector3.Dot(ao, ray.Direction) - abao * abd;
            float qc = abLen2 * ao.LengthSquared() - abao * abao - radius * radius * abLen2;
            if (qc <= 0)
            {
                float tAxis = abao / abLen2;
                if (tAxis >= 0 && tAxis <= 1) return false; // origin inside the cylinder part
            }
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    float y = abao + t * abd;
                    if (t >= 0 && y >= 0 && y <= abLen2) { distance = t; hit = true; }
                }
            }
        }
        if (RaySphere(ray, a, radius, out float ta) && ta < distance) { distance = ta; hit = true; }
        if (RaySphere(ray, b, radius, out float tb) && tb < distance) { distance = tb; hit = true; }
        if (!hit)
        {
            // Origin inside an end sphere: no hit, matching the solid-shape rule.
            distance = 0;
        }
        return hit;
    }

    /// <summary>Two-sided triangle test (Möller–Trumbore).</summary>
    public static bool RayTriangle(in Ray ray, Vector3 v0, Vector3 v1, Vector3 v2, out float distance)
    {
        distance = 0;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = ray.Origin - v0;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0) return false;
        distance = t;
        return true;
    }

    private static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;
}
