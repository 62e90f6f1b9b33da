/*
 * Casts rays against the height field of the terrain on the same object, and reports no hit while
 * that terrain or its data is absent.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D;

/// <summary>The ground of a <see cref="Terrain"/> on the same object.</summary>
public sealed class TerrainCollider : Collider
{
    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var terrain = GetComponent<Terrain>();
        var hf = terrain?.Data;
        if (hf == null) return false;
        var origin = Transform.Position;
        // Only the position is taken off, so a distance along the local ray holds for the world
        // ray too.
        var local = new Ray(ray.Origin - origin, ray.Direction);
        if (!hf.Raycast(local, maxDistance, out float d)) return false;
        var p = ray.GetPoint(d);
        float e = MathF.Min(hf.CellX, hf.CellZ) * 0.5f;
        var lp = p - origin;
        // Height differences across one cell give the slope: a rise of 1 per unit along x yields
        // (-1, 1, 0) before normalizing.
        var n = Vector3.Normalize(new Vector3(
            hf.SampleLocal(lp.X - e, lp.Z) - hf.SampleLocal(lp.X + e, lp.Z),
            2 * e,
            hf.SampleLocal(lp.X, lp.Z - e) - hf.SampleLocal(lp.X, lp.Z + e)));
        hit = new RaycastHit { Point = p, Normal = n, Distance = d, Collider = this };
        return true;
    }
}
