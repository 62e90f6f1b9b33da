/*
 * Bake turns triangle soup into one NavMesh in a single pass: each triangle must pass the size,
 * slope and blocker tests before its corners are welded into shared lists, which the NavMesh
 * constructor then winds, links and grids. HeightFieldGeometry makes vertex and index arrays from
 * terrain that, paired with an area number, can serve as input to Bake.
 */
using System.Numerics;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D.Navigation;

/// <summary>
/// Bakes a navigation mesh from a scene's walkable geometry: keeps the triangles flat enough to walk,
/// drops those under static blockers, welds shared vertices and links neighbours.
/// </summary>
public static class NavMeshBuilder
{
    public static NavMesh Bake(IEnumerable<(Vector3[] Vertices, int[] Triangles, byte Area)> geometry, NavBakeSettings settings)
    {
        float cosMax = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
        // The floor keeps Weld from dividing by zero when WeldDistance is zero.
        float q = MathF.Max(settings.WeldDistance, 1e-5f);
        var welded = new Dictionary<(long, long, long), int>();
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var areas = new List<byte>();

        // Returns one index for all points that round to the same multiple of q, keeping the first
        // point's position. With q = 0.1, x = 0.96 and x = 1.04 both give key 10. NavMesh links
        // triangles by equal vertex indices, so separate pieces connect only through this.
        int Weld(Vector3 v)
        {
            var key = ((long)MathF.Round(v.X / q), (long)MathF.Round(v.Y / q), (long)MathF.Round(v.Z / q));
            if (welded.TryGetValue(key, out int i)) return i;
            welded[key] = verts.Count;
            verts.Add(v);
            return verts.Count - 1;
        }

        foreach (var (vs, ts, area) in geometry)
        {
            for (int t = 0; t + 2 < ts.Length; t += 3)
            {
                var a = vs[ts[t]]; var b = vs[ts[t + 1]]; var c = vs[ts[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                if (len < 1e-10f) continue;
                // |n.Y| / len is the cosine of the slope: with MaxSlope 45 the limit is about
                // 0.707, so a 60 degree face (0.5) is dropped.
                if (MathF.Abs(n.Y) / len < cosMax) continue; // too steep (either winding counts as upward)
                var centre = (a + b + c) / 3f;
                bool blocked = false;
                foreach (var bl in settings.Blockers)
                {
                    var mn = bl.Min; var mx = bl.Max;
                    // Only the centroid is tested, with 0.5 of vertical slack.
                    if (centre.X >= mn.X && centre.X <= mx.X && centre.Z >= mn.Z && centre.Z <= mx.Z && centre.Y <= mx.Y + 0.5f && centre.Y >= mn.Y - 0.5f)
                    {
                        blocked = true;
                        break;
                    }
                }
                if (blocked) continue;
                int ia = Weld(a), ib = Weld(b), ic = Weld(c);
                // Welding can collapse a small triangle; skipping it before both lists grow keeps
                // one area per triangle.
                if (ia == ib || ib == ic || ia == ic) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                areas.Add(area);
            }
        }
        return new NavMesh([.. verts], [.. tris], [.. areas]);
    }

    /// <summary>Two triangles per cell of a height field, in world space (corner at origin).</summary>
    public static (Vector3[] Vertices, int[] Triangles) HeightFieldGeometry(HeightField hf, Vector3 origin, int step = 1)
    {
        step = Math.Max(1, step);
        // Samples per side: Resolution 9 with step 4 gives 3, at 0, 4 and 8.
        int n = (hf.Resolution - 1) / step + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int sx = Math.Min(x * step, hf.Resolution - 1), sz = Math.Min(z * step, hf.Resolution - 1);
                v[z * n + x] = origin + new Vector3(sx * hf.CellX, hf.GetSample(sx, sz), sz * hf.CellZ);
            }
        var t = new List<int>();
        for (int z = 0; z + 1 < n; z++)
            for (int x = 0; x + 1 < n; x++)
            {
                int i00 = z * n + x, i10 = i00 + 1, i01 = i00 + n, i11 = i01 + 1;
                t.Add(i00); t.Add(i11); t.Add(i10);
                t.Add(i00); t.Add(i01); t.Add(i11);
            }
        return (v, [.. t]);
    }
}
