using System.Numerics;
using Engine.Scene3D.Models;

namespace ContentBuilder.Models;

/// <summary>A node tree under construction, with the rest-pose world positions of its nodes.</summary>
internal sealed class Rig
{
    public readonly List<ModelNode> Nodes = [];

    public int Add(string name, int parent, Vector3 offset)
    {
        Nodes.Add(new ModelNode { Name = name, Parent = parent, Translation = offset });
        return Nodes.Count - 1;
    }

    public int Find(string name) => Nodes.FindIndex(n => n.Name == name);

    public Vector3 World(int node)
    {
        var p = Vector3.Zero;
        for (int i = node; i >= 0; i = Nodes[i].Parent) p += Nodes[i].Translation;
        return p;
    }

    public Vector3 World(string name) => World(Find(name));

    /// <summary>A model holding a copy of the node tree.</summary>
    public ModelData NewModel(string name)
    {
        var m = new ModelData { Name = name };
        foreach (var n in Nodes) m.Nodes.Add(
            new ModelNode { Name = n.Name, Parent = n.Parent, Translation = n.Translation, Rotation = n.Rotation, Scale = n.Scale });
        return m;
    }

    /// <summary>Adds a skinned mesh node to the model with a skin over the named joints.</summary>
    public void AttachSkinnedMesh(ModelData m, MeshData mesh, IReadOnlyList<string> joints, string nodeName = "mesh")
    {
        int meshIndex = m.Meshes.Count;
        m.Meshes.Add(mesh);
        var skin = new SkinData { Name = nodeName + "_skin", Joints = new int[joints.Count], InverseBind = new Matrix4x4[joints.Count] };
        for (int j = 0; j < joints.Count; j++)
        {
            int n = m.FindNode(joints[j]);
            skin.Joints[j] = n;
            Matrix4x4.Invert(m.RestWorldMatrix(n), out skin.InverseBind[j]);
        }
        m.Skins.Add(skin);
        m.Nodes.Add(new ModelNode { Name = nodeName, Parent = -1, Mesh = meshIndex, Skin = m.Skins.Count - 1 });
    }
}
