using System.Numerics;

namespace Engine.Scene3D.Navigation;

/// <summary>Result of a navigation-mesh ray or position query.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public bool Hit;
    public int Triangle;
}
