/*
 * Casts rays against a mesh's triangles in the object's local space. Raycast hands Test to the
 * base class's LocalRaycast, which converts the ray, maps the hit back to world space and applies
 * the distance limit. Assigning SharedMesh also refreshes the bounds Test uses to reject misses
 * early.
 */
using System.Numerics;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Models;

namespace Engine.Scene3D;

/// <summary>Triangles of a mesh, tested after a bounds check.</summary>
public sealed class MeshCollider : Collider
{
    private MeshData? _mesh;
    private Bounds _bounds;

    public MeshData? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _bounds = value?.ComputeBounds() ?? default; }
    }

    // Made once: every cast (the pointer's each frame, the ground under a place) would otherwise make its delegate.
    private LocalTest? _test;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit) => LocalRaycast(ray, maxDistance, out hit, _test ??= Test);

    private bool Test(in Ray r, out float d, out Vector3 n)
    {
        d = 0; n = default;
        var m = _mesh;
        if (m == null) return false;
        // The small padding gives a flat mesh's box some thickness; an origin inside the bounds
        // skips the box test.
        if (!_bounds.Contains(r.Origin) && !Intersect.RayBox(r, _bounds.Min - new Vector3(1e-3f), _bounds.Max + new Vector3(1e-3f), out _, out _)) return false;
        float best = float.MaxValue;
        var p = m.Positions;
        foreach (var sm in m.SubMeshes)
        {
            var idx = sm.Indices;
            // Leftover indices are ignored: 7 indices give two triangles.
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                if (Intersect.RayTriangle(r, p[idx[i]], p[idx[i + 1]], p[idx[i + 2]], out float t) && t < best)
                {
                    best = t;
                    n = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
                    // Turns the normal against the ray, whatever the winding; LocalRaycast
                    // normalizes it.
                    if (Vector3.Dot(n, r.Direction) > 0) n = -n;
                }
            }
        }
        d = best;
        return best < float.MaxValue;
    }
}
