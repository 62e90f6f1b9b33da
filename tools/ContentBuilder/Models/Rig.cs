using System.Numerics;
using Engine.Scene3D.Animation;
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
        foreach (var n in Nodes) m.Nodes.Add(new ModelNode { Name = n.Name, Parent = n.Parent, Translation = n.Translation, Rotation = n.Rotation, Scale = n.Scale });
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

/// <summary>Builds clips from per-bone angle curves sampled at even keys.</summary>
internal sealed class ClipBuilder
{
    private readonly AnimationClip _clip;
    private readonly Rig _rig;
    private readonly int _keys;

    public ClipBuilder(Rig rig, string name, float length, int keys = 13)
    {
        _rig = rig;
        _keys = keys;
        _clip = new AnimationClip { Name = name, Length = length };
    }

    /// <summary>Rotation of a bone from Euler degrees as a function of the phase 0..1.</summary>
    public ClipBuilder Rotate(string bone, Func<float, Vector3> degrees)
    {
        var t = new float[_keys];
        var r = new Quaternion[_keys];
        for (int k = 0; k < _keys; k++)
        {
            float ph = k / (float)(_keys - 1);
            t[k] = ph * _clip.Length;
            var d = degrees(ph) * (MathF.PI / 180f);
            r[k] = Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
        }
        _clip.Tracks.Add(new NodeTrack { Node = bone, RotationTimes = t, Rotations = r });
        return this;
    }

    /// <summary>Offset added to a bone's rest position as a function of the phase.</summary>
    public ClipBuilder Move(string bone, Func<float, Vector3> offset)
    {
        var rest = _rig.Nodes[_rig.Find(bone)].Translation;
        var t = new float[_keys];
        var p = new Vector3[_keys];
        for (int k = 0; k < _keys; k++)
        {
            float ph = k / (float)(_keys - 1);
            t[k] = ph * _clip.Length;
            p[k] = rest + offset(ph);
        }
        var existing = _clip.Tracks.Find(x => x.Node == bone);
        if (existing != null) { existing.TranslationTimes = t; existing.Translations = p; }
        else _clip.Tracks.Add(new NodeTrack { Node = bone, TranslationTimes = t, Translations = p });
        return this;
    }

    public ClipBuilder Loop() { _clip.Loop = true; return this; }

    public ClipBuilder Event(float time, string code) { _clip.AddEvent(time, code); return this; }

    public AnimationClip Build() => _clip;

    public static float Wave(float ph, float cycles = 1) => MathF.Sin(ph * MathF.Tau * cycles);
    /// <summary>0 at both ends, 1 in the middle.</summary>
    public static float Bump(float ph) => MathF.Sin(ph * MathF.PI);
}
