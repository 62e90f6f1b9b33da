using System.Numerics;
using Engine.Scene3D.Animation;
using Engine.Scene3D.Models;
using static ContentBuilder.Models.ClipBuilder;

namespace ContentBuilder.Models;

/// <summary>The sample monster (a four-legged beast) and NPC (a robed humanoid), each one skinned model with its clips.</summary>
public static class Creatures
{
    public const string MonsterClipSettings = "std loop; walk loop; run loop; dush loop; show; atk1 0.4:atk 0.8:atke; hurt; dead";
    public const string NpcClipSettings = "std loop; show; walk loop; run loop; talk";

    public static ModelData Monster(string name) => Monster(name, new(0.45f, 0.55f, 0.2f, 1), 1f);

    /// <summary>The beast in another hide colour and size (a grey wolf, a brown boar).</summary>
    public static ModelData Monster(string name, Vector4 hideColour, float size)
    {
        var r = new Rig();
        int root = r.Add("root", -1, Vector3.Zero);
        int body = r.Add("body", root, new(0, 0.7f * size, 0));
        int head = r.Add("head", body, new(0, 0.12f, 0.55f));
        r.Add("tag_head", head, new(0, 0.4f, 0.05f));
        r.Add("tail", body, new(0, 0.1f, -0.55f));
        foreach (var (n, x, z) in new[] { ("leg_fl", -0.25f, 0.35f), ("leg_fr", 0.25f, 0.35f), ("leg_bl", -0.25f, -0.35f), ("leg_br", 0.25f, -0.35f) })
            r.Add(n, body, new(x, -0.1f, z));
        var m = r.NewModel(name);
        m.Materials.Add(new MaterialData { Name = "hide", Color = hideColour });
        m.Materials.Add(new MaterialData { Name = "eyes", Shader = "Custom/Normal-Specular", Color = new(0.9f, 0.1f, 0.05f, 1) });
        var kit = new MeshKit();
        int hide = kit.SubMesh(0), eyes = kit.SubMesh(1);
        string[] joints = ["body", "head", "tail", "leg_fl", "leg_fr", "leg_bl", "leg_br"];
        Vector3 W(string b) => r.World(b);
        kit.Box(hide, W("body") + new Vector3(-0.3f, -0.18f, -0.55f), W("body") + new Vector3(0.3f, 0.2f, 0.55f), 0);
        kit.Box(hide, W("head") + new Vector3(-0.18f, -0.12f, -0.1f), W("head") + new Vector3(0.18f, 0.2f, 0.3f), 1);
        kit.Box(eyes, W("head") + new Vector3(-0.14f, 0.08f, 0.29f), W("head") + new Vector3(-0.06f, 0.14f, 0.31f), 1);
        kit.Box(eyes, W("head") + new Vector3(0.06f, 0.08f, 0.29f), W("head") + new Vector3(0.14f, 0.14f, 0.31f), 1);
        kit.Box(hide, W("tail") + new Vector3(-0.04f, -0.04f, -0.45f), W("tail") + new Vector3(0.04f, 0.04f, 0f), 2);
        for (int i = 0; i < 4; i++)
            kit.Box(hide, W(joints[3 + i]) + new Vector3(-0.07f, -0.62f, -0.07f), W(joints[3 + i]) + new Vector3(0.07f, 0f, 0.07f), 3 + i);
        r.AttachSkinnedMesh(m, kit.Build(name, true), joints, name);

        ClipBuilder C(string n, float len) => new(r, n, len);
        ClipBuilder Gait(string n, float len, float a) => C(n, len)
            .Rotate("leg_fl", p => new(a * Wave(p), 0, 0)).Rotate("leg_br", p => new(a * Wave(p), 0, 0))
            .Rotate("leg_fr", p => new(-a * Wave(p), 0, 0)).Rotate("leg_bl", p => new(-a * Wave(p), 0, 0))
            .Move("body", p => new(0, 0.03f * MathF.Abs(Wave(p)), 0)).Rotate("tail", p => new(0, 20 * Wave(p), 0));
        m.Clips.Add(C("std", 2f).Move("body", p => new(0, 0.01f * Wave(p), 0)).Rotate("tail", p => new(0, 15 * Wave(p), 0)).Build());
        m.Clips.Add(Gait("walk", 1f, 25).Build());
        m.Clips.Add(Gait("run", 0.6f, 40).Build());
        m.Clips.Add(Gait("dush", 0.45f, 50).Build());
        m.Clips.Add(C("show", 1.5f).Rotate("head", p => new(-30 * Bump(p), 20 * Wave(p), 0)).Build());
        m.Clips.Add(C("atk1", 1f).Rotate("head", p => new(p < 0.4f ? -25 * p / 0.4f : 40 * Bump((p - 0.4f) / 0.6f), 0, 0))
            .Move("body", p => new(0, 0, 0.25f * Bump(p))).Build());
        m.Clips.Add(C("hurt", 0.5f).Move("body", p => new(0, 0, -0.15f * Bump(p))).Rotate("head", p => new(20 * Bump(p), 0, 0)).Build());
        m.Clips.Add(C("dead", 1.2f).Rotate("root", p => new(0, 0, 90 * MathF.Min(1, p / 0.6f))).Build());
        ClipSettings.Apply(MonsterClipSettings, m.Clips);
        return m;
    }

    public static ModelData Npc(string name) => Npc(name, new(0.55f, 0.45f, 0.2f, 1));

    /// <summary>The robed humanoid with a robe of the given colour, so the town's NPCs look apart.</summary>
    public static ModelData Npc(string name, Vector4 robeColour)
    {
        var r = Humanoid.Skeleton(false);
        var m = r.NewModel(name);
        m.Materials.Add(new MaterialData { Name = "robe", Color = robeColour });
        m.Materials.Add(new MaterialData { Name = "skin", Color = new(0.9f, 0.72f, 0.58f, 1) });
        var kit = new MeshKit();
        int robe = kit.SubMesh(0), skin = kit.SubMesh(1);
        var joints = new List<string>();
        void B(int sub, string bone, Vector3 min, Vector3 max)
        {
            int slot = joints.IndexOf(bone);
            if (slot < 0) { slot = joints.Count; joints.Add(bone); }
            var at = r.World(bone);
            kit.Box(sub, at + min, at + max, slot);
        }
        B(robe, "Bip001 Pelvis", new(-0.24f, -0.9f, -0.2f), new(0.24f, 0.12f, 0.2f)); // long robe to the ground
        B(robe, "Bip001 Spine1", new(-0.21f, -0.3f, -0.12f), new(0.21f, 0.27f, 0.12f));
        B(skin, "Bip001 Head", new(-0.1f, 0f, -0.11f), new(0.1f, 0.24f, 0.11f));
        B(robe, "Bip001 Head", new(-0.12f, 0.2f, -0.13f), new(0.12f, 0.3f, 0.12f));
        foreach (var sd in new[] { "L", "R" })
        {
            B(robe, $"Bip001 {sd} UpperArm", new(-0.07f, -0.28f, -0.07f), new(0.07f, 0.03f, 0.07f));
            B(robe, $"Bip001 {sd} Forearm", new(-0.07f, -0.25f, -0.07f), new(0.07f, 0f, 0.07f));
            B(skin, $"Bip001 {sd} Hand", new(-0.04f, -0.09f, -0.03f), new(0.04f, 0f, 0.03f));
        }
        r.AttachSkinnedMesh(m, kit.Build(name, true), joints, name);
        ClipBuilder C(string n, float len) => new(r, n, len);
        m.Clips.Add(C("std", 2.5f).Rotate("Bip001 Spine1", p => new(2 * Wave(p), 0, 0)).Rotate("Bip001 L UpperArm", _ => new(0, 0, -6)).Rotate("Bip001 R UpperArm", _ => new(0, 0, 6)).Build());
        m.Clips.Add(C("show", 2f).Rotate("Bip001 R UpperArm", p => new(-100 * Bump(p), 0, 15)).Rotate("Bip001 Neck", p => new(0, 20 * Wave(p), 0)).Build());
        m.Clips.Add(C("talk", 1.5f).Rotate("Bip001 R UpperArm", p => new(-45 * Bump(p), 0, 10)).Rotate("Bip001 R Forearm", p => new(-60 * Bump(p), 0, 0)).Build());
        m.Clips.Add(C("walk", 1f).Rotate("Bip001 L Thigh", p => new(-20 * Wave(p), 0, 0)).Rotate("Bip001 R Thigh", p => new(20 * Wave(p), 0, 0)).Build());
        m.Clips.Add(C("run", 0.7f).Rotate("Bip001 L Thigh", p => new(-40 * Wave(p), 0, 0)).Rotate("Bip001 R Thigh", p => new(40 * Wave(p), 0, 0)).Build());
        ClipSettings.Apply(NpcClipSettings, m.Clips);
        return m;
    }
}
