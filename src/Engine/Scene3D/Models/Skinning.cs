using System.Numerics;

namespace Engine.Scene3D.Models;

/// <summary>Skinning on the CPU and the merge of several skinned pieces into one mesh on one skeleton.</summary>
public static class Skinning
{
    /// <summary>
    /// Skinned positions and normals: each vertex moved by its up to four weighted bone matrices
    /// (bind pose inverse times the bone's current world matrix).
    /// </summary>
    public static void Apply(MeshData mesh, ReadOnlySpan<Matrix4x4> boneMatrices, Span<Vector3> positions, Span<Vector3> normals)
    {
        var src = mesh.Positions;
        var nrm = mesh.Normals;
        var joints = mesh.Joints;
        var weights = mesh.Weights;
        int nb = boneMatrices.Length;
        bool hasNormals = nrm.Length == src.Length && normals.Length >= src.Length;
        for (int i = 0; i < src.Length; i++)
        {
            var w = weights[i];
            int j0 = joints[i * 4], j1 = joints[i * 4 + 1], j2 = joints[i * 4 + 2], j3 = joints[i * 4 + 3];
            Vector3 p = Vector3.Zero, n = Vector3.Zero;
            float total = 0;
            if (w.X > 0 && (uint)j0 < (uint)nb) { Add(boneMatrices[j0], w.X); }
            if (w.Y > 0 && (uint)j1 < (uint)nb) { Add(boneMatrices[j1], w.Y); }
            if (w.Z > 0 && (uint)j2 < (uint)nb) { Add(boneMatrices[j2], w.Z); }
            if (w.W > 0 && (uint)j3 < (uint)nb) { Add(boneMatrices[j3], w.W); }
            if (total <= 0) { p = src[i]; n = hasNormals ? nrm[i] : Vector3.UnitY; }
            else if (MathF.Abs(total - 1f) > 1e-4f) { p /= total; n /= total; }
            positions[i] = p;
            if (hasNormals) normals[i] = n;

            void Add(in Matrix4x4 m, float wt)
            {
                p += Vector3.Transform(src[i], m) * wt;
                if (hasNormals) n += Vector3.TransformNormal(nrm[i], m) * wt;
                total += wt;
            }
        }
    }

    /// <summary>One skinned piece to merge: its mesh, the names of its bones and their bind poses.</summary>
    public readonly record struct Piece(
        MeshData Mesh, IReadOnlyList<string> BoneNames, IReadOnlyList<Matrix4x4> BindPoses, IReadOnlyList<MaterialData?> Materials);

    /// <summary>
    /// Merges pieces into one mesh. Sub-meshes stay apart (one per source sub-mesh, in order), the
    /// material list is the pieces' materials in order, and each piece's bones are appended to the bone
    /// list, keeping only those the skeleton has (boneExists); vertex bone slots are renumbered.
    /// </summary>
    public static (MeshData Mesh, List<string> Bones, List<Matrix4x4> BindPoses, List<MaterialData?> Materials) Combine(
        IReadOnlyList<Piece> pieces, Func<string, bool> boneExists)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>();
        var joints = new List<int>(); var weights = new List<Vector4>();
        var bones = new List<string>(); var binds = new List<Matrix4x4>(); var mats = new List<MaterialData?>();
        var mesh = new MeshData { Name = "combined" };
        Span<int> j = stackalloc int[4];
        foreach (var piece in pieces)
        {
            var m = piece.Mesh;
            int baseVertex = pos.Count;
            // Old bone slot -> new slot; a bone the skeleton lacks maps to -1 and its weight is dropped.
            var remap = new int[piece.BoneNames.Count];
            for (int b = 0; b < remap.Length; b++)
            {
                if (boneExists(piece.BoneNames[b]))
                {
                    remap[b] = bones.Count;
                    bones.Add(piece.BoneNames[b]);
                    binds.Add(b < piece.BindPoses.Count ? piece.BindPoses[b] : Matrix4x4.Identity);
                }
                else remap[b] = -1;
            }
            pos.AddRange(m.Positions);
            if (m.Normals.Length == m.Positions.Length) nrm.AddRange(m.Normals); else for (int i = 0; i < m.Positions.Length; i++) nrm.Add(Vector3.UnitY);
            if (m.UVs.Length == m.Positions.Length) uv.AddRange(m.UVs); else for (int i = 0; i < m.Positions.Length; i++) uv.Add(Vector2.Zero);
            for (int i = 0; i < m.Positions.Length; i++)
            {
                var w = m.IsSkinned ? m.Weights[i] : new Vector4(1, 0, 0, 0);
                for (int k = 0; k < 4; k++)
                {
                    int old = m.IsSkinned ? m.Joints[i * 4 + k] : 0;
                    j[k] = (uint)old < (uint)remap.Length ? remap[old] : -1;
                }
                if (j[0] < 0) { w.X = 0; j[0] = 0; }
                if (j[1] < 0) { w.Y = 0; j[1] = 0; }
                if (j[2] < 0) { w.Z = 0; j[2] = 0; }
                if (j[3] < 0) { w.W = 0; j[3] = 0; }
                joints.Add(j[0]); joints.Add(j[1]); joints.Add(j[2]); joints.Add(j[3]);
                weights.Add(w);
            }
            int matBase = mats.Count;
            mats.AddRange(piece.Materials);
            foreach (var sm in m.SubMeshes)
            {
                var idx = new int[sm.Indices.Length];
                for (int i = 0; i < idx.Length; i++) idx[i] = sm.Indices[i] + baseVertex;
                int material = sm.Material >= 0 && sm.Material < piece.Materials.Count ? matBase + sm.Material : -1;
                mesh.SubMeshes.Add(new SubMesh { Indices = idx, Material = material });
            }
        }
        mesh.Positions = [.. pos]; mesh.Normals = [.. nrm]; mesh.UVs = [.. uv];
        mesh.Joints = [.. joints]; mesh.Weights = [.. weights];
        return (mesh, bones, binds, mats);
    }
}
