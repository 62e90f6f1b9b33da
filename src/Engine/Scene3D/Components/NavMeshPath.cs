/*
 * Holds a planned path's status and corners; planning writes into CornerList itself, so a Corners
 * view shows the latest plan.
 */
using System.Numerics;
using Engine.Scene3D.Navigation;

namespace Engine.Scene3D;

public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new(16);
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public IReadOnlyList<Vector3> Corners => CornerList;
    public void ClearCorners() { CornerList.Clear(); Status = NavPathStatus.Invalid; }
}
