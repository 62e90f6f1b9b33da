using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Scene3D.Models;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Render3D;

/// <summary>
/// The device copy of one mesh's triangles for one pass (opaque or blended): vertices are unrolled
/// per sub-mesh so each carries its material slot, and positions and colours are rewritten each
/// frame (lighting, fog and skinning are done on the CPU, which keeps the GL side to the plain
/// default shader that every driver runs).
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Mesh _mesh;
    private readonly int[] _source;    // per GPU vertex: the mesh vertex it copies
    private readonly int[] _slot;      // per GPU vertex: the material slot (sub-mesh index)
    private bool _uploaded;

    public int VertexCount => _source.Length;
    public int TriangleCount => _mesh.TriangleCount;

    public GpuMesh(MeshData data, Func<int, bool> includeSubMesh)
    {
        var src = new List<int>();
        var slot = new List<int>();
        var idx = new List<ushort>();
        for (int s = 0; s < data.SubMeshes.Count; s++)
        {
            if (!includeSubMesh(s)) continue;
            var map = new Dictionary<int, int>();
            foreach (var i in data.SubMeshes[s].Indices)
            {
                if ((uint)i >= (uint)data.Positions.Length) continue;
                if (!map.TryGetValue(i, out int g))
                {
                    g = src.Count;
                    if (g >= 65535) break; // 16-bit indices: very large meshes are cut rather than wrapped
                    map[i] = g;
                    src.Add(i);
                    slot.Add(s);
                }
                idx.Add((ushort)g);
            }
        }
        idx.RemoveRange(idx.Count - idx.Count % 3, idx.Count % 3);
        _source = [.. src];
        _slot = [.. slot];
        _mesh = new Mesh { VertexCount = _source.Length, TriangleCount = idx.Count / 3 };
        if (_source.Length == 0) return;
        _mesh.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(_source.Length * 3 * sizeof(float)));
        _mesh.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(_source.Length * 4));
        _mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < idx.Count; i++) _mesh.Indices[i] = idx[i];
    }

    public ReadOnlySpan<int> Source => _source;
    public ReadOnlySpan<int> Slot => _slot;

    public void SetVertex(int i, Vector3 p, uint rgba)
    {
        _mesh.Vertices[i * 3] = p.X; _mesh.Vertices[i * 3 + 1] = p.Y; _mesh.Vertices[i * 3 + 2] = p.Z;
        *(uint*)(_mesh.Colors + i * 4) = rgba;
    }

    public void Draw(Material material)
    {
        if (_source.Length == 0 || _mesh.TriangleCount == 0) return;
        if (!_uploaded)
        {
            RL.UploadMesh(ref _mesh, true);
            _uploaded = true;
        }
        else
        {
            RL.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _source.Length * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _source.Length * 4, 0);
        }
        RL.DrawMesh(_mesh, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (_uploaded) { Rlgl.UnloadVertexArray(_mesh.VaoId); foreach (var id in new[] { 0, 3, 6 }) Rlgl.UnloadVertexBuffer(_mesh.VboId[id]); }
        NativeMemory.Free(_mesh.Vertices);
        NativeMemory.Free(_mesh.Colors);
        NativeMemory.Free(_mesh.Indices);
        _mesh = default;
    }
}
