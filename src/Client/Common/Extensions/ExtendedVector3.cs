using System.Numerics;

namespace Client.Common.Extensions;

public static class ExtendedVector3
{
    public static float DistanceXZ(this Vector3 a, Vector3 b) => Tools.DistanceXZ(a, b);

#pragma warning disable IDE1006 // boZero keeps the name its callers know it by
    /// <summary>Every component within 0.01 of zero (ends included).</summary>
    public static bool boZero(this Vector3 v) => boZero(v, 0.01f);

    public static bool boZero(this Vector3 v, float precision) =>
        MathF.Abs(v.X) <= precision && MathF.Abs(v.Y) <= precision && MathF.Abs(v.Z) <= precision;
#pragma warning restore IDE1006

    /// <summary>Same ground position: x and z each strictly within 0.0001; y ignored.</summary>
    public static bool EqualXZ(this Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx > -0.0001f && dx < 0.0001f && dz > -0.0001f && dz < 0.0001f;
    }
}
