using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Models;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly GameObject? GameObject => Collider?.GameObject;
}

/// <summary>A shape that rays hit. Enabled colliders on active objects take part in ray casts.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly List<Collider> Enabled_ = new(1024);
    }

    private static Statics S => Engine.Core.EngineState.Current.Colliders;

    private static List<Collider> Enabled_ => S.Enabled_;
    internal static IReadOnlyList<Collider> All => Enabled_;

    public bool IsTrigger { get; set; }

    protected override void OnEnable() => Enabled_.Add(this);
    protected override void OnDisable() => Enabled_.Remove(this);

    /// <summary>Hit test in world space; the distance is along the world ray.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Transforms a world ray into local space, tests there, and maps the hit back.</summary>
    protected bool LocalRaycast(in Ray ray, float maxDistance, out RaycastHit hit, LocalTest test)
    {
        hit = default;
        var world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var lo = Vector3.Transform(ray.Origin, inv);
        var ld = Vector3.TransformNormal(ray.Direction, inv);
        var local = new Ray(lo, ld);
        if (!test(local, out float d, out var n)) return false;
        var wp = Vector3.Transform(local.GetPoint(d), world);
        float wd = Vector3.Distance(ray.Origin, wp);
        if (wd > maxDistance) return false;
        var wn = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        hit = new RaycastHit { Point = wp, Normal = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : Vector3.UnitY, Distance = wd, Collider = this };
        return true;
    }

    protected delegate bool LocalTest(in Ray localRay, out float distance, out Vector3 normal);
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit) =>
        LocalRaycast(ray, maxDistance, out hit, (in Ray r, out float d, out Vector3 n) => Intersect.RayBox(r, Center - Size / 2, Center + Size / 2, out d, out n));
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit) =>
        LocalRaycast(ray, maxDistance, out hit, (in Ray r, out float d, out Vector3 n) =>
        {
            bool ok = Intersect.RaySphere(r, Center, Radius, out d);
            n = ok ? r.GetPoint(d) - Center : default;
            return ok;
        });
}

/// <summary>A capsule along an axis (0 x, 1 y, 2 z) with a total height that includes the end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit) =>
        LocalRaycast(ray, maxDistance, out hit, (in Ray r, out float d, out Vector3 n) =>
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
        });
}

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

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit) =>
        LocalRaycast(ray, maxDistance, out hit, (in Ray r, out float d, out Vector3 n) =>
        {
            d = 0; n = default;
            var m = _mesh;
            if (m == null) return false;
            if (!_bounds.Contains(r.Origin) && !Intersect.RayBox(r, _bounds.Min - new Vector3(1e-3f), _bounds.Max + new Vector3(1e-3f), out _, out _)) return false;
            float best = float.MaxValue;
            var p = m.Positions;
            foreach (var sm in m.SubMeshes)
            {
                var idx = sm.Indices;
                for (int i = 0; i + 2 < idx.Length; i += 3)
                {
                    if (Intersect.RayTriangle(r, p[idx[i]], p[idx[i + 1]], p[idx[i + 2]], out float t) && t < best)
                    {
                        best = t;
                        n = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
                        if (Vector3.Dot(n, r.Direction) > 0) n = -n;
                    }
                }
            }
            d = best;
            return best < float.MaxValue;
        });
}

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
        var local = new Ray(ray.Origin - origin, ray.Direction);
        if (!hf.Raycast(local, maxDistance, out float d)) return false;
        var p = ray.GetPoint(d);
        float e = MathF.Min(hf.CellX, hf.CellZ) * 0.5f;
        var lp = p - origin;
        var n = Vector3.Normalize(new Vector3(hf.SampleLocal(lp.X - e, lp.Z) - hf.SampleLocal(lp.X + e, lp.Z), 2 * e, hf.SampleLocal(lp.X, lp.Z - e) - hf.SampleLocal(lp.X, lp.Z + e)));
        hit = new RaycastHit { Point = p, Normal = n, Distance = d, Collider = this };
        return true;
    }
}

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
            if (c.Raycast(ray, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                any = true;
            }
        }
        return any;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
}
