using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D;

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
