/*
 * Builds two animated skinned models in code: a four-legged beast on a rig made here, and a robed
 * figure on the rig from Humanoid. Both builders work in the same order: bones, materials,
 * geometry placed from the bones' rest positions, the skin that ties mesh to rig, the clips, and
 * last the settings string applied to those clips. Two numberings hold this together and must be
 * kept in step by hand: submesh numbers follow the order in which materials are added, and bone
 * numbers follow the order of the joints list.
 */
using System.Numerics;
using Engine.Scene3D.Animation;
using Engine.Scene3D.Models;
using static ContentBuilder.Models.ClipBuilder;

namespace ContentBuilder.Models;

/// <summary>
/// The sample monster (a horned, spiny four-legged beast with a long tail) and NPC (a robed, bearded
/// elder in a hood), each one skinned model with its clips and painted textures.
/// </summary>
public static class Creatures
{
    /// <summary>
    /// Has one entry for each clip Monster adds, so a clip renamed there must be renamed here. The
    /// atk1 clip has length 1, so its 0.4 event falls at phase 0.4, where the head stops rearing
    /// and strikes; change the two together.
    /// </summary>
    public const string MonsterClipSettings = "std loop; walk loop; run loop; dush loop; show; atk1 0.4:atk 0.55:bak1 0.8:atke; hurt; dead 0.5:fall";
    public const string NpcClipSettings = "std loop; show; walk loop; run loop; talk";

    public static ModelData Monster(string name) => Monster(name, new(0.45f, 0.55f, 0.2f, 1), 1f);

    /// <summary>The beast in another hide colour and size (a grey wolf, a brown boar).</summary>
    public static ModelData Monster(string name, Vector4 hideColour, float size)
    {
        var r = new Rig();
        int root = r.Add("root", -1, Vector3.Zero);
        // The only use of size: it sets how high the body stands, 0.7 at size 1 and 1.05 at size
        // 1.5. The offsets and radii below are fixed numbers.
        int body = r.Add("body", root, new(0, 0.7f * size, 0));
        int head = r.Add("head", body, new(0, 0.12f, 0.55f));
        // No vertex is bound to this node, as it is not among the joints; it only rides on the
        // head.
        r.Add("tag_head", head, new(0, 0.4f, 0.05f));
        r.Add("tail", body, new(0, 0.1f, -0.55f));
        // Negative x is the left side and positive z the front.
        foreach (var (n, x, z) in new[] { ("leg_fl", -0.25f, 0.35f), ("leg_fr", 0.25f, 0.35f), ("leg_bl", -0.25f, -0.35f), ("leg_br", 0.25f, -0.35f) })
            r.Add(n, body, new(x, -0.1f, z));
        var m = r.NewModel(name);
        // The painter takes three components, so the alpha of hideColour has no effect.
        var hide3 = new Vector3(hideColour.X, hideColour.Y, hideColour.Z);
        m.Materials.Add(new MaterialData
        {
            Name = "hide", Color = Vector4.One,
            Texture = TexturePainter.Hide(hide3 * 0.7f, Vector3.Lerp(hide3, new Vector3(0.85f, 0.8f, 0.6f), 0.6f), hide3 * 0.4f, 5)
        });
        m.Materials.Add(new MaterialData
        {
            Name = "eyes", Shader = "Custom/Normal-Specular", Color = Vector4.One,
            Texture = TexturePainter.Glow(new(1f, 0.25f, 0.05f))
        });
        m.Materials.Add(new MaterialData
        {
            Name = "horn", Shader = "Custom/Normal-Specular", Color = Vector4.One,
            Texture = TexturePainter.Leather(new(0.85f, 0.8f, 0.68f), 9)
        });
        var kit = new MeshKit();
        // Each argument is a material's position in m.Materials, so the three Add calls above must
        // keep their order.
        int hide = kit.SubMesh(0), eyes = kit.SubMesh(1), horn = kit.SubMesh(2);
        // A name's position here is the bone number passed to the kit calls below: 0 body, 1 head,
        // 2 tail, 3 to 6 the legs. The root is left out because no vertex hangs on it directly.
        string[] joints = ["body", "head", "tail", "leg_fl", "leg_fr", "leg_bl", "leg_br"];
        // Vertices are laid out in the rest pose in model space, so parts start from world
        // positions, not from the parent-relative offsets given to the rig.
        Vector3 W(string b) => r.World(b);
        var bodyAt = W("body");
        var headAt = W("head");
        // A long barrel of a body with a hump over the shoulders and a ridge of spikes down the back.
        kit.Lathe(hide, bodyAt + new Vector3(0, 0.02f, -0.62f), Vector3.UnitZ,
            [(0, 0), (0.04f, 0.16f), (0.25f, 0.27f), (0.6f, 0.31f), (0.95f, 0.3f), (1.15f, 0.24f), (1.24f, 0)], 0, 18, 0.85f, 1, Vector3.UnitY);
        kit.Ellipsoid(hide, bodyAt + new Vector3(0, 0.16f, 0.3f), new Vector3(0.27f, 0.2f, 0.3f), 0, 16, 10);
        for (int i = 0; i < 6; i++)
        {
            float z = -0.45f + i * 0.17f;
            // Spikes are tallest mid-back: about 0.126 at either end (i = 0 and 5) and 0.168 at i
            // = 2 and 3.
            float h = 0.11f + 0.06f * MathF.Sin((i + 0.5f) / 6 * MathF.PI);
            // From i = 3, at z = 0.06, the base is raised by 0.05, because the shoulder hump
            // begins at z = 0.
            var spikeAt = bodyAt + new Vector3(0, (i >= 3 ? 0.33f : 0.28f), z);
            kit.Limb(horn, spikeAt, spikeAt + new Vector3(0, h, -0.06f), 0.035f, 0.004f, 0, 8, 0);
        }
        // Neck and head: a heavy skull, a snout, a lower jaw, curled horns, ears and glowing eyes.
        kit.Limb(hide, bodyAt + new Vector3(0, 0.12f, 0.4f), headAt + new Vector3(0, 0.02f, 0.05f), 0.19f, 0.15f, 0, 14);
        kit.Ellipsoid(hide, headAt + new Vector3(0, 0.04f, 0.1f), new Vector3(0.16f, 0.14f, 0.19f), 1, 16, 10);
        kit.Limb(hide, headAt + new Vector3(0, 0.01f, 0.2f), headAt + new Vector3(0, -0.03f, 0.42f), 0.1f, 0.07f, 1, 14, 0.05f, 1, 0.75f, Vector3.UnitY);
        kit.Limb(hide, headAt + new Vector3(0, -0.08f, 0.15f), headAt + new Vector3(0, -0.1f, 0.36f), 0.07f, 0.045f, 1, 12, 0.05f, 1, 0.6f, Vector3.UnitY);
        // Everything in this loop is built twice, mirrored by the sign of sx.
        foreach (float sx in new[] { -1f, 1f })
        {
            var h0 = headAt + new Vector3(sx * 0.1f, 0.13f, 0.06f);
            var h1 = headAt + new Vector3(sx * 0.22f, 0.28f, -0.02f);
            var h2 = headAt + new Vector3(sx * 0.2f, 0.4f, -0.18f);
            kit.Limb(horn, h0, h1, 0.04f, 0.028f, 1, 10, 0);
            // Starts at the point and radius where the lower half ends, so the bend shows no step.
            kit.Limb(horn, h1, h2, 0.028f, 0.006f, 1, 10, 0);
            kit.Ellipsoid(hide, headAt + new Vector3(sx * 0.16f, 0.1f, -0.02f), new Vector3(0.03f, 0.08f, 0.05f), 1, 8, 6);
            kit.Ellipsoid(eyes, headAt + new Vector3(sx * 0.1f, 0.08f, 0.265f), new Vector3(0.032f, 0.026f, 0.02f), 1, 10, 6);
            // Teeth along the jaw.
            for (int t = 0; t < 3; t++)
            {
                // Each tooth sits further forward and closer to the middle, x going from 0.045 to
                // 0.029, to follow the narrowing snout.
                var tooth = headAt + new Vector3(sx * (0.045f - t * 0.008f), -0.045f, 0.28f + t * 0.045f);
                kit.Limb(horn, tooth, tooth + new Vector3(0, -0.05f, 0.005f), 0.012f, 0.002f, 1, 6, 0);
            }
        }
        // A tapering tail in two pieces, and four heavy legs with paws.
        var tail = W("tail");
        kit.Limb(hide, tail, tail + new Vector3(0, -0.12f, -0.32f), 0.08f, 0.05f, 2, 12);
        kit.Limb(hide, tail + new Vector3(0, -0.12f, -0.32f), tail + new Vector3(0, -0.1f, -0.62f), 0.05f, 0.015f, 2, 10);
        // Begins 0.02 before the hide ends and is thicker there, 0.03 against 0.015, so it covers
        // the thin end of the tail.
        kit.Limb(horn, tail + new Vector3(0, -0.1f, -0.6f), tail + new Vector3(0, -0.06f, -0.72f), 0.03f, 0.002f, 2, 8, 0);
        for (int i = 0; i < 4; i++)
        {
            // Legs start at joint 3, so 3 + i is both the index of the name and the bone number
            // for all of this leg's parts.
            var top = W(joints[3 + i]);
            float front = i < 2 ? 1 : -1;
            // Front knees bend forward and hind knees backward; scaling top.X, which is 0.25
            // either way, moves each knee 0.02 outwards.
            var knee = top + new Vector3(top.X * 0.08f, -0.3f, front * 0.05f);
            // The height is absolute, not measured from the hip, so the feet stay on the ground
            // whatever the body height.
            var foot = new Vector3(top.X * 1.04f, 0.05f, top.Z);
            kit.Limb(hide, top + new Vector3(0, 0.08f, 0), knee, 0.12f, 0.07f, 3 + i, 12, 0.15f);
            kit.Limb(hide, knee, foot, 0.07f, 0.05f, 3 + i, 12);
            kit.Ellipsoid(hide, foot + new Vector3(0, -0.01f, 0.04f), new Vector3(0.075f, 0.045f, 0.1f), 3 + i, 10, 6);
            for (int c = -1; c <= 1; c++)
            {
                var claw = foot + new Vector3(c * 0.035f, -0.03f, 0.12f);
                kit.Limb(horn, claw, claw + new Vector3(0, -0.015f, 0.04f), 0.012f, 0.002f, 3 + i, 6, 0);
            }
        }
        // The joints must be in the order used for the bone numbers above, or parts would follow
        // the wrong bones.
        r.AttachSkinnedMesh(m, kit.Build(name, true), joints, name);

        ClipBuilder C(string n, float len) => new(r, n, len);
        // A trot: diagonal legs swing together and the other pair opposite. With a = 25, phase
        // 0.25 puts leg_fl at 25 degrees and leg_fr at -25. The body rises twice per cycle through
        // the absolute value, and every curve is back at its start at phase 1, so the loop has no
        // jump.
        ClipBuilder Gait(string n, float len, float a) => C(n, len)
            .Rotate("leg_fl", p => new(a * Wave(p), 0, 0)).Rotate("leg_br", p => new(a * Wave(p), 0, 0))
            .Rotate("leg_fr", p => new(-a * Wave(p), 0, 0)).Rotate("leg_bl", p => new(-a * Wave(p), 0, 0))
            .Move("body", p => new(0, 0.03f * MathF.Abs(Wave(p)), 0)).Rotate("tail", p => new(0, 20 * Wave(p), 0));
        m.Clips.Add(C("std", 2f).Move("body", p => new(0, 0.01f * Wave(p), 0)).Rotate("tail", p => new(0, 15 * Wave(p), 0)).Build());
        m.Clips.Add(Gait("walk", 1f, 25).Build());
        m.Clips.Add(Gait("run", 0.6f, 40).Build());
        m.Clips.Add(Gait("dush", 0.45f, 50).Build());
        m.Clips.Add(C("show", 1.5f).Rotate("head", p => new(-30 * Bump(p), 20 * Wave(p), 0)).Build());
        // Negative pitch raises the head and positive lowers it. It rears towards -25 degrees
        // until phase 0.4, then the curve restarts from 0, peaks at 40 at phase 0.7 and returns to
        // 0. With 13 keys the switch falls between key 4 (about -21) and key 5 (about 3.5), which
        // gives the snap.
        m.Clips.Add(C("atk1", 1f).Rotate("head", p => new(p < 0.4f ? -25 * p / 0.4f : 40 * Bump((p - 0.4f) / 0.6f), 0, 0))
            .Move("body", p => new(0, 0, 0.25f * Bump(p))).Build());
        m.Clips.Add(C("hurt", 0.5f).Move("body", p => new(0, 0, -0.15f * Bump(p))).Rotate("head", p => new(20 * Bump(p), 0, 0)).Build());
        // The root is the parent of the body, so turning it tips the whole beast about the ground.
        // It reaches 90 degrees at phase 0.6, 0.72 into the clip, and Min holds it there to the
        // end.
        m.Clips.Add(C("dead", 1.2f).Rotate("root", p => new(0, 0, 90 * MathF.Min(1, p / 0.6f))).Build());
        ClipSettings.Apply(MonsterClipSettings, m.Clips);
        return m;
    }

    public static ModelData Npc(string name) => Npc(name, new(0.55f, 0.45f, 0.2f, 1));

    /// <summary>The robed humanoid with a robe of the given colour, so the town's NPCs look apart.</summary>
    public static ModelData Npc(string name, Vector4 robeColour)
    {
        // The bone names looked up below come from this skeleton, so a bone renamed there must be
        // renamed here.
        var r = Humanoid.Skeleton(false);
        var m = r.NewModel(name);
        // robeColour changes only the first cloth colour; the second is the same for every NPC.
        m.Materials.Add(new MaterialData
        {
            Name = "robe", Color = Vector4.One,
            Texture = TexturePainter.Cloth(new Vector3(robeColour.X, robeColour.Y, robeColour.Z), new Vector3(0.45f, 0.12f, 0.1f), 80, stripes: false)
        });
        var skinColour = new Vector3(0.9f, 0.72f, 0.58f);
        m.Materials.Add(new MaterialData { Name = "skin", Color = Vector4.One, Texture = TexturePainter.Skin(skinColour, 81) });
        m.Materials.Add(new MaterialData
        {
            Name = "face", Color = Vector4.One,
            Texture = TexturePainter.Face(skinColour * 0.95f, new Vector3(0.3f, 0.25f, 0.15f), new Vector3(0.75f, 0.75f, 0.75f), false, 82)
        });
        m.Materials.Add(new MaterialData { Name = "belt", Color = Vector4.One, Texture = TexturePainter.Leather(new Vector3(0.3f, 0.18f, 0.1f), 83) });
        var kit = new MeshKit();
        int robe = kit.SubMesh(0), skin = kit.SubMesh(1), face = kit.SubMesh(2), belt = kit.SubMesh(3);
        var joints = new List<string>();
        // Gives a bone its number on first use and the same number afterwards: Spine1 gets 0,
        // Pelvis 1, the belt's Pelvis again 1, Head 2. The list therefore holds just the bones
        // that carry geometry, in the order they are first asked for.
        int J(string bone)
        {
            int slot = joints.IndexOf(bone);
            if (slot < 0) { slot = joints.Count; joints.Add(bone); }
            return slot;
        }
        var neck = r.World("Bip001 Neck");
        var pelvis = r.World("Bip001 Pelvis");
        var headCentre = r.World("Bip001 Head") + new Vector3(0, 0.12f, 0);
        // A long robe: shoulders to the belt, then a skirt flaring to the ground.
        kit.Lathe(robe, neck + new Vector3(0, 0.04f, 0), -Vector3.UnitY,
            [(0, 0), (0.02f, 0.08f), (0.07f, 0.19f), (0.15f, 0.22f), (0.32f, 0.2f), (0.52f, 0.17f)], J("Bip001 Spine1"), 18, 1, 0.65f);
        // The axis points down, so the first number of each pair is the distance below the start
        // and the second the radius.
        kit.Lathe(robe, pelvis + new Vector3(0, 0.1f, 0), -Vector3.UnitY,
            [(0, 0.16f), (0.2f, 0.2f), (0.5f, 0.25f), (0.8f, 0.3f), (1.0f, 0.33f), (1.05f, 0.3f), (1.06f, 0)], J("Bip001 Pelvis"), 18, 1, 0.8f);
        // Runs from 0.16 to 0.09 above the pelvis, over the skirt's top edge at 0.1, and is wider
        // than the robe there, so it hides the edge.
        kit.Lathe(belt, pelvis + new Vector3(0, 0.16f, 0), -Vector3.UnitY, [(0, 0.172f), (0.01f, 0.18f), (0.06f, 0.18f), (0.07f, 0.172f)], J("Bip001 Pelvis"),
            18, 1, 0.75f);
        kit.Ellipsoid(face, headCentre, new Vector3(0.1f, 0.125f, 0.11f), J("Bip001 Head"), 18, 12);
        kit.Ellipsoid(face, headCentre + new Vector3(0, -0.018f, 0.103f), new Vector3(0.012f, 0.024f, 0.015f), J("Bip001 Head"), 8, 6);
        // A beard and a hood that leaves the face free.
        kit.Ellipsoid(robe, headCentre + new Vector3(0, 0.02f, -0.03f), new Vector3(0.13f, 0.15f, 0.13f), J("Bip001 Head"), 16, 10, 0, 0.62f);
        kit.Limb(skin, headCentre + new Vector3(0, -0.07f, 0.07f), headCentre + new Vector3(0, -0.2f, 0.08f), 0.06f, 0.015f, J("Bip001 Head"), 12, 0.1f);
        foreach (var sd in new[] { "L", "R" })
        {
            var up = r.World($"Bip001 {sd} UpperArm");
            var fore = r.World($"Bip001 {sd} Forearm");
            var hand = r.World($"Bip001 {sd} Hand");
            kit.Limb(robe, up, fore, 0.065f, 0.07f, J($"Bip001 {sd} UpperArm"), 12);
            // The sleeve widens towards the wrist and stops 0.03 above the hand bone, leaving the
            // hand to show below it.
            kit.Limb(robe, fore, hand + new Vector3(0, 0.03f, 0), 0.07f, 0.095f, J($"Bip001 {sd} Forearm"), 12, 0);
            kit.Ellipsoid(skin, hand + new Vector3(0, -0.05f, 0.005f), new Vector3(0.036f, 0.06f, 0.024f), J($"Bip001 {sd} Hand"), 10, 8);
        }
        // Must follow the last call of J, since only then is the joints list complete.
        r.AttachSkinnedMesh(m, kit.Build(name, true), joints, name);
        ClipBuilder C(string n, float len) => new(r, n, len);
        // The arm curves ignore the phase, so each key holds the same 6 degrees, mirrored left and
        // right.
        m.Clips.Add(C("std", 2.5f).Rotate("Bip001 Spine1", p => new(2 * Wave(p), 0, 0)).Rotate("Bip001 L UpperArm", _ => new(0, 0, -6))
            .Rotate("Bip001 R UpperArm", _ => new(0, 0, 6)).Build());
        // The 15 degrees of roll are constant, so the arm is already turned at the first key; only
        // the lift starts and ends at 0.
        m.Clips.Add(C("show", 2f).Rotate("Bip001 R UpperArm", p => new(-100 * Bump(p), 0, 15)).Rotate("Bip001 Neck", p => new(0, 20 * Wave(p), 0)).Build());
        m.Clips.Add(C("talk", 1.5f).Rotate("Bip001 R UpperArm", p => new(-45 * Bump(p), 0, 10)).Rotate("Bip001 R Forearm", p => new(-60 * Bump(p), 0, 0))
            .Build());
        m.Clips.Add(C("walk", 1f).Rotate("Bip001 L Thigh", p => new(-20 * Wave(p), 0, 0)).Rotate("Bip001 R Thigh", p => new(20 * Wave(p), 0, 0)).Build());
        m.Clips.Add(C("run", 0.7f).Rotate("Bip001 L Thigh", p => new(-40 * Wave(p), 0, 0)).Rotate("Bip001 R Thigh", p => new(40 * Wave(p), 0, 0)).Build());
        // Runs last because it works on the clips already in the list.
        ClipSettings.Apply(NpcClipSettings, m.Clips);
        return m;
    }
}
