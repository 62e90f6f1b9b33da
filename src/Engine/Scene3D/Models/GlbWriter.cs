/*
 * Turns a model into the bytes of a GLB container in two stages. First, vertex, index, skin,
 * picture and animation data are appended to one shared binary buffer, and each append hands back
 * the index that the JSON will use. Then the JSON is written, with the queued delegates run in the
 * order they were added, so that those indices match array positions. Data must therefore be
 * appended before the buffer, view and accessor arrays are written near the end of the JSON. Last,
 * both chunks are framed with their lengths.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine.Scene3D.Models;

/// <summary>
/// Writes <see cref="ModelData"/> as a glTF 2.0 binary (GLB): the content builder's generated models
/// and the tests' fixtures. The shader goes into the material name after '#', as the reader expects.
/// </summary>
public static class GlbWriter
{
    /// <summary>
    /// glTF's buffer view targets: the first marks vertex attributes, the second vertex indices.
    /// </summary>
    private const int ArrayBuffer = 34962, ElementArrayBuffer = 34963;
    /// <summary>
    /// glTF's component type codes, which tell a reader how wide each number in an accessor is.
    /// </summary>
    private const int Float = 5126, UShort = 5123, UInt = 5125;

    /// <summary>
    /// Collects the binary data and the delegates that later describe it. One instance serves a
    /// whole write, since offsets and indices count from the start of that shared buffer.
    /// </summary>
    private sealed class Ctx
    {
        public readonly MemoryStream Bin = new();
        public readonly List<Action<Utf8JsonWriter>> Views = [];
        public readonly List<Action<Utf8JsonWriter>> Accessors = [];

        /// <summary>
        /// Appends the data and returns its view index. Zero bytes are added first until the length
        /// is a multiple of 4, because accessors need their data aligned to the component size:
        /// after 6 bytes, the next view starts at 8. The target is left out of the JSON when null,
        /// as for pictures, matrices and animation keys.
        /// </summary>
        public int View(ReadOnlySpan<byte> data, int? target)
        {
            while (Bin.Length % 4 != 0) Bin.WriteByte(0);
            long offset = Bin.Length;
            Bin.Write(data);
            // A lambda cannot capture a span, so the length is copied out for it.
            int len = data.Length;
            Views.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("buffer", 0);
                w.WriteNumber("byteOffset", offset);
                w.WriteNumber("byteLength", len);
                if (target.HasValue) w.WriteNumber("target", target.Value);
                w.WriteEndObject();
            });
            return Views.Count - 1;
        }

        /// <summary>
        /// Queues the description of typed data in a view and returns its index. The count is in
        /// whole elements, not bytes or components: three VEC3 values count as 3.
        /// </summary>
        public int Accessor(int view, int componentType, int count, string type, float[]? min = null, float[]? max = null)
        {
            Accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", componentType);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                if (min != null) { w.WriteStartArray("min"); foreach (var v in min) w.WriteNumberValue(v); w.WriteEndArray(); }
                if (max != null) { w.WriteStartArray("max"); foreach (var v in max) w.WriteNumberValue(v); w.WriteEndArray(); }
                w.WriteEndObject();
            });
            return Accessors.Count - 1;
        }

        /// <summary>
        /// Copies an array's memory unchanged into a view and describes it as floats. T must be
        /// made of floats only and match the type name, such as a three-float struct for VEC3,
        /// because the array length becomes the element count and nothing is converted.
        /// </summary>
        public int Floats<T>(T[] data, string type, int? target, bool minMax = false) where T : unmanaged
        {
            var bytes = MemoryMarshal.AsBytes(data.AsSpan());
            int comps = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, _ => 1 };
            float[]? min = null, max = null;
            if (minMax)
            {
                // The values are read as one flat run of floats, and the index modulo the
                // component count picks the component: for VEC3, float 7 is the y of the third
                // element.
                var f = MemoryMarshal.Cast<byte, float>(bytes);
                min = new float[comps]; max = new float[comps];
                Array.Fill(min, float.MaxValue); Array.Fill(max, float.MinValue);
                for (int i = 0; i < f.Length; i++) { int c = i % comps; min[c] = Math.Min(min[c], f[i]); max[c] = Math.Max(max[c], f[i]); }
                // An empty array would otherwise keep the extreme starting values as its bounds.
                if (f.Length == 0) { Array.Fill(min, 0f); Array.Fill(max, 0f); }
            }
            return Accessor(View(bytes, target), Float, data.Length, type, min, max);
        }
    }

    /// <summary>
    /// Meshes, skins, nodes and materials are written in their list order, so the model's own
    /// indices between them stay valid in the JSON without remapping. Textures are numbered
    /// separately.
    /// </summary>
    public static byte[] Write(ModelData model)
    {
        var ctx = new Ctx();
        var meshJson = new List<Action<Utf8JsonWriter>>();
        foreach (var mesh in model.Meshes) meshJson.Add(WriteMesh(ctx, mesh));

        var skinJson = new List<Action<Utf8JsonWriter>>();
        foreach (var skin in model.Skins)
        {
            // The matrices go into the buffer now, while the JSON for the skin waits in a delegate
            // that keeps the accessor index.
            int ibm = ctx.Floats(skin.InverseBind, "MAT4", null);
            var joints = skin.Joints;
            string sname = skin.Name;
            skinJson.Add(w =>
            {
                w.WriteStartObject();
                w.WriteString("name", sname);
                w.WriteNumber("inverseBindMatrices", ibm);
                w.WriteStartArray("joints"); foreach (var j in joints) w.WriteNumberValue(j); w.WriteEndArray();
                w.WriteEndObject();
            });
        }

        var imageJson = new List<(int View, string Mime)>();
        // Maps a material to its texture, or to -1 for none. Materials that are textured, plain
        // and textured give 0, -1, 1. Pictures are not shared: two materials with the same bytes
        // store them twice.
        var textureOf = new int[model.Materials.Count];
        for (int i = 0; i < model.Materials.Count; i++)
        {
            textureOf[i] = -1;
            var tex = model.Materials[i].Texture;
            if (tex == null) continue;
            imageJson.Add((ctx.View(tex, null), "image/png"));
            textureOf[i] = imageJson.Count - 1;
        }

        var animJson = new List<Action<Utf8JsonWriter>>();
        foreach (var clip in model.Clips)
        {
            // Declared inside the loop so that each clip's delegate captures its own lists.
            var samplers = new List<(int In, int Out, string Interp)>();
            var channels = new List<(int Sampler, int Node, string Path)>();
            foreach (var tr in clip.Tracks)
            {
                int node = model.FindNode(tr.Node);
                // A track whose node is not in the model is skipped before its keys reach the
                // buffer.
                if (node < 0) continue;
                // Anything other than stepped keys is written as linear.
                string interp = tr.Interpolation == Animation.KeyInterpolation.Step ? "STEP" : "LINEAR";
                if (tr.HasTranslation)
                {
                    // Key times get their minimum and maximum because glTF requires them on an
                    // animation sampler's input. The channel added next points at this sampler, so
                    // it must follow directly.
                    samplers.Add((ctx.Floats(tr.TranslationTimes, "SCALAR", null, true), ctx.Floats(tr.Translations, "VEC3", null), interp));
                    channels.Add((samplers.Count - 1, node, "translation"));
                }
                if (tr.HasRotation)
                {
                    samplers.Add((ctx.Floats(tr.RotationTimes, "SCALAR", null, true), ctx.Floats(tr.Rotations, "VEC4", null), interp));
                    channels.Add((samplers.Count - 1, node, "rotation"));
                }
                if (tr.HasScale)
                {
                    samplers.Add((ctx.Floats(tr.ScaleTimes, "SCALAR", null, true), ctx.Floats(tr.Scales, "VEC3", null), interp));
                    channels.Add((samplers.Count - 1, node, "scale"));
                }
            }
            // glTF does not allow an animation with no channels, so a clip with nothing left to
            // move is dropped.
            if (channels.Count == 0) continue;
            string cname = clip.Name;
            animJson.Add(w =>
            {
                w.WriteStartObject();
                w.WriteString("name", cname);
                w.WriteStartArray("samplers");
                foreach (var s in samplers)
                {
                    w.WriteStartObject();
                    w.WriteNumber("input", s.In);
                    w.WriteNumber("output", s.Out);
                    w.WriteString("interpolation", s.Interp);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("channels");
                foreach (var c in channels)
                {
                    w.WriteStartObject(); w.WriteNumber("sampler", c.Sampler);
                    w.WriteStartObject("target"); w.WriteNumber("node", c.Node); w.WriteString("path", c.Path); w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            });
        }

        var json = new MemoryStream();
        // The writer buffers its output; leaving this block flushes it, so the stream must not be
        // read before then.
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset"); w.WriteString("version", "2.0"); w.WriteString("generator", "content builder"); w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes"); w.WriteStartObject(); w.WriteStartArray("nodes");
            foreach (var r in model.Roots()) w.WriteNumberValue(r);
            w.WriteEndArray(); w.WriteEndObject(); w.WriteEndArray();

            w.WriteStartArray("nodes");
            for (int i = 0; i < model.Nodes.Count; i++)
            {
                var n = model.Nodes[i];
                w.WriteStartObject();
                w.WriteString("name", n.Name);
                var kids = new List<int>();
                // glTF lists children where the model stores parents, so all nodes are searched
                // for each node. Parents -1, 0, 0, 1 give node 0 the children 1 and 2, and node 1
                // the child 3.
                for (int k = 0; k < model.Nodes.Count; k++) if (model.Nodes[k].Parent == i) kids.Add(k);
                if (kids.Count > 0) { w.WriteStartArray("children"); foreach (var k in kids) w.WriteNumberValue(k); w.WriteEndArray(); }
                // Identity values are omitted here and below, since a glTF reader assumes them
                // when they are missing.
                if (n.Translation != Vector3.Zero) Vec(w, "translation", n.Translation.X, n.Translation.Y, n.Translation.Z);
                if (n.Rotation != Quaternion.Identity) Vec(w, "rotation", n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W);
                if (n.Scale != Vector3.One) Vec(w, "scale", n.Scale.X, n.Scale.Y, n.Scale.Z);
                if (n.Mesh >= 0) w.WriteNumber("mesh", n.Mesh);
                if (n.Skin >= 0) w.WriteNumber("skin", n.Skin);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            // glTF forbids empty arrays at the top level, hence the count checks here and on the
            // sections that follow.
            if (meshJson.Count > 0) { w.WriteStartArray("meshes"); foreach (var m in meshJson) m(w); w.WriteEndArray(); }
            if (skinJson.Count > 0) { w.WriteStartArray("skins"); foreach (var s in skinJson) s(w); w.WriteEndArray(); }
            if (model.Materials.Count > 0)
            {
                w.WriteStartArray("materials");
                for (int i = 0; i < model.Materials.Count; i++)
                {
                    var m = model.Materials[i];
                    w.WriteStartObject();
                    // A material "bark" with the shader "leaf" is named "bark#leaf"; one with the
                    // default shader keeps its plain name.
                    w.WriteString("name", m.Shader == MaterialData.DefaultShader ? m.Name : m.Name + "#" + m.Shader);
                    w.WriteStartObject("pbrMetallicRoughness");
                    Vec(w, "baseColorFactor", m.Color.X, m.Color.Y, m.Color.Z, m.Color.W);
                    // Written out because glTF takes a missing metallic factor as 1, fully metal.
                    w.WriteNumber("metallicFactor", 0);
                    w.WriteNumber("roughnessFactor", 1);
                    if (textureOf[i] >= 0) { w.WriteStartObject("baseColorTexture"); w.WriteNumber("index", textureOf[i]); w.WriteEndObject(); }
                    w.WriteEndObject();
                    // Opaque is glTF's default and is omitted; whatever is neither opaque nor mask
                    // becomes blend. The cutoff has meaning for masks only.
                    if (m.Alpha != AlphaMode.Opaque) w.WriteString("alphaMode", m.Alpha == AlphaMode.Mask ? "MASK" : "BLEND");
                    if (m.Alpha == AlphaMode.Mask) w.WriteNumber("alphaCutoff", m.AlphaCutoff);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            if (imageJson.Count > 0)
            {
                w.WriteStartArray("images");
                foreach (var im in imageJson)
                {
                    w.WriteStartObject();
                    w.WriteNumber("bufferView", im.View);
                    w.WriteString("mimeType", im.Mime);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                // One sampler with default settings serves all textures, which is why each names
                // sampler 0. Texture i uses image i, so the indices kept per material work for
                // both.
                w.WriteStartArray("samplers"); w.WriteStartObject(); w.WriteEndObject(); w.WriteEndArray();
                w.WriteStartArray("textures");
                for (int i = 0; i < imageJson.Count; i++) { w.WriteStartObject(); w.WriteNumber("sampler", 0); w.WriteNumber("source", i); w.WriteEndObject(); }
                w.WriteEndArray();
            }
            if (animJson.Count > 0) { w.WriteStartArray("animations"); foreach (var a in animJson) a(w); w.WriteEndArray(); }

            while (ctx.Bin.Length % 4 != 0) ctx.Bin.WriteByte(0);
            // The padding just added makes this length equal to that of the binary chunk, so the
            // chunk needs no further padding below.
            if (ctx.Bin.Length > 0)
            {
                w.WriteStartArray("buffers"); w.WriteStartObject(); w.WriteNumber("byteLength", ctx.Bin.Length); w.WriteEndObject(); w.WriteEndArray();
                w.WriteStartArray("bufferViews"); foreach (var v in ctx.Views) v(w); w.WriteEndArray();
                w.WriteStartArray("accessors"); foreach (var a in ctx.Accessors) a(w); w.WriteEndArray();
            }
            w.WriteEndObject();
        }

        var jsonBytes = json.ToArray();
        // Chunks must end on a 4-byte boundary. A length of 10 needs 2 more bytes; the outer
        // modulo turns the 4 that a length of 12 would give into 0.
        int jsonPad = (4 - jsonBytes.Length % 4) % 4;
        var bin = ctx.Bin.ToArray();
        // File header, chunk header, padded JSON, then the optional binary chunk with its own
        // header. With 10 bytes of JSON and 8 of binary data: 12 + 8 + 10 + 2 + 16 = 48.
        int total = 12 + 8 + jsonBytes.Length + jsonPad + (bin.Length > 0 ? 8 + bin.Length : 0);
        var outp = new MemoryStream(total);
        var bw = new BinaryWriter(outp);
        // The magic number spells "glTF" in little-endian order, followed by the container version
        // and the full length. The chunk types below spell "JSON" and "BIN" in the same way.
        bw.Write(0x46546C67u); bw.Write(2u); bw.Write((uint)total);
        bw.Write((uint)(jsonBytes.Length + jsonPad)); bw.Write(0x4E4F534Au);
        // JSON is padded with spaces rather than zeros, so the chunk remains valid JSON text.
        bw.Write(jsonBytes); for (int i = 0; i < jsonPad; i++) bw.Write((byte)' ');
        if (bin.Length > 0) { bw.Write((uint)bin.Length); bw.Write(0x004E4942u); bw.Write(bin); }
        bw.Flush();
        return outp.ToArray();
    }

    /// <summary>
    /// Appends the mesh's data at once and returns a delegate that writes its JSON later from the
    /// accessor indices.
    /// </summary>
    private static Action<Utf8JsonWriter> WriteMesh(Ctx ctx, MeshData mesh)
    {
        int pos = ctx.Floats(mesh.Positions, "VEC3", ArrayBuffer, true);
        // Attributes of a primitive must have equal counts, so normals or UVs that do not match
        // the positions are left out, marked by -1.
        int nrm = mesh.Normals.Length == mesh.Positions.Length ? ctx.Floats(mesh.Normals, "VEC3", ArrayBuffer) : -1;
        int uv = mesh.UVs.Length == mesh.Positions.Length ? ctx.Floats(mesh.UVs, "VEC2", ArrayBuffer) : -1;
        int joints = -1, weights = -1;
        if (mesh.IsSkinned)
        {
            var j = new ushort[mesh.Joints.Length];
            for (int i = 0; i < j.Length; i++) j[i] = (ushort)mesh.Joints[i];
            // Joints are stored four to a vertex in a flat array, so the count is taken from the
            // positions: 12 joints describe 3 vertices.
            joints = ctx.Accessor(ctx.View(MemoryMarshal.AsBytes(j.AsSpan()), ArrayBuffer), UShort, mesh.Positions.Length, "VEC4");
            weights = ctx.Floats(mesh.Weights, "VEC4", ArrayBuffer);
        }
        var prims = new List<(int Indices, int Material)>();
        foreach (var sm in mesh.SubMeshes)
        {
            var idx = new uint[sm.Indices.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = (uint)sm.Indices[i];
            // Each sub-mesh becomes a primitive with its own indices, while all of them share the
            // mesh's vertex accessors.
            prims.Add((ctx.Accessor(ctx.View(MemoryMarshal.AsBytes(idx.AsSpan()), ElementArrayBuffer), UInt, idx.Length, "SCALAR"), sm.Material));
        }
        string name = mesh.Name;
        return w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("primitives");
            foreach (var p in prims)
            {
                w.WriteStartObject();
                w.WriteStartObject("attributes");
                w.WriteNumber("POSITION", pos);
                if (nrm >= 0) w.WriteNumber("NORMAL", nrm);
                if (uv >= 0) w.WriteNumber("TEXCOORD_0", uv);
                if (joints >= 0) { w.WriteNumber("JOINTS_0", joints); w.WriteNumber("WEIGHTS_0", weights); }
                w.WriteEndObject();
                w.WriteNumber("indices", p.Indices);
                // Without a material entry, a reader uses glTF's default material.
                if (p.Material >= 0) w.WriteNumber("material", p.Material);
                // Mode 4 means a triangle list, so every three indices form one triangle.
                w.WriteNumber("mode", 4);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        };
    }

    /// <summary>
    /// Writes a named array of numbers, so the writer must be inside an object when this is called.
    /// </summary>
    private static void Vec(Utf8JsonWriter w, string name, params float[] v)
    {
        w.WriteStartArray(name);
        foreach (var f in v) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}
