using System.Numerics;
using Engine.Scene3D.Models;

namespace ContentBuilder.Models;

/// <summary>Small helpers for building box meshes bound to bones, in model space.</summary>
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
