using System.Numerics;
using Engine.Scene3D.Models;
using Raylib_cs;

namespace Engine.Raylib.Render3D;

/// <summary>
/// One mesh kept on the device for the shader path: positions, texture coordinates, normals,
/// per-vertex colour (the terrain's layer weights; white for models), bone slots and weights, and
/// one index range per sub-mesh. Uploaded once and shared by every renderer of that mesh: skinning,
/// lighting and fog run in the shaders, so nothing is rewritten per frame.
/// </summary>
internal sealed unsafe class DeviceMesh : IDisposable
{
    public const int MaxVertices = 65535; // the draw call takes 16-bit indices

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private uint _vao;
    private readonly uint[] _vbo = new uint[7];

    /// <summary>Per sub-mesh: first index and index count (in the one element buffer).</summary>
    public (int First, int Count)[] Ranges { get; }
    public int TriangleCount { get; }
    public bool IsValid => _vao != 0;
    /// <summary>The renderer's frame count when last drawn, and the mesh it copies (for freeing unused copies).</summary>
    public int LastFrame { get; set; }
    public WeakReference<MeshData>? Key { get; init; }

    public DeviceMesh(MeshData data, ReadOnlySpan<byte> colours = default, int colourStride = 0, float uvFromXz = 0)
    {
        int n = data.Positions.Length;
        Ranges = new (int, int)[data.SubMeshes.Count];
        if (n == 0 || n > MaxVertices) return;

        var idx = new List<ushort>();
        for (int s = 0; s < data.SubMeshes.Count; s++)
        {
            int first = idx.Count;
            var src = data.SubMeshes[s].Indices;
            int usable = src.Length - src.Length % 3;
            for (int i = 0; i < usable; i += 3)
            {
                int a = src[i], b = src[i + 1], c = src[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
            }
            Ranges[s] = (first, idx.Count - first);
        }
        TriangleCount = idx.Count / 3;
        if (idx.Count == 0) return;

        var uv = new Vector2[n];
        if (uvFromXz > 0) for (int i = 0; i < n; i++) uv[i] = new Vector2(data.Positions[i].X, data.Positions[i].Z) / uvFromXz;
        else if (data.UVs.Length == n) Array.Copy(data.UVs, uv, n);
        var normals = data.Normals.Length == n ? data.Normals : Fill(n, Vector3.UnitY);
        // Colour: white for models; for the terrain the weights of up to three layers in rgb.
        var col = new byte[n * 4];
        bool weighted = colourStride > 0 && colours.Length >= n * colourStride;
        for (int i = 0; i < n; i++)
            for (int k = 0; k < 4; k++)
                col[i * 4 + k] = !weighted || k == 3 ? (byte)255 : k < colourStride ? colours[i * colourStride + k] : (byte)0;
        var joints = new Vector4[n];
        var weights = new Vector4[n];
        if (data.IsSkinned)
        {
            for (int i = 0; i < n; i++)
            {
                joints[i] = new Vector4(data.Joints[i * 4], data.Joints[i * 4 + 1], data.Joints[i * 4 + 2], data.Joints[i * 4 + 3]);
                weights[i] = data.Weights[i];
            }
        }
        else Array.Fill(weights, new Vector4(1, 0, 0, 0));

        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return;
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = data.Positions) Attribute(0, p, n * 12, 3, GlFloat, false);
        fixed (Vector2* p = uv) Attribute(1, p, n * 8, 2, GlFloat, false);
        fixed (Vector3* p = normals) Attribute(2, p, n * 12, 3, GlFloat, false);
        fixed (byte* p = col) Attribute(3, p, n * 4, 4, GlUnsignedByte, true);
        fixed (Vector4* p = joints) Attribute(4, p, n * 16, 4, GlFloat, false);
        fixed (Vector4* p = weights) Attribute(5, p, n * 16, 4, GlFloat, false);
        var ia = idx.ToArray();
        fixed (ushort* p = ia) _vbo[6] = Rlgl.LoadVertexBufferElement(p, ia.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    private void Attribute(uint location, void* data, int bytes, int components, int type, bool normalised)
    {
        _vbo[location] = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, components, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }

    private static Vector3[] Fill(int n, Vector3 v) { var a = new Vector3[n]; Array.Fill(a, v); return a; }

    /// <summary>
    /// A vertex array that draws this mesh's triangles and texture coordinates with positions and
    /// normals from another buffer of <see cref="SkinnedVertex"/> (vertices skinned on the CPU, one
    /// buffer per renderer). 0 when it cannot be made. It uses this mesh's buffers: it must not
    /// outlive it.
    /// </summary>
    public uint CreateSkinnedView(uint vertices)
    {
        if (_vao == 0 || vertices == 0) return 0;
        uint vao = Rlgl.LoadVertexArray();
        if (vao == 0) return 0;
        int stride = sizeof(SkinnedVertex);
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(vertices);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.EnableVertexBuffer(_vbo[1]);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.EnableVertexBufferElement(_vbo[6]);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return vao;
    }

    /// <summary>Draws one sub-mesh's triangles with the shader and uniforms already set (through another vertex array of this mesh's, if given).</summary>
    public void DrawSubMesh(int subMesh, uint view = 0)
    {
        if (_vao == 0 || (uint)subMesh >= (uint)Ranges.Length) return;
        var (first, count) = Ranges[subMesh];
        if (count == 0) return;
        Rlgl.EnableVertexArray(view != 0 ? view : _vao);
        Rlgl.DrawVertexArrayElements(first, count, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexArray(_vao);
        foreach (var b in _vbo) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        _vao = 0;
    }
}
