using System.Numerics;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D;

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    // Made once: every cast (the pointer's each frame among them) would otherwise make its delegate.
    private LocalTest? _test;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit) => LocalRaycast(ray, maxDistance, out hit, _test ??= Test);

    private bool Test(in Ray r, out float d, out Vector3 n) => Intersect.RayBox(r, Center - Size / 2, Center + Size / 2, out d, out n);
}
