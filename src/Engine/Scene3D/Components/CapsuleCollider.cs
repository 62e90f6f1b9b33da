using System.Numerics;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D;

/// <summary>A capsule along an axis (0 x, 1 y, 2 z) with a total height that includes the end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>
    /// Values other than 0 and 2 are treated as y.
    /// </summary>
    public int Direction { get; set; } = 1;

    // Made once: every cast (the pointer's each frame among them) would otherwise make its delegate.
    private LocalTest? _test;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit) => LocalRaycast(ray, maxDistance, out hit, _test ??= Test);

    private bool Test(in Ray r, out float d, out Vector3 n)
    {
        var axis = Direction == 0 ? Vector3.UnitX : Direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float half = MathF.Max(0, Height / 2 - Radius);
        var a = Center - axis * half; var b = Center + axis * half;
        bool ok = Intersect.RayCapsule(r, a, b, Radius, out d);
        if (ok)
        {
            var p = r.GetPoint(d);
            float t = Math.Clamp(Vector3.Dot(p - a, axis), 0, 2 * half);
            n = p - (a + axis * t);
        }
        else n = default;
        return ok;
    }
}
