using System.Numerics;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D;

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    // Made once: every cast (the pointer's each frame among them) would otherwise make its delegate.
    private LocalTest? _test;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit) => LocalRaycast(ray, maxDistance, out hit, _test ??= Test);

    private bool Test(in Ray r, out float d, out Vector3 n)
    {
        bool ok = Intersect.RaySphere(r, Center, Radius, out d);
        n = ok ? r.GetPoint(d) - Center : default;
        return ok;
    }
}
