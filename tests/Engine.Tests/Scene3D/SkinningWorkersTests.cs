using System.Numerics;
using Engine.Raylib.Render3D;
using Engine.Scene3D.Models;

namespace Engine.Tests.Scene3D;

/// <summary>
/// Skinning on worker threads for the shader path: the same vertices the vertex program makes, each
/// job's own, round after round.
/// </summary>
public sealed class SkinningWorkersTests
{
    private static readonly Matrix4x4[] Bones =
    [
        Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3),
        Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateRotationX(-0.4f) * Matrix4x4.CreateTranslation(-2, 0, 1),
        Matrix4x4.CreateRotationZ(1.1f) * Matrix4x4.CreateTranslation(0, -1, 4),
    ];

    /// <summary>
    /// One vertex per case: one bone, blends, weights that do not add up to one, a slot past the
    /// bones, and no weight at all (carried by bone 0, as the vertex program does).
    /// </summary>
    private static MeshData CaseMesh()
    {
        (int[] J, Vector4 W)[] cases =
        [
            ([1, 0, 0, 0], new(1, 0, 0, 0)),
            ([0, 2, 0, 0], new(0.3f, 0.7f, 0, 0)),
            ([0, 1, 2, 1], new(0.25f, 0.25f, 0.25f, 0.25f)),
            ([2, 1, 0, 0], new(0.5f, 0.25f, 0, 0)),
            ([7, 1, 0, 0], new(0.6f, 0.4f, 0, 0)),
            ([0, 0, 0, 0], Vector4.Zero),
        ];
        var mesh = new MeshData
        {
            Positions = [.. cases.Select((_, i) => new Vector3(i * 0.3f - 1, i * 0.2f, 0.5f - i * 0.1f))],
            Normals = [.. cases.Select((_, i) => Vector3.Normalize(new Vector3(1, i, 2 - i)))],
            Joints = [.. cases.SelectMany(c => c.J)],
            Weights = [.. cases.Select(c => c.W)],
        };
        return mesh;
    }

    /// <summary>The vertex program's math, bone by bone.</summary>
    private static (Vector3 P, Vector3 N) AsTheVertexProgram(MeshData m, int i, ReadOnlySpan<Matrix4x4> bones)
    {
        Vector3 p = default, n = default;
        float total = 0;
        for (int k = 0; k < 4; k++)
        {
            float w = k switch { 0 => m.Weights[i].X, 1 => m.Weights[i].Y, 2 => m.Weights[i].Z, _ => m.Weights[i].W };
            int j = m.Joints[i * 4 + k];
            if (w <= 0 || j >= bones.Length) continue;
            p += w * Vector3.Transform(m.Positions[i], bones[j]);
            n += w * Vector3.TransformNormal(m.Normals[i], bones[j]);
            total += w;
        }
        if (total <= 0) return (Vector3.Transform(m.Positions[i], bones[0]), Vector3.TransformNormal(m.Normals[i], bones[0]));
        return (p / total, n);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Skins_every_weight_case_as_the_vertex_program_does()
    {
        var mesh = CaseMesh();
        var output = new SkinnedVertex[mesh.Positions.Length];
        SkinningWorkers.Skin(mesh, Bones, output);
        for (int i = 0; i < output.Length; i++)
        {
            var (p, n) = AsTheVertexProgram(mesh, i, Bones);
            AssertNear(p, output[i].Position, $"position {i}");
            // The program normalises per pixel: only the direction counts.
            AssertNear(Vector3.Normalize(n), Vector3.Normalize(output[i].Normal), $"normal {i}");
        }
        // Where the weights add up to one, the CPU path's skinning agrees too.
        var positions = new Vector3[output.Length];
        var normals = new Vector3[output.Length];
        Skinning.Apply(mesh, Bones, positions, normals);
        foreach (int i in new[] { 0, 1, 2 }) AssertNear(positions[i], output[i].Position, $"position {i} against the CPU path");
    }

    [Fact]
    public void Each_job_gets_its_own_vertices_round_after_round_once_and_a_bad_job_only_counts_a_failure()
    {
        using var workers = new SkinningWorkers(3);
        var mesh = CaseMesh();
        const int jobs = 40;
        var bones = new Matrix4x4[jobs][];
        var outputs = new SkinnedVertex[jobs][];
        for (int i = 0; i < jobs; i++) outputs[i] = new SkinnedVertex[mesh.Positions.Length];
        var expected = new SkinnedVertex[mesh.Positions.Length];
        for (int round = 0; round < 25; round++)
        {
            workers.Clear();
            for (int i = 0; i < jobs; i++)
            {
                var offset = Matrix4x4.CreateTranslation(i, round, -i);
                bones[i] = [.. Bones.Select(b => b * offset)];
                Assert.Equal(i, workers.Add(mesh, bones[i], bones[i].Length, outputs[i]));
            }
            int bad = workers.Add(mesh, Bones, Bones.Length, new SkinnedVertex[1]); // too short for the mesh
            workers.Start();
            for (int i = jobs - 1; i >= 0; i -= 2) workers.Wait(i); // out of order: the caller helps
            workers.WaitAll();
            workers.Start(); // a pass that does not skin still starts: a finished round stays closed
            Assert.False(workers.Help(), "a finished round was opened again");
            for (int i = 0; i < jobs; i++)
            {
                SkinningWorkers.Skin(mesh, bones[i], expected);
                for (int v = 0; v < expected.Length; v++)
                    Assert.True(expected[v].Position
                        == outputs[i][v].Position, $"round {round}, job {i}, vertex {v}: {outputs[i][v].Position} instead of {expected[v].Position}");
            }
            Assert.Equal(jobs, bad);
        }
        Assert.Equal(25, workers.Failures);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits) (Mesa/X.org)", true)]
    [InlineData("softpipe (Mesa)", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2) (Intel)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2 (NVIDIA Corporation)", false)]
    [InlineData("unknown", false)]
    public void Software_rasterisers_are_told_by_their_device_names(string device, bool software) =>
        Assert.Equal(software, World3DRenderer.IsSoftwareDevice(device));
}
