using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Models;
using Engine.Scene3D.Rendering;

namespace Engine.Scene3D;

/// <summary>A mesh bent by bones: each vertex follows its weighted bones' current placement.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private MeshData? _mesh;
    private Bounds _localBounds;

    public MeshData? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _localBounds = value?.ComputeBounds() ?? default; }
    }

    public override MeshData? DrawMesh => _mesh;

    /// <summary>The bone transforms, by the vertices' bone slots.</summary>
    public Transform[] Bones { get; set; } = [];
    /// <summary>Inverse bind-pose matrix of each bone slot.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];
    /// <summary>Names of the bone slots (kept for merging pieces onto another skeleton).</summary>
    public string[] BoneNames { get; set; } = [];

    /// <summary>Bone matrices for skinning: bind pose inverse times the bone's world matrix.</summary>
    public void ComputeBoneMatrices(Span<Matrix4x4> output)
    {
        var bones = Bones;
        var binds = BindPoses;
        for (int i = 0; i < bones.Length && i < output.Length; i++)
        {
            var b = bones[i];
            output[i] = (i < binds.Length ? binds[i] : Matrix4x4.Identity) * (b is null ? Matrix4x4.Identity : b.LocalToWorldMatrix);
        }
    }

    /// <summary>The rest-pose bounds carried to the skeleton's place, with room for the animation.</summary>
    public override Bounds WorldBounds
    {
        get
        {
            var root = Bones.Length > 0 && Bones[0] is not null ? Bones[0].Root : Transform;
            var b = _localBounds;
            b.Extents = b.Extents * 1.3f + new Vector3(0.2f);
            return b.Transformed(root.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// Replaces the skeleton object's skinned renderer by one mesh merged from the pieces: sub-meshes
    /// kept apart, materials in order, each piece's bones matched by name to the first transform of
    /// that name under the skeleton (inactive ones too); bones without a match are dropped.
    /// </summary>
    public static SkinnedMeshRenderer? Combine(GameObject skeleton, IReadOnlyList<SkinnedMeshRenderer> pieces)
    {
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var all = skeleton.GetComponentsInChildren<Transform>(true);
        foreach (var t in all) byName.TryAdd(t.GameObject.Name, t);
        var parts = new List<Skinning.Piece>(pieces.Count);
        foreach (var p in pieces)
        {
            if (p is null || p.SharedMesh == null) continue;
            parts.Add(new Skinning.Piece(p.SharedMesh, p.BoneNames, p.BindPoses, p.SharedMaterials.Select(m => (MaterialData?)null).ToArray()));
        }
        var (mesh, bones, binds, _) = Skinning.Combine(parts, byName.ContainsKey);
        // Materials are the engine's material objects, appended piece by piece.
        var mats = new List<Material>();
        foreach (var p in pieces) if (p is not null && p.SharedMesh != null) mats.AddRange(p.SharedMaterials);
        // The merged sub-meshes number their materials by piece; renumber onto the appended list.
        int sub = 0, matBase = 0;
        foreach (var p in pieces)
        {
            if (p is null || p.SharedMesh == null) continue;
            foreach (var sm in p.SharedMesh.SubMeshes)
            {
                mesh.SubMeshes[sub].Material = sm.Material >= 0 && sm.Material < p.SharedMaterials.Length ? matBase + sm.Material : -1;
                sub++;
            }
            matBase += p.SharedMaterials.Length;
        }
        var old = skeleton.GetComponent<SkinnedMeshRenderer>();
        if (old is not null) EngineObject.DestroyImmediate(old);
        var r = skeleton.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [.. bones.Select(n => byName[n])];
        r.BoneNames = [.. bones];
        r.BindPoses = [.. binds];
        r.SharedMaterials = [.. mats];
        return r;
    }
}
