/*
 * Writes the arm fixture to GLB bytes and reads it back, checking that nodes, skin, materials and
 * clips survive. Damaged versions of the same bytes must make TryRead return null and not throw.
 */
using System.Numerics;
using Engine.Scene3D.Models;

namespace Engine.Tests.Scene3D;

public class ModelFileTests : EngineTest
{
    [Fact]
    public void Written_model_reads_back_with_nodes_skin_materials_and_clips()
    {
        var src = Fixtures.Arm();
        var glb = GlbWriter.Write(src);
        var m = GltfModelReader.TryRead(glb, "arm");
        Assert.NotNull(m);
        Assert.Equal(["root", "upper", "tag_hand", "skin"], m!.Nodes.Select(n => n.Name));
        Assert.Equal(1, m.Nodes[2].Parent);
        Assert.Equal(new Vector3(0, 1, 0), m.Nodes[2].Translation);
        // The parent's offset of 1 and the node's own 1 add up to 2.
        Assert.Equal(new Vector3(0, 2, 0), m.RestWorldMatrix(2).Translation);

        var mesh = m.Meshes[m.Nodes[3].Mesh];
        Assert.True(mesh.IsSkinned);
        Assert.Equal(2, mesh.TriangleCount);
        // With four joints per vertex, entry 8 is the third vertex's first joint.
        Assert.Equal(1, mesh.Joints[8]);
        Assert.Equal(0, mesh.SubMeshes[0].Material);

        var skin = m.Skins[m.Nodes[3].Skin];
        Assert.Equal([0, 1], skin.Joints);
        // M42 is the y translation in System.Numerics matrices.
        Assert.Equal(-1f, skin.InverseBind[1].M42);

        Assert.Equal("Custom/AlphaTest-Diffuse", m.Materials[0].Shader);
        Assert.Equal("body", m.Materials[0].Name);
        Assert.Equal(0.5f, m.Materials[0].Color.Y);

        var run = m.FindClip("run1")!;
        Assert.Equal(1f, run.Length, 4);
        Assert.Equal("upper", run.Tracks[0].Node);
        // Half way through run1 the turn is pi/2, and a quaternion stores the sine of half that.
        Assert.Equal(MathF.Sin(MathF.PI / 4), run.Tracks[0].SampleRotation(0.5f).Z, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(-1)]
    public void Damaged_files_give_null(int cut)
    {
        var glb = GlbWriter.Write(Fixtures.Arm());
        // 20 bytes hold just the GLB header and the first chunk's header. The -1 case keeps the
        // length but overwrites bytes 31 to 199, inside the JSON text.
        byte[] bad = cut switch
        {
            0 => [],
            -1 => glb.Select((b, i) => i > 30 && i < 200 ? (byte)'x' : b).ToArray(),
            _ => glb[..cut],
        };
        Assert.Null(GltfModelReader.TryRead(bad, "bad"));
    }
}
