/*
 * Turns the bytes of a GLB into lists that refer to each other by index. TryRead parses and passes
 * the root to Convert, which reads the materials, fixes a node order, and then fills nodes, skins
 * and clips, because parents and joints are looked up through that order. ReadMesh merges a mesh's
 * primitives into one set of vertex arrays, and ReadClip gathers channels into one track per node.
 */
using System.Numerics;
using Engine.Scene3D.Animation;
using SharpGLTF.Schema2;
using G = SharpGLTF.Schema2;

namespace Engine.Scene3D.Models;

/// <summary>
/// Reads glTF 2.0 binary models (GLB) into <see cref="ModelData"/>. Material names may carry the
/// shader after a '#' ("skin#Custom/AlphaTest-Diffuse"); the format has no field of its own for it.
/// Damaged input gives null and a log line, never an exception to the caller.
/// </summary>
public static class GltfModelReader
{
    public static ModelData? TryRead(byte[] glb, string name)
    {
        // Parsing and conversion share the try, so a failure in either gives null and no
        // half-filled model gets out.
        try
        {
            var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix };
            var root = G.ModelRoot.ParseGLB(new ArraySegment<byte>(glb), settings);
            return Convert(root, name);
        }
        catch (Exception e)
        {
            Core.Log.Error($"Failed to read model {name}: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private static ModelData Convert(G.ModelRoot root, string name)
    {
        var model = new ModelData { Name = name };

        // Added in file order with none skipped, so a position in this list equals the material's
        // LogicalIndex, which ReadMesh stores in SubMesh.Material as it is. Filtering or sorting
        // here would break those references.
        foreach (var m in root.LogicalMaterials) model.Materials.Add(ReadMaterial(m));

        // Nodes in parent-before-child order so that instancing can walk the list once.
        var order = new List<Node>();
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        IEnumerable<Node> roots = scene != null ? scene.VisualChildren : root.LogicalNodes.Where(n => n.VisualParent == null);
        foreach (var r in roots) AddDepthFirst(r, order);
        // Appends nodes outside the chosen scene, since skins and clips may refer to them.
        // Starting at VisualRoot keeps parents first: with scene A > B and a stray C > D, meeting
        // D first still gives A, B, C, D.
        foreach (var n in root.LogicalNodes) if (!order.Contains(n)) AddDepthFirst(n.VisualRoot, order);
        // Maps the file's node index to the position in order; it must be complete before parents
        // and joints are translated below.
        var indexOf = new Dictionary<int, int>();
        for (int i = 0; i < order.Count; i++) indexOf[order[i].LogicalIndex] = i;

        var meshIndex = new Dictionary<int, int>();
        foreach (var n in order)
        {
            var t = n.LocalTransform;
            var node = new ModelNode
            {
                Name = n.Name ?? $"node{n.LogicalIndex}",
                Parent = n.VisualParent != null ? indexOf[n.VisualParent.LogicalIndex] : -1,
                Translation = t.Translation,
                Rotation = t.Rotation,
                Scale = t.Scale,
            };
            if (n.Mesh != null)
            {
                if (!meshIndex.TryGetValue(n.Mesh.LogicalIndex, out int mi))
                {
                    mi = model.Meshes.Count;
                    model.Meshes.Add(ReadMesh(n.Mesh));
                    meshIndex[n.Mesh.LogicalIndex] = mi;
                }
                node.Mesh = mi;
            }
            model.Nodes.Add(node);
        }

        // Needs the filled node list, because model.Nodes[i] is the entry made from order[i]. Like
        // a mesh, a skin used by several nodes is stored once.
        var skinIndex = new Dictionary<int, int>();
        for (int i = 0; i < order.Count; i++)
        {
            var skin = order[i].Skin;
            if (skin == null) continue;
            if (!skinIndex.TryGetValue(skin.LogicalIndex, out int si))
            {
                si = model.Skins.Count;
                var sd = new SkinData { Name = skin.Name ?? $"skin{si}", Joints = new int[skin.JointsCount], InverseBind = new Matrix4x4[skin.JointsCount] };
                // Joint order is kept because the JOINTS_0 values in the vertices are positions in
                // this list, not node indices.
                for (int j = 0; j < skin.JointsCount; j++)
                {
                    var (joint, ibm) = skin.GetJoint(j);
                    sd.Joints[j] = indexOf.TryGetValue(joint.LogicalIndex, out int ji) ? ji : -1;
                    sd.InverseBind[j] = ibm;
                }
                model.Skins.Add(sd);
                skinIndex[skin.LogicalIndex] = si;
            }
            model.Nodes[i].Skin = si;
        }

        foreach (var a in root.LogicalAnimations) model.Clips.Add(ReadClip(a));
        return model;
    }

    /// <summary>
    /// Lists a node before its children and skips one already listed, so a second call on the same
    /// tree adds nothing.
    /// </summary>
    private static void AddDepthFirst(Node n, List<Node> order)
    {
        if (order.Contains(n)) return;
        order.Add(n);
        foreach (var c in n.VisualChildren) AddDepthFirst(c, order);
    }

    private static MaterialData ReadMaterial(G.Material m)
    {
        var md = new MaterialData();
        var nm = m.Name ?? "";
        // Splits at the first '#', so "skin#Custom/AlphaTest-Diffuse" gives the name "skin", and a
        // later '#' stays in the shader. Without one, Shader keeps MaterialData.DefaultShader.
        int hash = nm.IndexOf('#');
        if (hash >= 0) { md.Name = nm[..hash]; md.Shader = nm[(hash + 1)..]; }
        else md.Name = nm;
        var ch = m.FindChannel("BaseColor");
        if (ch.HasValue)
        {
            md.Color = ch.Value.Color;
            var img = ch.Value.Texture?.PrimaryImage;
            if (img != null) md.Texture = img.Content.Content.ToArray();
        }
        md.Alpha = m.Alpha switch { G.AlphaMode.MASK => AlphaMode.Mask, G.AlphaMode.BLEND => AlphaMode.Blend, _ => AlphaMode.Opaque };
        md.AlphaCutoff = m.AlphaCutoff;
        return md;
    }

    /// <summary>
    /// Appends the vertices of each triangle-list primitive to lists shared by the whole mesh and
    /// makes one sub-mesh per primitive; other primitive types are left out.
    /// </summary>
    private static MeshData ReadMesh(G.Mesh mesh)
    {
        var md = new MeshData { Name = mesh.Name ?? $"mesh{mesh.LogicalIndex}" };
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var joints = new List<int>();
        var weights = new List<Vector4>();
        // Decided for the whole mesh up front: once one primitive has joints, the others need
        // filler, because MeshData.IsSkinned wants four slots and one weight for each position.
        bool anySkin = mesh.Primitives.Any(p => p.GetVertexAccessor("JOINTS_0") != null);
        var shared = new Dictionary<int, int>(); // primitives that share one vertex accessor share the vertices
        foreach (var prim in mesh.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
            var pa = prim.GetVertexAccessor("POSITION");
            if (pa == null) continue;
            // These vertices are already in the lists, so only indices are added, offset by the
            // base recorded at first use.
            if (shared.TryGetValue(pa.LogicalIndex, out int sharedBase))
            {
                var sidx = new List<int>();
                foreach (var (a, b, c) in prim.GetTriangleIndices()) { sidx.Add(a + sharedBase); sidx.Add(b + sharedBase); sidx.Add(c + sharedBase); }
                md.SubMeshes.Add(new SubMesh { Indices = [.. sidx], Material = prim.Material?.LogicalIndex ?? -1 });
                continue;
            }
            // File indices count from zero within a primitive's own vertices, so they are shifted
            // by those already stored: after 100 vertices, index 3 becomes 103.
            int baseVertex = pos.Count;
            shared[pa.LogicalIndex] = baseVertex;
            var p = pa.AsVector3Array();
            pos.AddRange(p);
            var na = prim.GetVertexAccessor("NORMAL");
            // A missing attribute is filled in to keep this list as long as pos, since one index
            // addresses them all.
            if (na != null) nrm.AddRange(na.AsVector3Array()); else for (int i = 0; i < p.Count; i++) nrm.Add(Vector3.UnitY);
            var ta = prim.GetVertexAccessor("TEXCOORD_0");
            if (ta != null) uv.AddRange(ta.AsVector2Array()); else for (int i = 0; i < p.Count; i++) uv.Add(Vector2.Zero);
            if (anySkin)
            {
                var ja = prim.GetVertexAccessor("JOINTS_0");
                var wa = prim.GetVertexAccessor("WEIGHTS_0");
                if (ja != null && wa != null)
                {
                    // Joint slots arrive as floats and are stored as four ints per vertex, so
                    // vertex i starts at i * 4.
                    foreach (var j in ja.AsVector4Array()) { joints.Add((int)j.X); joints.Add((int)j.Y); joints.Add((int)j.Z); joints.Add((int)j.W); }
                    weights.AddRange(wa.AsVector4Array());
                }
                else
                {
                    for (int i = 0; i < p.Count; i++) { joints.Add(0); joints.Add(0); joints.Add(0); joints.Add(0); weights.Add(new Vector4(1, 0, 0, 0)); }
                }
            }
            var tris = prim.GetTriangleIndices();
            var idx = new List<int>();
            foreach (var (a, b, c) in tris) { idx.Add(a + baseVertex); idx.Add(b + baseVertex); idx.Add(c + baseVertex); }
            md.SubMeshes.Add(new SubMesh { Indices = [.. idx], Material = prim.Material?.LogicalIndex ?? -1 });
        }
        md.Positions = [.. pos];
        md.Normals = [.. nrm];
        md.UVs = [.. uv];
        md.Joints = [.. joints];
        md.Weights = [.. weights];
        return md;
    }

    private static AnimationClip ReadClip(G.Animation a)
    {
        var clip = new AnimationClip { Name = a.Name ?? $"clip{a.LogicalIndex}", Length = a.Duration };
        var byNode = new Dictionary<int, NodeTrack>();
        foreach (var ch in a.Channels)
        {
            var node = ch.TargetNode;
            if (node == null) continue;
            if (!byNode.TryGetValue(node.LogicalIndex, out var track))
            {
                // Tracks name their node, so this fallback must match the one in Convert, or
                // ModelData.FindNode would miss an unnamed node.
                track = new NodeTrack { Node = node.Name ?? $"node{node.LogicalIndex}" };
                byNode[node.LogicalIndex] = track;
                clip.Tracks.Add(track);
            }
            // Other paths, such as morph weights, match no case and add no keys.
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                {
                    var s = ch.GetTranslationSampler();
                    if (s.InterpolationMode == AnimationInterpolationMode.STEP) track.Interpolation = KeyInterpolation.Step;
                    var keys = Keys(s);
                    // Times and values come from the same key list, so entry i of one belongs to
                    // entry i of the other.
                    track.TranslationTimes = [.. keys.Select(k => k.Key)];
                    track.Translations = [.. keys.Select(k => k.Value)];
                    break;
                }
                case PropertyPath.rotation:
                {
                    var s = ch.GetRotationSampler();
                    if (s.InterpolationMode == AnimationInterpolationMode.STEP) track.Interpolation = KeyInterpolation.Step;
                    var keys = Keys(s);
                    track.RotationTimes = [.. keys.Select(k => k.Key)];
                    track.Rotations = [.. keys.Select(k => k.Value)];
                    break;
                }
                case PropertyPath.scale:
                {
                    var s = ch.GetScaleSampler();
                    if (s.InterpolationMode == AnimationInterpolationMode.STEP) track.Interpolation = KeyInterpolation.Step;
                    var keys = Keys(s);
                    track.ScaleTimes = [.. keys.Select(k => k.Key)];
                    track.Scales = [.. keys.Select(k => k.Value)];
                    break;
                }
            }
        }
        return clip;
    }

    private static List<(float Key, T Value)> Keys<T>(IAnimationSampler<T> s)
    {
        // A cubic key holds a value between two tangents. Only the value is kept, so the curve's
        // shape between keys is not carried over.
        if (s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return [.. s.GetCubicKeys().Select(k => (k.Key, k.Value.Value))];
        return [.. s.GetLinearKeys()];
    }
}
