using System.Numerics;
using Engine.Scene3D.Animation;
using Engine.Scene3D.Models;

namespace ContentBuilder.Models;

/// <summary>The town gate (two leaves that swing open by stages) and the guild stone (an obelisk with a hat tag).</summary>
public static class Doors
{
    /// <summary>One clip per door state: shut, the opening stages "mid1" and "mid2", and wide open.</summary>
    public const string GateClipSettings = "close; mid1; mid2; open";

    /// <summary>How far each leaf has swung after the stages "mid1" and "mid2", and wide open, in degrees.</summary>
    public static readonly float[] StageAngles = [30, 60];
    public const float OpenAngle = 95;

    /// <summary>Eases in and out between two angles over the phase 0..1.</summary>
    private static float Angle(float from, float to, float p) => from + (to - from) * p * p * (3 - 2 * p);

    public static ModelData Gate(string name)
    {
        var r = new Rig();
        int root = r.Add("root", -1, Vector3.Zero);
        r.Add("post_l", root, new(-3.2f, 0, 0));
        r.Add("post_r", root, new(3.2f, 0, 0));
        r.Add("leaf_l", root, new(-3f, 0, 0));
        r.Add("leaf_r", root, new(3f, 0, 0));
        var m = r.NewModel(name);
        m.Materials.Add(new MaterialData { Name = "stone", Color = Vector4.One, Texture = TexturePainter.Stone(new(0.55f, 0.55f, 0.58f), 14) });
        m.Materials.Add(new MaterialData { Name = "wood", Color = Vector4.One, Texture = TexturePainter.Planks(new(0.42f, 0.28f, 0.14f), 6, 15, frame: true) });
        var kit = new MeshKit();
        int stone = kit.SubMesh(0), wood = kit.SubMesh(1);
        string[] joints = ["post_l", "post_r", "leaf_l", "leaf_r"];
        kit.Box(stone, new(-3.6f, 0, -0.4f), new(-2.9f, 3.6f, 0.4f), 0);
        kit.Box(stone, new(2.9f, 0, -0.4f), new(3.6f, 3.6f, 0.4f), 1);
        kit.Box(wood, new(-2.95f, 0.05f, -0.12f), new(0f, 3f, 0.12f), 2);
        kit.Box(wood, new(0f, 0.05f, -0.12f), new(2.95f, 3f, 0.12f), 3);
        r.AttachSkinnedMesh(m, kit.Build(name, true), joints, name);
        // Each stage swings on from where the one before stopped, so a door opened by stages moves by
        // stages; "close" swings shut from wide open. The leaves turn outwards (towards +z).
        ClipBuilder Swing(string n, float from, float to) => new ClipBuilder(r, n, 1f)
            .Rotate("leaf_l", p => new(0, -Angle(from, to, p), 0)).Rotate("leaf_r", p => new(0, Angle(from, to, p), 0));
        m.Clips.Add(Swing("close", OpenAngle, 0).Build());
        m.Clips.Add(Swing("mid1", 0, StageAngles[0]).Build());
        m.Clips.Add(Swing("mid2", StageAngles[0], StageAngles[1]).Build());
        m.Clips.Add(Swing("open", StageAngles[1], OpenAngle).Build());
        ClipSettings.Apply(GateClipSettings, m.Clips);
        return m;
    }

    public static ModelData Stone(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "granite", Color = Vector4.One, Texture = TexturePainter.Stone(new(0.4f, 0.42f, 0.5f), 16) });
        m.Materials.Add(new MaterialData
        {
            Name = "rune", Shader = "Custom/Normal-Specular", Color = Vector4.One,
            Texture = TexturePainter.Glow(new(0.3f, 0.7f, 1f))
        });
        var k = new MeshKit();
        int g = k.SubMesh(0), rune = k.SubMesh(1);
        k.Box(g, new(-0.9f, 0, -0.9f), new(0.9f, 0.4f, 0.9f));
        k.Box(g, new(-0.5f, 0.4f, -0.5f), new(0.5f, 3.2f, 0.5f));
        k.Box(rune, new(-0.2f, 1.4f, 0.5f), new(0.2f, 2.4f, 0.53f));
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        m.Nodes.Add(new ModelNode { Name = "tag_Hat", Parent = 0, Translation = new(0, 3.4f, 0) });
        return m;
    }
}
