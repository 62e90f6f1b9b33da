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
