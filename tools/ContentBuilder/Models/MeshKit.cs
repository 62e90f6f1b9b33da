using System.Numerics;
using Engine.Scene3D.Models;

namespace ContentBuilder.Models;

/// <summary>
/// Builds meshes in model space, each part bound to one bone slot: boxes (UVs in metres for tiling
/// textures), and rounded surfaces of revolution (limbs, heads, bodies) with smooth normals whose
/// UVs wrap around them (u = 0.5 faces the part's front) and run from top (v = 0) to bottom.
/// </summary>
internal sealed class MeshKit
{
    private readonly List<Vector3> _pos = [];
    private readonly List<Vector3> _nrm = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _joints = [];
    private readonly List<Vector4> _weights = [];
    private readonly List<List<int>> _subs = [];
    private readonly List<int> _subMaterial = [];

    public int SubMesh(int material)
    {
        _subs.Add([]);
        _subMaterial.Add(material);
        return _subs.Count - 1;
    }

    /// <summary>A box from min to max, all of it weighted to one joint slot, added to a sub-mesh.</summary>
    public void Box(int sub, Vector3 min, Vector3 max, int joint = 0, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var c = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        foreach (var f in n)
        {
            // Two axes across the face.
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(f, u);
            int b = _pos.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k == 0 || k == 3 ? -1 : 1, sv = k < 2 ? -1 : 1;
                var p = c + (f + u * su + v * sv) * h;
                _pos.Add(Vector3.Transform(p, m));
                _nrm.Add(Vector3.Normalize(Vector3.TransformNormal(f, m)));
                _uv.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
                _joints.AddRange([joint, 0, 0, 0]);
                _weights.Add(new Vector4(1, 0, 0, 0));
            }
            _subs[sub].AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    /// <summary>A box whose UVs are its faces' sizes divided by tile (for repeating textures).</summary>
    public void TiledBox(int sub, Vector3 min, Vector3 max, float tile, int joint = 0)
    {
        int first = _uv.Count;
        Box(sub, min, max, joint);
        var size = max - min;
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var u = MathF.Abs(n[f].Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n[f], u);
            float su = MathF.Abs(Vector3.Dot(u, size)), sv = MathF.Abs(Vector3.Dot(v, size));
            for (int k = 0; k < 4; k++)
            {
                var uv = _uv[first + f * 4 + k];
                // Walls stand upright in their pictures: v runs down the face when the face is vertical.
                _uv[first + f * 4 + k] = MathF.Abs(n[f].Y) > 0.5f ? new Vector2(uv.X * su, uv.Y * sv) / tile : new Vector2(uv.Y * sv, 1 - uv.X * su) / tile;
            }
        }
    }

    /// <summary>One quad (corners counter-clockwise seen from the front), UVs 0..1 across it.</summary>
    public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, int joint = 0, Vector2? uvScale = null)
    {
        var sc = uvScale ?? Vector2.One;
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        int i = _pos.Count;
        Vector3[] p = [a, b, c, d];
        Vector2[] uv = [new(0, sc.Y), new(sc.X, sc.Y), new(sc.X, 0), new(0, 0)];
        for (int k = 0; k < 4; k++) { _pos.Add(p[k]); _nrm.Add(n); _uv.Add(uv[k]); _joints.AddRange([joint, 0, 0, 0]); _weights.Add(new Vector4(1, 0, 0, 0)); }
        _subs[sub].AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>A triangle with its own flat normal and UVs (roof gables).</summary>
    public void Triangle(int sub, Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, int joint = 0)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = _pos.Count;
        foreach (var (p, uv) in new[] { (a, ua), (b, ub),
            (c, uc) }) { _pos.Add(p); _nrm.Add(n); _uv.Add(uv); _joints.AddRange([joint, 0, 0, 0]); _weights.Add(new Vector4(1, 0, 0, 0)); }
        _subs[sub].AddRange([i, i + 1, i + 2]);
    }

    /// <summary>
    /// A surface of revolution around the axis from origin: profile points are (distance along the
    /// axis, radius); the cross-section is an ellipse scaled by (sx, sz) across the axis. Normals come
    /// from the profile's slope, so the surface shades smoothly; u wraps around, v follows the profile.
    /// </summary>
    public void Lathe(int sub, Vector3 origin, Vector3 axis, IReadOnlyList<(float S, float R)> profile, int joint,
        int segments = 14, float sx = 1, float sz = 1, Vector3? front = null, Vector4? uvRect = null)
    {
        axis = Vector3.Normalize(axis);
        var f = front ?? Vector3.UnitZ;
        f -= axis * Vector3.Dot(f, axis);
        if (f.LengthSquared() < 1e-6f) { f = Vector3.UnitZ - axis * axis.Z; if (f.LengthSquared() < 1e-6f) f = Vector3.UnitX; }
        f = Vector3.Normalize(f);
        var side = Vector3.Normalize(Vector3.Cross(axis, f)); // to the part's left-right
        var rect = uvRect ?? new Vector4(0, 0, 1, 1);
        int rows = profile.Count;
        float total = 0;
        var along = new float[rows];
        for (int i = 1; i < rows; i++) { total += MathF.Sqrt(Sq(profile[i].S - profile[i - 1].S) + Sq(profile[i].R - profile[i - 1].R)); along[i] = total; }
        int b = _pos.Count;
        for (int i = 0; i < rows; i++)
        {
            var (s, r) = profile[i];
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rows - 1, i + 1)];
            float ds = next.S - prev.S, dr = next.R - prev.R;
            float len = MathF.Sqrt(ds * ds + dr * dr);
            if (len < 1e-6f) { ds = 1; dr = 0; len = 1; }
            ds /= len; dr /= len;
            for (int k = 0; k <= segments; k++)
            {
                float u = k / (float)segments;
                float a = (u - 0.5f) * MathF.Tau; // 0 at the front
                var radial = f * MathF.Cos(a) * sz + side * MathF.Sin(a) * sx;
                var radialN = Vector3.Normalize(f * MathF.Cos(a) / sz + side * MathF.Sin(a) / sx);
                var p = origin + axis * s + radial * r;
                var n = radialN * ds - axis * dr;
                if (n.LengthSquared() < 1e-8f) n = axis * (i == 0 ? -1 : 1);
                _pos.Add(p);
                _nrm.Add(Vector3.Normalize(n));
                _uv.Add(new Vector2(rect.X + rect.Z * u, rect.Y + rect.W * (total > 0 ? along[i] / total : 0)));
                _joints.AddRange([joint, 0, 0, 0]);
                _weights.Add(new Vector4(1, 0, 0, 0));
            }
        }
        int w = segments + 1;
        for (int i = 0; i + 1 < rows; i++)
            for (int k = 0; k < segments; k++)
            {
                int i0 = b + i * w + k, i1 = i0 + 1, j0 = i0 + w, j1 = j0 + 1;
                _subs[sub].AddRange([i0, j0, i1, i1, j0, j1]);
            }
    }

    private static float Sq(float v) => v * v;

    /// <summary>An ellipsoid (optionally only between two latitudes, 0 top to 1 bottom), its axis y.</summary>
    public void Ellipsoid(int sub, Vector3 centre, Vector3 radii, int joint, int segments = 16, int rings = 12, float from = 0, float to = 1,
        Vector4? uvRect = null)
    {
        var prof = new List<(float, float)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = (from + (to - from) * i / rings) * MathF.PI;
            prof.Add((-radii.Y * MathF.Cos(phi), radii.X * MathF.Sin(phi)));
        }
        // The axis points down so that v runs from the top; depth comes from the cross-section scale.
        Lathe(sub, centre, -Vector3.UnitY, prof, joint, segments, 1, radii.Z / radii.X, uvRect: uvRect);
    }

    /// <summary>
    /// A rounded limb from a to b: radius ra at a, rb at b, a slight swell between, rounded caps. The
    /// cross-section is scaled by (sx, sz).
    /// </summary>
    public void Limb(int sub, Vector3 a, Vector3 b, float ra, float rb, int joint, int segments = 12, float swell = 0.08f, float sx = 1, float sz = 1,
        Vector3? front = null, Vector4? uvRect = null)
    {
        var axis = b - a;
        float length = axis.Length();
        var prof = new List<(float, float)>();
        const int cap = 2, body = 5;
        for (int i = 0; i <= cap; i++)
        {
            float t = i / (float)cap * MathF.PI / 2;
            prof.Add((-ra * 0.8f * MathF.Cos(t), ra * MathF.Sin(t)));
        }
        for (int i = 1; i < body; i++)
        {
            float t = i / (float)body;
            prof.Add((length * t, ra + (rb - ra) * t + swell * MathF.Max(ra, rb) * MathF.Sin(t * MathF.PI)));
        }
        for (int i = 0; i <= cap; i++)
        {
            float t = i / (float)cap * MathF.PI / 2;
            prof.Add((length + rb * 0.8f * MathF.Sin(t), rb * MathF.Cos(t)));
        }
        Lathe(sub, a, axis, prof, joint, segments, sx, sz, front, uvRect);
    }

    /// <summary>
    /// A height grid over [min, max] in cells of about <paramref name="cell"/> metres, with smooth
    /// normals from the height function; each cell goes to the sub-mesh <paramref name="subOf"/> picks
    /// for its slope (rise over run) and centre (x, z), UVs in metres divided by <paramref name="tile"/>.
    /// </summary>
    public void Grid(Func<float, float, float> height, Vector2 min, Vector2 max, float cell, float tile, Func<float, float, float, int> subOf)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell)), nz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cell));
        float dx = (max.X - min.X) / nx, dz = (max.Y - min.Y) / nz;
        Vector3 P(int i, int k) { float x = min.X + i * dx, z = min.Y + k * dz; return new(x, height(x, z), z); }
        Vector3 N(Vector3 p)
        {
            float e = 0.5f;
            float hx = height(p.X + e, p.Z) - height(p.X - e, p.Z), hz = height(p.X, p.Z + e) - height(p.X, p.Z - e);
            return Vector3.Normalize(new Vector3(-hx / (2 * e), 1, -hz / (2 * e)));
        }
        for (int k = 0; k < nz; k++)
            for (int i = 0; i < nx; i++)
            {
                // Corners counter-clockwise seen from above (y up), so the faces look up.
                Vector3[] q = [P(i, k), P(i, k + 1), P(i + 1, k + 1), P(i + 1, k)];
                float slope = MathF.Max(MathF.Abs(q[0].Y - q[2].Y), MathF.Abs(q[1].Y - q[3].Y)) / (MathF.Sqrt(dx * dx + dz * dz));
                int sub = subOf(slope, (q[0].X + q[2].X) / 2, (q[0].Z + q[2].Z) / 2), b = _pos.Count;
                foreach (var v in q)
                {
                    _pos.Add(v); _nrm.Add(N(v)); _uv.Add(new Vector2(v.X, v.Z) / tile);
                    _joints.AddRange([0, 0, 0, 0]); _weights.Add(new Vector4(1, 0, 0, 0));
                }
                _subs[sub].AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
    }

    public MeshData Build(string name, bool skinned)
    {
        var md = new MeshData
        {
            Name = name,
            Positions = [.. _pos],
            Normals = [.. _nrm],
            UVs = [.. _uv],
            Joints = skinned ? [.. _joints] : [],
            Weights = skinned ? [.. _weights] : [],
        };
        for (int i = 0; i < _subs.Count; i++)
            if (_subs[i].Count > 0) md.SubMeshes.Add(new SubMesh { Indices = [.. _subs[i]], Material = _subMaterial[i] });
        return md;
    }
}
