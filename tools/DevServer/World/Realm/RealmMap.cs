using System.Numerics;
using Engine.Scene3D.Navigation;

namespace DevServer.World.Realm;

/// <summary>
/// One map of the realm as the server sees it: the ground (navigation mesh), the entry point, and what
/// stands on it. Loaded from the same content the client loads, so both agree on places.
/// </summary>
public sealed class RealmMap
{
    public int Id;
    public string Name = "";
    public NavMesh? Nav;
    /// <summary>Walkable bounds in x and z; positions outside never count as on the map.</summary>
    public Vector2 Min, Max;
    public Vector3 Entry;
    public Vector3 EntryFace = Vector3.UnitZ;
    /// <summary>Where a player who died here revives: that map's entry (0: the realm's start map).</summary>
    public int ReviveMap;
    public List<RealmTrigger> Triggers = [];
    public List<RealmDoor> Doors = [];
    public List<RealmNpc> Npcs = [];
    public List<RealmSpawn> Spawns = [];
    public List<RealmStone> Stones = [];
    public List<RealmTrap> Traps = [];
    public List<RealmResident> Residents = [];

    /// <summary>The point on the walkable ground under or near p (within maxVertical in height); false when there is none.</summary>
    public bool OnGround(Vector3 p, float maxVertical, out Vector3 ground)
    {
        ground = p;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        if (p.X < Min.X || p.Z < Min.Y || p.X > Max.X || p.Z > Max.Y) return false;
        if (Nav == null) return true;
        int tri = Nav.FindTriangle(p, maxVertical);
        if (tri < 0) return false;
        ground = new Vector3(p.X, Nav.HeightOn(tri, p.X, p.Z), p.Z);
        return true;
    }

    /// <summary>The ground height at (x, z), or fallback where there is no ground.</summary>
    public float GroundY(float x, float z, float fallback)
    {
        if (Nav == null) return fallback;
        return Nav.SamplePosition(new Vector3(x, fallback, z), 50f, NavMesh.AllAreas, out var q, out _) ? q.Y : fallback;
    }

    /// <summary>True when (x, z) lies inside the outline (even-odd crossings).</summary>
    public static bool Inside(List<Vector2> poly, float x, float z)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > z) != (b.Y > z) && x < (b.X - a.X) * (z - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Horizontal distance from (x, z) to the outline; 0 inside.</summary>
    public static float DistanceTo(List<Vector2> poly, float x, float z)
    {
        if (poly.Count == 0) return float.MaxValue;
        if (Inside(poly, x, z)) return 0;
        var p = new Vector2(x, z);
        float best = float.MaxValue;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[j]; var ab = poly[i] - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
