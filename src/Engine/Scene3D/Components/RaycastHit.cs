/*
 * Carries one ray hit; Transform and GameObject are read from Collider and are null when it is.
 */
using System.Numerics;
using Engine.Scene;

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
