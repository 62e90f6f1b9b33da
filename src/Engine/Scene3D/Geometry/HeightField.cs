using System.Numerics;

namespace Engine.Scene3D.Geometry;

/// <summary>
/// A terrain's heights: a square grid of samples over a rectangle of the world, its corner at the
/// terrain's position. Heights between samples are interpolated over the two triangles of a cell,
/// so the surface agrees with the mesh the renderer draws.
/// </summary>
public sealed class HeightField
{
    /// <summary>Samples per side (cells per side + 1).</summary>
    public int Resolution { get; }
    /// <summary>World size: x width, y the height scale, z length.</summary>
    public Vector3 Size { get; }
    /// <summary>Row-major heights, 0..1 of Size.Y; row = z index.</summary>
    public float[] Heights { get; }

    public HeightField(int resolution, Vector3 size, float[]? heights = null)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        Resolution = resolution;
        Size = size;
        Heights = heights ?? new float[resolution * resolution];
        if (Heights.Length != resolution * resolution) throw new ArgumentException("height count does not match the resolution");
    }

    public float CellX => Size.X / (Resolution - 1);
    public float CellZ => Size.Z / (Resolution - 1);

    public float GetSample(int x, int z)
    {
        x = Math.Clamp(x, 0, Resolution - 1);
        z = Math.Clamp(z, 0, Resolution - 1);
        return Heights[z * Resolution + x] * Size.Y;
    }

    /// <summary>Height at a local (x, z) offset from the corner; clamped to the edge outside.</summary>
    public float SampleLocal(float x, float z)
    {
        float fx = Math.Clamp(x / CellX, 0, Resolution - 1);
        float fz = Math.Clamp(z / CellZ, 0, Resolution - 1);
        int ix = Math.Min((int)fx, Resolution - 2), iz = Math.Min((int)fz, Resolution - 2);
        float tx = fx - ix, tz = fz - iz;
        float h00 = GetSample(ix, iz), h10 = GetSample(ix + 1, iz), h01 = GetSample(ix, iz + 1), h11 = GetSample(ix + 1, iz + 1);
        // Cells split along the (0,0)-(1,1) diagonal.
        return tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
    }

    public bool ContainsLocal(float x, float z) => x >= 0 && z >= 0 && x <= Size.X && z <= Size.Z;

    /// <summary>
    /// First crossing of the surface by a ray given in the terrain's local frame. Marches cell by cell
    /// and refines within the step, which is exact enough for picking and ground probes.
    /// </summary>
    public bool Raycast(in Ray localRay, float maxDistance, out float distance)
    {
        distance = 0;
        // A ray that is not a number anywhere never meets the ground (and would march for ever).
        if (!Finite(localRay.Origin) || !Finite(localRay.Direction) || float.IsNaN(maxDistance)) return false;
        // Clip the ray against the terrain's box first.
        var min = new Vector3(0, -1e-3f, 0);
        var max = new Vector3(Size.X, Size.Y + 1e-3f, Size.Z);
        float t0 = 0, t1 = maxDistance;
        if (!ClipToBox(localRay, min, max, ref t0, ref t1)) return false;
        float step = MathF.Min(CellX, CellZ) * 0.5f;
        float prevT = t0;
        float prevD = Above(localRay.GetPoint(t0));
        if (prevD <= 0) { if (t0 > 0) { distance = t0; return true; } return false; }
        // Steps counted, not summed: far from the origin t + step can equal t, and the march must still end.
        float span = MathF.Ceiling((t1 - t0) / step);
        int steps = span >= MaxSteps ? MaxSteps : (int)span;
        for (int n = 1; ; n++)
        {
            float t = n >= steps ? t1 : MathF.Min(t0 + n * step, t1);
            float d = Above(localRay.GetPoint(t));
            if (d <= 0)
            {
                // Bisect between the last point above and this one.
                float a = prevT, b = t;
                for (int i = 0; i < 20; i++)
                {
                    float m = (a + b) * 0.5f;
                    if (Above(localRay.GetPoint(m)) > 0) a = m; else b = m;
                }
                distance = b;
                return true;
            }
            prevT = t;
            if (n >= steps || t >= t1) return false;
        }
    }

    /// <summary>Bounds the march of a ray whose length the terrain's box does not bound (one along no axis).</summary>
    private const int MaxSteps = 1 << 20;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private float Above(Vector3 p) => p.Y - SampleLocal(p.X, p.Z);

    internal static bool ClipToBox(in Ray ray, Vector3 min, Vector3 max, ref float t0, ref float t1)
    {
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.Origin.X : a == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = a == 0 ? ray.Direction.X : a == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f) { if (o < lo || o > hi) return false; continue; }
            float ta = (lo - o) / d, tb = (hi - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
