using System.Numerics;

namespace Engine.Scene3D.Models;

/// <summary>
/// A model as read from its file, before it is placed in a scene: a node tree (bones and tag
/// transforms are nodes), meshes with sub-meshes, skins, materials and animation clips. Instances
/// share it; nothing here changes after loading.
/// </summary>
public sealed class ModelData
{
    public string Name { get; set; } = "";
    public List<ModelNode> Nodes { get; } = [];
    public List<MeshData> Meshes { get; } = [];
    public List<SkinData> Skins { get; } = [];
    public List<MaterialData> Materials { get; } = [];
    public List<Animation.AnimationClip> Clips { get; } = [];

    /// <summary>Index of the first node of that exact name, or -1.</summary>
    public int FindNode(string name)
    {
        for (int i = 0; i < Nodes.Count; i++)
            if (Nodes[i].Name == name) return i;
        return -1;
    }

    public Animation.AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Root nodes (no parent), in file order.</summary>
    public IEnumerable<int> Roots()
    {
        for (int i = 0; i < Nodes.Count; i++)
            if (Nodes[i].Parent < 0) yield return i;
    }

    /// <summary>World matrix of a node in the model's rest pose.</summary>
    public Matrix4x4 RestWorldMatrix(int node)
    {
        var m = Matrix4x4.Identity;
        for (int i = node; i >= 0; i = Nodes[i].Parent)
            m *= Nodes[i].LocalMatrix;
        return m;
    }
}

public sealed class ModelNode
{
    public string Name { get; set; } = "";
    /// <summary>Parent node index, -1 for a root. Parents always come before children after reading.</summary>
    public int Parent { get; set; } = -1;
    public Vector3 Translation { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public int Mesh { get; set; } = -1;
    public int Skin { get; set; } = -1;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);
}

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

public sealed class SubMesh
{
    public int[] Indices { get; set; } = [];
    /// <summary>Index into the model's material list, -1 for none.</summary>
    public int Material { get; set; } = -1;
}

public sealed class SkinData
{
    public string Name { get; set; } = "";
    /// <summary>Node index of each joint.</summary>
    public int[] Joints { get; set; } = [];
    public Matrix4x4[] InverseBind { get; set; } = [];
}

public enum AlphaMode { Opaque, Mask, Blend }

public sealed class MaterialData
{
    public string Name { get; set; } = "";
    /// <summary>The shader the material is drawn with, by name ("Custom/Normal-Diffuse" when none is given).</summary>
    public string Shader { get; set; } = DefaultShader;
    public Vector4 Color { get; set; } = Vector4.One;
    public AlphaMode Alpha { get; set; }
    public float AlphaCutoff { get; set; } = 0.5f;
    /// <summary>Encoded image (PNG) of the base colour texture, when the material has one.</summary>
    public byte[]? Texture { get; set; }

    public const string DefaultShader = "Custom/Normal-Diffuse";
}
