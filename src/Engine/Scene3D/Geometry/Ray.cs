/*
 * Holds an origin and a direction that the constructor normalises, so the parameter of GetPoint is
 * a distance in world units.
 */
using System.Numerics;

namespace Engine.Scene3D.Geometry;

/// <summary>A half line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        // A direction too short to normalise becomes +Z rather than a division by zero.
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin {Origin}, Dir {Direction}";
}
