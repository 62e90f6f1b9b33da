using System.Numerics;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D.Rendering;

/// <summary>The six planes of a view volume, for culling bounds; normals point inward.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum FromViewProjection(in Matrix4x4 viewProj)
    {
        // Rows of the combined matrix (row-vector convention: clip = v * M, so columns of M).
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { _l = c4 + c1, _r = c4 - c1, _b = c4 + c2, _t = c4 - c2, _n = c4 + c3, _f = c4 - c3 };
    }

    public readonly bool Intersects(in Bounds b)
    {
        return Test(_l, b) && Test(_r, b) && Test(_b, b) && Test(_t, b) && Test(_n, b) && Test(_f, b);
    }

    private static bool Test(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float r = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.W >= -r;
    }
}
