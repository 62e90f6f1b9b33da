using System.Numerics;
using Engine.Scene3D.Geometry;

namespace Engine.Scene3D.Navigation;

/// <summary>
/// A navigation mesh: walkable triangles with their neighbours across each edge, an area number per
/// triangle, and a grid over the ground plane for finding the triangle under a point. Obstacles can
/// be switched on and off at run time; the triangles they cover are then left out of path planning,
/// which is how agents come to walk around them.
/// </summary>
public sealed partial class NavMesh
{
    public const int AllAreas = -1;

    public Vector3[] Vertices { get; }
    /// <summary>Three vertex indices per triangle, counter-clockwise seen from above.</summary>
    public int[] Triangles { get; }
    /// <summary>Per triangle edge i (vertex i to i+1): the neighbour triangle, or -1 at the mesh's edge.</summary>
    public int[] Neighbours { get; }
    /// <summary>Area number 0..31 per triangle; masks select areas by bit.</summary>
    public byte[] Areas { get; }
    public Bounds Bounds { get; }
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Bumped whenever the walkable set changes (obstacles), so agents re-plan.</summary>
    public int Version { get; private set; }

    private readonly int[] _blockedBy;   // number of enabled obstacles covering each triangle
    private readonly float _cell;
    private readonly int _gridW, _gridH;
    private readonly Vector2 _gridMin;
    private readonly int[] _cellStart;   // CSR: triangles of cell c are _cellTris[_cellStart[c].._cellStart[c+1]]
    private readonly int[] _cellTris;

    public NavMesh(Vector3[] vertices, int[] triangles, byte[]? areas = null, float cellSize = 2f)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle index count is not a multiple of 3");
        foreach (var i in triangles) if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("triangle index out of range");
        Vertices = vertices;
        Triangles = triangles;
        int n = triangles.Length / 3;
        Areas = areas ?? new byte[n];
        if (Areas.Length != n) throw new ArgumentException("one area per triangle");
        // Wind every triangle counter-clockwise seen from above (y up), so the edge rules below hold.
        for (int t = 0; t < n; t++)
        {
            var a = vertices[triangles[t * 3]]; var b = vertices[triangles[t * 3 + 1]]; var c = vertices[triangles[t * 3 + 2]];
            if (Cross2(a, b, c) < 0) (triangles[t * 3 + 1], triangles[t * 3 + 2]) = (triangles[t * 3 + 2], triangles[t * 3 + 1]);
        }
        Neighbours = BuildNeighbours(triangles, vertices.Length);
        _blockedBy = new int[n];

        var bounds = vertices.Length > 0 ? Bounds.FromMinMax(vertices[0], vertices[0]) : default;
        foreach (var v in vertices) bounds.Encapsulate(v);
        Bounds = bounds;

        _cell = MathF.Max(0.25f, cellSize);
        _gridMin = new Vector2(bounds.Min.X, bounds.Min.Z);
        _gridW = Math.Max(1, (int)MathF.Ceiling(bounds.Size.X / _cell) + 1);
        _gridH = Math.Max(1, (int)MathF.Ceiling(bounds.Size.Z / _cell) + 1);
        var counts = new int[_gridW * _gridH + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? new int[_gridW * _gridH] : null;
            for (int t = 0; t < n; t++)
            {
                TriCellRange(t, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * _gridW + x;
                        if (pass == 0) counts[c + 1]++;
                        else _cellTris![_cellStart![c] + fill![c]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                _cellStart = counts;
                _cellTris = new int[counts[^1]];
            }
        }
        _cellStart ??= counts;
        _cellTris ??= [];
        _scratch = new QueryScratch(n);
    }

    private static int[] BuildNeighbours(int[] tris, int vertexCount)
    {
        int n = tris.Length / 3;
        var nb = new int[tris.Length];
        Array.Fill(nb, -1);
        var edges = new Dictionary<long, int>(tris.Length);
        var shared = new HashSet<long>();
        for (int t = 0; t < n; t++)
            for (int e = 0; e < 3; e++)
            {
                int a = tris[t * 3 + e], b = tris[t * 3 + (e + 1) % 3];
                long key = a < b ? (long)a * vertexCount + b : (long)b * vertexCount + a;
                if (edges.TryGetValue(key, out int other))
                {
                    if (shared.Add(key))
                    {
                        int ot = other / 3, oe = other % 3;
                        nb[t * 3 + e] = ot;
                        nb[ot * 3 + oe] = t;
                    }
                    else
                    {
                        // An edge shared by three or more triangles is ambiguous: treat it as a wall.
                        int ot = other / 3, oe = other % 3;
                        nb[ot * 3 + oe] = -1;
                        for (int k = 0; k < 3; k++) if (nb[ot * 3 + k] == t) nb[ot * 3 + k] = -1;
                    }
                }
                else edges[key] = t * 3 + e;
            }
        return nb;
    }

    private void TriCellRange(int t, out int x0, out int z0, out int x1, out int z1)
    {
        var a = Vertices[Triangles[t * 3]]; var b = Vertices[Triangles[t * 3 + 1]]; var c = Vertices[Triangles[t * 3 + 2]];
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        x0 = CellX(minX); x1 = CellX(maxX); z0 = CellZ(minZ); z1 = CellZ(maxZ);
    }

    private int CellX(float x) => Math.Clamp((int)((x - _gridMin.X) / _cell), 0, _gridW - 1);
    private int CellZ(float z) => Math.Clamp((int)((z - _gridMin.Y) / _cell), 0, _gridH - 1);

    public Vector3 Vertex(int tri, int k) => Vertices[Triangles[tri * 3 + k]];

    public Vector3 Centroid(int tri) => (Vertex(tri, 0) + Vertex(tri, 1) + Vertex(tri, 2)) / 3f;

    public bool IsBlocked(int tri) => _blockedBy[tri] > 0;

    /// <summary>A triangle counts for a query when it is not covered by an obstacle and its area is in the mask.</summary>
    public bool IsUsable(int tri, int areaMask) => _blockedBy[tri] == 0 && (areaMask & (1 << Areas[tri])) != 0;

    /// <summary>2D cross product of (b - a) and (c - a) on the ground plane; positive when a, b, c turn counter-clockwise seen from above.</summary>
    internal static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.Z - a.Z) * (c.X - a.X) - (b.X - a.X) * (c.Z - a.Z);

    /// <summary>Height of the triangle's plane at (x, z).</summary>
    public float HeightOn(int tri, float x, float z)
    {
        var a = Vertex(tri, 0); var b = Vertex(tri, 1); var c = Vertex(tri, 2);
        var n = Vector3.Cross(b - a, c - a);
        if (MathF.Abs(n.Y) < 1e-9f) return (a.Y + b.Y + c.Y) / 3f;
        return a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y;
    }

    public bool ContainsXZ(int tri, float x, float z, float eps = 1e-5f)
    {
        var p = new Vector3(x, 0, z);
        var a = Vertex(tri, 0); var b = Vertex(tri, 1); var c = Vertex(tri, 2);
        return Cross2(a, b, p) >= -eps && Cross2(b, c, p) >= -eps && Cross2(c, a, p) >= -eps;
    }

    /// <summary>
    /// The usable triangle under (or over) a point whose plane is nearest in height, within
    /// maxVertical; -1 when none.
    /// </summary>
    public int FindTriangle(Vector3 p, float maxVertical = 2f, int areaMask = AllAreas)
    {
        if (TriangleCount == 0) return -1;
        float px = p.X, pz = p.Z;
        if (px < Bounds.Min.X - 1e-3f || px > Bounds.Max.X + 1e-3f || pz < Bounds.Min.Z - 1e-3f || pz > Bounds.Max.Z + 1e-3f) return -1;
        int c = CellZ(pz) * _gridW + CellX(px);
        int best = -1; float bestDy = float.MaxValue;
        for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
        {
            int t = _cellTris[i];
            if (!IsUsable(t, areaMask) || !ContainsXZ(t, px, pz)) continue;
            float dy = MathF.Abs(HeightOn(t, px, pz) - p.Y);
            if (dy < bestDy) { bestDy = dy; best = t; }
        }
        return bestDy <= maxVertical ? best : -1;
    }

    /// <summary>Nearest point of the usable mesh within maxDistance of p.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out int tri)
    {
        point = p; tri = -1;
        int direct = FindTriangle(p, maxDistance, areaMask);
        if (direct >= 0) { tri = direct; point = new Vector3(p.X, HeightOn(direct, p.X, p.Z), p.Z); return true; }
        int x0 = CellX(p.X - maxDistance), x1 = CellX(p.X + maxDistance), z0 = CellZ(p.Z - maxDistance), z1 = CellZ(p.Z + maxDistance);
        float best = maxDistance * maxDistance;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _gridW + x;
                for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
                {
                    int t = _cellTris[i];
                    if (!IsUsable(t, areaMask)) continue;
                    var q = ClosestPointOnTriangle(p, Vertex(t, 0), Vertex(t, 1), Vertex(t, 2));
                    float d = Vector3.DistanceSquared(p, q);
                    if (d <= best) { best = d; point = q; tri = t; }
                }
            }
        return tri >= 0;
    }

    internal static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    // ---- obstacles -------------------------------------------------------------------------

    /// <summary>Marks the triangles that overlap an upright box (centre, half sizes, yaw in radians) as covered.</summary>
    internal void AddObstacle(Vector3 center, Vector3 halfSize, float yaw, List<int> covered)
    {
        covered.Clear();
        float r = MathF.Sqrt(halfSize.X * halfSize.X + halfSize.Z * halfSize.Z);
        int x0 = CellX(center.X - r), x1 = CellX(center.X + r), z0 = CellZ(center.Z - r), z1 = CellZ(center.Z + r);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _gridW + x;
                for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
                {
                    int t = _cellTris[i];
                    if (covered.Contains(t)) continue;
                    if (TriangleOverlapsBox(t, center, halfSize, yaw)) covered.Add(t);
                }
            }
        foreach (var t in covered) _blockedBy[t]++;
        Version++;
    }

    internal void RemoveObstacle(List<int> covered)
    {
        foreach (var t in covered) if (_blockedBy[t] > 0) _blockedBy[t]--;
        covered.Clear();
        Version++;
    }

    private bool TriangleOverlapsBox(int t, Vector3 center, Vector3 half, float yaw)
    {
        // Vertical overlap first, then separating axes on the ground plane in the box's frame.
        var a = Vertex(t, 0); var b = Vertex(t, 1); var c = Vertex(t, 2);
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        if (maxY < center.Y - half.Y - 0.5f || minY > center.Y + half.Y + 0.5f) return false;
        float cs = MathF.Cos(yaw), sn = MathF.Sin(yaw);
        Span<Vector2> p = stackalloc Vector2[3];
        p[0] = ToBox(a); p[1] = ToBox(b); p[2] = ToBox(c);
        Vector2 ToBox(Vector3 v) { float dx = v.X - center.X, dz = v.Z - center.Z; return new Vector2(dx * cs - dz * sn, dx * sn + dz * cs); }
        if (MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X)) < -half.X || MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X)) > half.X) return false;
        if (MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y)) < -half.Z || MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y)) > half.Z) return false;
        for (int e = 0; e < 3; e++)
        {
            var d = p[(e + 1) % 3] - p[e];
            var axis = new Vector2(-d.Y, d.X);
            float t0 = Vector2.Dot(axis, p[0]), t1 = Vector2.Dot(axis, p[1]), t2 = Vector2.Dot(axis, p[2]);
            float tmin = MathF.Min(t0, MathF.Min(t1, t2)), tmax = MathF.Max(t0, MathF.Max(t1, t2));
            float br = MathF.Abs(axis.X) * half.X + MathF.Abs(axis.Y) * half.Z;
            if (tmin > br || tmax < -br) return false;
        }
        return true;
    }
}
