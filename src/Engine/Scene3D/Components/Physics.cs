/*
 * Finds the nearest collider a ray strikes by testing the whole enabled list in turn, so a cast
 * costs time in proportion to the number of colliders. The origin-and-direction overload only
 * builds the ray and hands it on.
 */
using System.Numerics;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D;

/// <summary>Ray casts against the enabled colliders.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public static bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        float best = maxDistance;
        bool any = false;
        var all = Collider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsTrigger || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            // Each hit shortens the reach for later colliders: after one at 5, a hit at 7 is
            // refused. At equal distances the later collider in the list wins.
            if (c.Raycast(ray, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                any = true;
            }
        }
        return any;
    }

    public static bool Raycast(
        Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
}
