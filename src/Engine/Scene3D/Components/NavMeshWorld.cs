using System.Numerics;
using Engine.Core;
using Engine.Scene3D.Navigation;

namespace Engine.Scene3D;

/// <summary>The navigation mesh of the loaded map, used by agents, obstacles and path queries.</summary>
public static class NavMeshWorld
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal NavMesh? Active;
    }

    private static Statics S => EngineState.Current.NavMeshes;

    public static NavMesh? Active { get => S.Active; set => S.Active = value; }

    public static bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance, int areaMask = NavMesh.AllAreas)
    {
        hit = default;
        var m = Active;
        if (m == null || !m.SamplePosition(p, maxDistance, areaMask, out var q, out int tri)) return false;
        hit = new NavMeshHit { Position = q, Distance = Vector3.Distance(p, q), Hit = true, Triangle = tri };
        return true;
    }

    /// <summary>True when the straight way from source to target leaves the mesh; the hit is where.</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask = NavMesh.AllAreas)
    {
        var m = Active;
        if (m == null) { hit = new NavMeshHit { Position = source, Hit = true, Triangle = -1 }; return true; }
        return m.Raycast(source, target, areaMask, out hit);
    }

    /// <summary>Plans a path; false (and an invalid path) off the mesh.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        var m = Active;
        if (m == null) { path.Status = NavPathStatus.Invalid; path.CornerList.Clear(); return false; }
        path.Status = m.CalculatePath(source, target, areaMask, path.CornerList);
        return path.Status != NavPathStatus.Invalid;
    }
}
