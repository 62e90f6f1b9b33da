using System.Numerics;

namespace Engine.Scene3D.Models;

/// <summary>One mesh: shared vertex arrays and one index list per sub-mesh (one material each).</summary>
public sealed class MeshData
{
    public string Name { get; set; } = "";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    /// <summary>Four bone slots per vertex (indices into the skin's joint list); empty for rigid meshes.</summary>
    public int[] Joints { get; set; } = [];
    public Vector4[] Weights { get; set; } = [];
    public List<SubMesh> SubMeshes { get; } = [];

    public bool IsSkinned => Joints.Length == Positions.Length * 4 && Weights.Length == Positions.Length && Positions.Length > 0;

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in SubMeshes) n += s.Indices.Length / 3; return n; }
    }

    public Geometry.Bounds ComputeBounds()
    {
        if (Positions.Length == 0) return default;
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return Geometry.Bounds.FromMinMax(min, max);
    }
}
