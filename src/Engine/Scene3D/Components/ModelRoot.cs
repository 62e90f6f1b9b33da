using Engine.Assets;
using Engine.Scene;
using Engine.Scene3D.Animation;
using Engine.Scene3D.Models;

namespace Engine.Scene3D;

/// <summary>
/// Puts a model under this object: a child object per node (bones and tags by name), a renderer per
/// mesh node, and an <see cref="Animator"/> when the model has clips. Templates name the model by path
/// and give the clips' loop flags and events as text (<see cref="ClipSettings"/>).
/// </summary>
public sealed class ModelRoot : Component, ICopiedOnClone
{
    private string _model = "";
    private string _clips = "";
    private bool _built;
    private Transform?[] _nodes = [];
    private Pose? _rest;

    public string Model
    {
        get => _model;
        set { _model = value ?? ""; TryBuild(); }
    }

    /// <summary>Loop flags and events, e.g. "std1 loop; atk1 0.45:bak1".</summary>
    public string Clips
    {
        get => _clips;
        set { _clips = value ?? ""; if (_built) ApplyClipSettings(); }
    }

    public ModelData? Data { get; private set; }

    protected override void Awake() => TryBuild();

    private void TryBuild()
    {
        if (_built || string.IsNullOrEmpty(_model)) return;
        GameObject go;
        try { go = GameObject; } catch (InvalidOperationException) { return; }
        var data = ModelLibrary.Find(_model);
        if (data == null) { Core.Log.Error($"Failed to load resource {_model}"); return; }
        Build(go, data, this);
    }

    /// <summary>Builds a model under an object from code; returns the object's model component.</summary>
    public static ModelRoot Build(GameObject go, ModelData data, ModelRoot? root = null)
    {
        root ??= go.GetComponent<ModelRoot>() ?? go.AddComponent<ModelRoot>();
        if (root._built) return root;
        root._built = true;
        root.Data = data;
        var nodes = new Transform?[data.Nodes.Count];
        var rest = new Pose(data.Nodes.Count);
        for (int i = 0; i < data.Nodes.Count; i++)
        {
            var n = data.Nodes[i];
            var child = new GameObject(n.Name);
            child.Layer = go.Layer;
            var parent = n.Parent >= 0 && nodes[n.Parent] is not null ? nodes[n.Parent]! : go.Transform;
            child.Transform.SetParent(parent, false);
            child.Transform.LocalPosition = n.Translation;
            child.Transform.LocalRotation = n.Rotation;
            child.Transform.LocalScale = n.Scale;
            nodes[i] = child.Transform;
            rest.Translations[i] = n.Translation; rest.Rotations[i] = n.Rotation; rest.Scales[i] = n.Scale;
        }
        var shared = ModelLibrary.MaterialsOf(data);
        for (int i = 0; i < data.Nodes.Count; i++)
        {
            var n = data.Nodes[i];
            if (n.Mesh < 0 || n.Mesh >= data.Meshes.Count) continue;
            var mesh = data.Meshes[n.Mesh];
            var mats = MaterialsFor(mesh, shared);
            var nodeObj = nodes[i]!.GameObject;
            if (n.Skin >= 0 && n.Skin < data.Skins.Count && mesh.IsSkinned)
            {
                var skin = data.Skins[n.Skin];
                var r = nodeObj.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = mesh;
                r.Bones = skin.Joints.Select(j => j >= 0 ? nodes[j]! : nodes[i]!).ToArray();
                r.BoneNames = skin.Joints.Select(j => j >= 0 ? data.Nodes[j].Name : "").ToArray();
                r.BindPoses = skin.InverseBind;
                r.SharedMaterials = mats;
            }
            else
            {
                var r = nodeObj.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterials = mats;
            }
        }
        root._nodes = nodes;
        root._rest = rest;
        if (data.Clips.Count > 0)
        {
            var anim = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
            anim.Bind(data.Clips, nodes, rest);
            root.ApplyClipSettings();
        }
        return root;
    }

    /// <summary>
    /// A clone of a built model already holds copies of the model's objects: it takes those over and
    /// binds its animator to them. Building again would put a second, unanimated model beside them.
    /// </summary>
    void ICopiedOnClone.CopyFrom(Component original, Func<EngineObject, EngineObject?> copyOf)
    {
        var o = (ModelRoot)original;
        _clips = o._clips;
        if (!o._built || o.Data is null || o._rest is null)
        {
            Model = o._model;
            return;
        }
        _model = o._model;
        _built = true;
        Data = o.Data;
        _rest = o._rest;
        _nodes = new Transform?[o._nodes.Length];
        for (int i = 0; i < _nodes.Length; i++)
            _nodes[i] = o._nodes[i] is { } n && !n.IsDestroyed ? copyOf(n) as Transform : null;
        if (Data.Clips.Count == 0) return;
        var anim = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        anim.Bind(Data.Clips, _nodes, _rest);
        if (o.GameObject.GetComponent<Animator>() is { } oa) anim.Speed = oa.Speed;
    }

    /// <summary>A new object holding an instance of the model.</summary>
    public static GameObject Instantiate(ModelData data, string name)
    {
        var go = new GameObject(name);
        Build(go, data);
        return go;
    }

    private void ApplyClipSettings()
    {
        // Settings text edits the shared clips: every instance of a model agrees on loops and events.
        if (Data != null && !string.IsNullOrWhiteSpace(_clips)) ClipSettings.Apply(_clips, Data.Clips);
    }

    private static Rendering.Material[] MaterialsFor(MeshData mesh, Rendering.Material[] shared)
    {
        // One material slot per sub-mesh keeps sub-mesh i drawn with material i of the renderer.
        var mats = new Rendering.Material[mesh.SubMeshes.Count];
        var fallback = new Rendering.Material(Rendering.Shader.Find(MaterialData.DefaultShader)!);
        for (int s = 0; s < mats.Length; s++)
        {
            int m = mesh.SubMeshes[s].Material;
            mats[s] = m >= 0 && m < shared.Length ? shared[m] : fallback;
        }
        return mats;
    }
}
