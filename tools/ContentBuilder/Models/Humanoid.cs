/*
 * Generates the humanoid skeletons with their clips, the skinned body pieces and a sword. Skeleton
 * defines the bones once per sex, and both SkeletonModel and Pieces start from it, so bone names
 * and rest positions agree between the animated skeleton and the pieces worn on it. Pieces places
 * its solids at the rig's world positions; Piece supplies the kit and materials, and Slot collects
 * the bones each solid is bound to. Clips addresses bones by name, so renaming one in Skeleton
 * means changing the clips and pieces as well.
 */
using System.Numerics;
using Engine.Scene3D.Animation;
using Engine.Scene3D.Models;
using static ContentBuilder.Models.ClipBuilder;

namespace ContentBuilder.Models;

/// <summary>
/// The sample humanoids: a skeleton per sex with bones, mount tags and the clips, and the body
/// pieces (hair, face, upper and lower body, gloves, boots) skinned to the same bone names.
/// Everything faces +z, y up, feet at the origin.
/// </summary>
public static class Humanoid
{
    /// <summary>Clip names and their events, as the model's template carries them.</summary>
    public const string ClipSettingsText =
        "std1 loop; std3 loop; zee2 loop; rdy1 loop; rdy2 loop; wlk1 loop 0.25:foot 0.75:foot; run1 loop 0.175:foot 0.525:foot; "
        + "run8 loop 0.15:foot 0.45:foot; atk1 0.3:atk 0.45:bak1 0.9:atke; jmp2 loop; jmp3 0.05:fall; swm1 loop; swm2 loop"
        + HumanoidTracks.ClipSettingsText;

    /// <summary>
    /// Each offset is relative to the parent, whose index comes from an earlier Add, so parents
    /// must be added first. Down the male leg, 0.95 - 0.04 - 0.44 - 0.42 - 0.05 = 0 brings the toes
    /// to the ground; changing a leg length means changing the pelvis height too. Limbs hang
    /// straight down at rest, and every clip angle counts from that pose.
    /// </summary>
    internal static Rig Skeleton(bool female)
    {
        float s = female ? 0.93f : 1f;
        float w = female ? 0.9f : 1f; // shoulder and hip width
        var r = new Rig();
        int root = r.Add("Bip001", -1, Vector3.Zero);
        int pelvis = r.Add("Bip001 Pelvis", root, new(0, 0.95f * s, 0));
        int spine = r.Add("Bip001 Spine", pelvis, new(0, 0.1f * s, 0));
        int spine1 = r.Add("Bip001 Spine1", spine, new(0, 0.2f * s, 0));
        int neck = r.Add("Bip001 Neck", spine1, new(0, 0.25f * s, 0));
        int head = r.Add("Bip001 Head", neck, new(0, 0.08f * s, 0));
        r.Add("tag_head", head, new(0, 0.32f * s, 0));
        r.Add("tag_Hat", head, new(0, 0.26f * s, 0));
        r.Add("tag_Face", head, new(0, 0.12f * s, 0.13f * s));
        r.Add("tag_Back", spine1, new(0, 0.1f * s, -0.15f * s));
        r.Add("tag_Wep3", spine1, new(0.1f * s, 0.15f * s, -0.16f * s));
        r.Add("tag_Wep4", spine1, new(-0.1f * s, 0.15f * s, -0.16f * s));
        r.Add("tag_Wep5", spine1, new(0, 0.15f * s, -0.17f * s));
        // Hip tags take the width factor w as well as the size s, so they keep their place beside
        // narrower hips.
        r.Add("tag_Wep1", pelvis, new(0.2f * s * w, 0, -0.04f * s));
        r.Add("tag_Wep2", pelvis, new(-0.2f * s * w, 0, -0.04f * s));
        // L lies at negative x and R at positive x. The sign mirrors the sideways offsets, while y
        // and z are the same on both sides. For the male the upper arm starts at 0.06 + 0.14 = 0.2
        // from the middle, for the female at 0.2 * 0.93 * 0.9 = 0.167.
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            int clav = r.Add($"Bip001 {side} Clavicle", spine1, new(sx * 0.06f * s * w, 0.2f * s, 0));
            int upper = r.Add($"Bip001 {side} UpperArm", clav, new(sx * 0.14f * s * w, 0, 0));
            int fore = r.Add($"Bip001 {side} Forearm", upper, new(0, -0.28f * s, 0));
            int hand = r.Add($"Bip001 {side} Hand", fore, new(0, -0.25f * s, 0));
            // Mount tags are ordinary bones, so whatever hangs on this one follows the hand
            // through each clip.
            r.Add($"tag_{side}Hd", hand, new(0, -0.08f * s, 0.02f * s));
            r.Add($"tag_{side}Sld", fore, new(sx * 0.05f * s, -0.12f * s, 0));
            int thigh = r.Add($"Bip001 {side} Thigh", pelvis, new(sx * 0.1f * s * w, -0.04f * s, 0));
            int calf = r.Add($"Bip001 {side} Calf", thigh, new(0, -0.44f * s, 0));
            int foot = r.Add($"Bip001 {side} Foot", calf, new(0, -0.42f * s, 0));
            r.Add($"Bip001 {side} Toe0", foot, new(0, -0.05f * s, 0.12f * s));
        }
        return r;
    }

    public static ModelData SkeletonModel(bool female)
    {
        var rig = Skeleton(female);
        var m = rig.NewModel(female ? "female_skeleton" : "male_skeleton");
        m.Clips.AddRange(Clips(rig));
        // The model's template gets the same text from GeneratedContent, which keeps the loops and
        // events on the clips and those on the template in step. The clips must be in the model
        // before this call, as it works on that list.
        ClipSettings.Apply(ClipSettingsText, m.Clips);
        return m;
    }

    /// <summary>
    /// The angle and offset functions take the clip's progress p, from 0 to 1. For a limb that
    /// hangs down, a negative x angle swings it forward, towards +z. The constants must match the
    /// names given in Skeleton.
    /// </summary>
    internal static List<AnimationClip> Clips(Rig rig)
    {
        const string P = "Bip001 Pelvis", S1 = "Bip001 Spine1", N = "Bip001 Neck", H = "Bip001 Head";
        const string LU = "Bip001 L UpperArm", RU = "Bip001 R UpperArm", LF = "Bip001 L Forearm", RF = "Bip001 R Forearm";
        const string LT = "Bip001 L Thigh", RT = "Bip001 R Thigh", LC = "Bip001 L Calf", RC = "Bip001 R Calf";
        var clips = new List<AnimationClip>();
        ClipBuilder C(string name, float len) => new(rig, name, len);

        // One gait serves walking, both runs and a swimming stroke. Legs move in opposition, and
        // each arm moves against the leg on its own side. Max(0, ...) lets a knee bend in one
        // direction only, and the calves use the wave a quarter cycle ahead of the thighs. Abs
        // makes the pelvis dip for the strides of both legs and never rise above rest. The caller
        // still has to call Build.
        ClipBuilder Walk(string name, float len, float leg, float arm, float lean, float bob)
        {
            return C(name, len)
                .Rotate(LT, p => new(-leg * Wave(p), 0, 0)).Rotate(RT, p => new(leg * Wave(p), 0, 0))
                .Rotate(LC, p => new(leg * 0.8f * MathF.Max(0, Wave(p + 0.25f)), 0, 0)).Rotate(RC, p => new(leg * 0.8f * MathF.Max(0, -Wave(p + 0.25f)), 0, 0))
                .Rotate(LU, p => new(arm * Wave(p), 0, -8)).Rotate(RU, p => new(-arm * Wave(p), 0, 8))
                .Rotate(LF, _ => new(-arm * 0.6f, 0, 0)).Rotate(RF, _ => new(-arm * 0.6f, 0, 0))
                .Rotate(S1, _ => new(lean, 0, 0))
                .Move(P, p => new(0, -bob * MathF.Abs(Wave(p)), 0));
        }

        clips.Add(C("std1", 2f).Rotate(S1, p => new(2 * Wave(p), 0, 0)).Rotate(LU, p => new(0, 0, -6 - 2 * Wave(p)))
            .Rotate(RU, p => new(0, 0, 6 + 2 * Wave(p))).Build());
        clips.Add(C("std3", 3f).Rotate(N, p => new(0, 30 * Wave(p), 0)).Rotate(LU, _ => new(0, 0, -6)).Rotate(RU, _ => new(0, 0, 6)).Build());
        clips.Add(C("zee1", 1.2f).Rotate(RU, p => new(-150 * Bump(p), 0, 10)).Rotate(RF, p => new(-40 * Bump(p), 0, 0))
            .Rotate(H, p => new(-10 * Bump(p), 0, 0)).Build());
        // Sitting: the thighs turn forward by 90 and the calves turn back by 90, so they stay
        // upright. For the male the hip drops from 0.91 to 0.46, and the calf of 0.42 leaves the
        // foot bone at 0.04, close to its resting 0.05.
        clips.Add(C("zee2", 2f).Rotate(LT, _ => new(-90, 0, 0)).Rotate(RT, _ => new(-90, 0, 0)).Rotate(LC, _ => new(90, 0, 0)).Rotate(RC, _ => new(90, 0, 0))
            .Move(P, _ => new(0, -0.45f, 0)).Rotate(S1, p => new(2 * Wave(p), 0, 0)).Build());
        clips.Add(C("rdy1", 1f).Rotate(LT, _ => new(-20, 0, 0)).Rotate(RT, _ => new(10, 0, 0)).Rotate(LC, _ => new(25, 0, 0)).Rotate(RC, _ => new(25, 0, 0))
            .Rotate(LU, _ => new(-40, 0, -10)).Rotate(RU, _ => new(-50, 0, 10)).Rotate(LF, _ => new(-50, 0, 0)).Rotate(RF, _ => new(-60, 0, 0))
            .Move(P, p => new(0, -0.08f - 0.01f * Wave(p), 0)).Build());
        clips.Add(C("rdy2", 1f).Rotate(RU, _ => new(-70, 0, 10)).Rotate(RF, _ => new(-30, 0, 0)).Move(P, _ => new(0, -0.06f, 0)).Build());
        clips.Add(Walk("wlk1", 1f, 25, 20, 2, 0.02f).Build());
        // The foot events in ClipSettingsText are in seconds and fall at a quarter and three
        // quarters of the cycle: 0.175 and 0.525 of 0.7 here, 0.15 and 0.45 of 0.6 for run8. A new
        // length needs new event times.
        clips.Add(Walk("run1", 0.7f, 45, 40, 12, 0.05f).Build());
        clips.Add(Walk("run8", 0.6f, 55, 50, 20, 0.06f).Build());
        clips.Add(C("atk1", 1f)
            .Rotate(RU, p => new(p < 0.35f ? -130 * (p / 0.35f) : p < 0.55f ? -130 + 170 * ((p - 0.35f) / 0.2f) : 40 * (1 - (p - 0.55f) / 0.45f), 0, 10))
            .Rotate(S1, p => new(10 * Bump(p), -25 * Bump(p), 0))
            .Rotate(LT, p => new(-25 * Bump(p), 0, 0)).Rotate(LC, p => new(20 * Bump(p), 0, 0)).Build());
        clips.Add(C("hurt", 0.5f).Rotate(S1, p => new(-18 * Bump(p), 0, 0)).Rotate(H, p => new(-15 * Bump(p), 0, 0)).Build());
        clips.Add(C("bak0", 0.4f).Rotate(S1, p => new(-12 * Bump(p), 0, 0)).Build());
        clips.Add(C("bak1", 0.4f).Rotate(S1, p => new(-15 * Bump(p), 8 * Bump(p), 0)).Build());
        // Turns the root bone, so the whole body tips over from the feet. Min holds the lying pose
        // once p passes 0.55, about 0.8 seconds into the 1.5.
        clips.Add(C("dead", 1.5f).Rotate("Bip001", p => new(-90 * MathF.Min(1, p / 0.55f), 0, 0))
            .Move("Bip001", p => new(0, 0.15f * MathF.Min(1, p / 0.55f), 0)).Rotate(LU, _ => new(0, 0, -40)).Rotate(RU, _ => new(0, 0, 40)).Build());
        // Runs the other way: it begins at the -90 degrees where "dead" ends and turns the root
        // evenly back to upright.
        clips.Add(C("craw", 1f).Rotate("Bip001", p => new(-90 * (1 - p), 0, 0)).Build());
        clips.Add(C("jmp1", 0.3f).Move(P, p => new(0, -0.15f * Bump(p), 0)).Rotate(LC, p => new(30 * Bump(p), 0, 0)).Rotate(RC, p => new(30 * Bump(p), 0, 0))
            .Build());
        clips.Add(C("jmp2", 0.6f).Rotate(LT, _ => new(-40, 0, 0)).Rotate(RT, _ => new(-20, 0, 0)).Rotate(LC, _ => new(60, 0, 0)).Rotate(RC, _ => new(40, 0, 0))
            .Rotate(LU, p => new(-30, 0, -30 - 5 * Wave(p))).Rotate(RU, p => new(-30, 0, 30 + 5 * Wave(p))).Build());
        clips.Add(C("jmp3", 0.4f).Move(P, p => new(0, -0.2f * Bump(p), 0)).Rotate(LC, p => new(40 * Bump(p), 0, 0)).Rotate(RC, p => new(40 * Bump(p), 0, 0))
            .Build());
        clips.Add(C("swm1", 2f).Rotate(S1, _ => new(10, 0, 0)).Rotate(LU, p => new(0, 0, -60 + 10 * Wave(p))).Rotate(RU, p => new(0, 0, 60 - 10 * Wave(p)))
            .Build());
        // Reuses the gait with a lean of 60 and wide arms; a bob of 0 keeps the pelvis level.
        clips.Add(Walk("swm2", 1.2f, 20, 60, 60, 0).Build());
        // ClipSettingsText ends with the settings text of the same class, so clips added there
        // bring their loops and events with them.
        clips.AddRange(HumanoidTracks.Clips(rig));
        return clips;
    }

    /// <summary>
    /// The body pieces: rounded, smooth-shaded parts bound to the same bone names, each with a
    /// painted texture (woven cloth with seams and hems, leather, hair strands, a face with eyes,
    /// brows and mouth).
    /// </summary>
    public static IEnumerable<(string File, ModelData Model)> Pieces(bool female)
    {
        // An iterator: pieces are generated one by one as the caller asks for them. Hair and faces
        // are numbered 00 to 04, the four kinds of clothing 01 and 02.
        string word = female ? "female" : "male";
        var rig = Skeleton(female);
        float s = female ? 0.93f : 1f;
        Vector4 skin = female ? new(0.96f, 0.8f, 0.7f, 1) : new(0.9f, 0.72f, 0.58f, 1);
        var skinRgb = new Vector3(skin.X, skin.Y, skin.Z);
        Vector4[] hairColours = [new(0.1f, 0.08f, 0.06f, 1), new(0.45f, 0.25f, 0.1f, 1), new(0.85f, 0.7f, 0.3f, 1), new(0.6f, 0.1f, 0.1f, 1),
            new(0.8f, 0.8f, 0.85f, 1)];
        // The head's centre and radii are shared by hair and face, so the two fit together
        // whichever numbers are combined. For the male the centre is at y = 1.58 + 0.12 = 1.70 and
        // the crown at 1.825.
        var headCentre = rig.World("Bip001 Head") + new Vector3(0, 0.12f * s, 0);
        var headRadii = new Vector3(0.1f, 0.125f, 0.11f) * s;

        // The count must not exceed the number of hair colours, which i indexes.
        for (int i = 0; i < 5; i++)
        {
            // Later styles are taller and longer. For i = 4 height is 0.058, and back is 0.24 for
            // the female against 0.04 for the male.
            float height = 0.01f + 0.012f * i, back = female ? 0.1f + 0.035f * i : 0.01f * i;
            var hairRgb = new Vector3(hairColours[i].X, hairColours[i].Y, hairColours[i].Z);
            int style = i;
            yield return ($"{word}{i:d2}_hr", Piece(rig, $"{word}{i:d2}_hr",
                [("hair", new MaterialData { Name = "hair", Shader = "Custom/AlphaTest-Diffuse", Color = Vector4.One,
                    Texture = TexturePainter.Hair(hairRgb, 40 + style) })], k =>
            {
                int slot = Slot(k, "Bip001 Head");
                // A cap over the crown and the back of the head, a little fuller on top for taller styles.
                k.Kit.Ellipsoid(k.Subs[0], headCentre + new Vector3(0, 0.02f * s, -0.006f * s), headRadii * new Vector3(1.08f, 1.0f + height * 2, 1.07f),
                    slot, 16, 8, 0, 0.36f);
                // The back of the head, down to the nape; it stays inside the head in front.
                k.Kit.Ellipsoid(k.Subs[0], headCentre + new Vector3(0, 0.0f, -0.03f * s), headRadii * new Vector3(1.06f, 1.02f, 0.86f), slot, 16, 8, 0.05f,
                    0.68f);
                // Adds hair hanging behind the head. All female styles have it, since they start
                // at 0.1; of the male ones only 3 and 4 do, because style 2 gives 0.02, which does
                // not exceed the limit.
                if (back > 0.02f)
                    k.Kit.Ellipsoid(k.Subs[0], headCentre + new Vector3(0, -back * 0.6f * s, -0.06f * s), new Vector3(0.1f, 0.08f + back * 0.7f, 0.07f) * s,
                        slot, 14, 8);
                return k;
            }));

            // Goes from bluish (0.15, 0.3, 0.45) at i = 0 to brownish (0.55, 0.5, 0.25) at i = 4.
            // The brows are the hair colour of the same number at 0.7 brightness, so face and hair
            // with equal numbers match.
            var iris = new Vector3(0.15f + 0.1f * i, 0.3f + 0.05f * i, 0.45f - 0.05f * i);
            var brow = hairRgb * 0.7f;
            yield return ($"{word}{i:d2}_fc", Piece(rig, $"{word}{i:d2}_fc",
                [("face", new MaterialData { Name = "face", Color = Vector4.One, Texture = TexturePainter.Face(skinRgb, iris, brow, female, 10 + i) }),
                 ("eyes", new MaterialData { Name = "eyes", Shader = "Custom/Normal-Specular", Color = Vector4.One, Texture = TexturePainter.Iris(iris) })],
                     k =>
            {
                int slot = Slot(k, "Bip001 Head");
                k.Kit.Ellipsoid(k.Subs[0], headCentre, headRadii, slot, 20, 14);
                // Glossy irises where the picture paints the eyes, a nose and ears in skin.
                foreach (float side in new[] { -1f, 1f })
                {
                    // Turns the eye's picture coordinates into a point on the head's ellipsoid: a
                    // is the angle around from straight ahead (+z), phi the angle down from the
                    // crown. A v of 0.5 would give phi = 90 degrees, level with the head's centre.
                    // The same centre and radii as the head must be used, or the irises sink in or
                    // float off.
                    float a = side * TexturePainter.EyeU * MathF.Tau, phi = TexturePainter.EyeV * MathF.PI;
                    var onHead = headCentre + new Vector3(-MathF.Sin(a) * headRadii.X * MathF.Sin(phi), headRadii.Y * MathF.Cos(phi),
                        MathF.Cos(a) * headRadii.Z * MathF.Sin(phi));
                    // The iris is set back by 0.002 with a depth radius of 0.006, so only a
                    // shallow dome of about 0.004 shows.
                    k.Kit.Ellipsoid(k.Subs[1], onHead + new Vector3(0, 0, -0.002f), new Vector3(0.011f, 0.011f, 0.006f) * s, slot, 8, 5);
                    k.Kit.Ellipsoid(k.Subs[0], headCentre + new Vector3(side * headRadii.X * 0.98f, -0.005f * s, -0.005f * s),
                        new Vector3(0.012f, 0.03f, 0.022f) * s, slot, 8, 6);
                }
                k.Kit.Ellipsoid(k.Subs[0], headCentre + new Vector3(0, -0.018f * s, headRadii.Z * 0.93f), new Vector3(0.011f, 0.022f, 0.014f) * s, slot, 10, 6);
                return k;
            }));
        }

        Vector3 shirt = female ? new(0.75f, 0.15f, 0.2f) : new(0.15f, 0.3f, 0.75f);
        Vector3 shirtTrim = female ? new(0.95f, 0.8f, 0.35f) : new(0.85f, 0.75f, 0.45f);
        Vector3 trousers = female ? new(0.3f, 0.2f, 0.35f) : new(0.25f, 0.22f, 0.18f);
        // Radii shared by shirt and trousers, which is why the two garments meet at the same
        // waist. The female figure narrows more at the waist (0.13 between 0.17 and 0.17) than the
        // male (0.16 below a chest of 0.2).
        float chest = (female ? 0.17f : 0.2f) * s, waist = (female ? 0.13f : 0.16f) * s, hips = (female ? 0.17f : 0.16f) * s;
        for (int n = 1; n <= 2; n++)
        {
            // The second set is dyed another shade; the dye is in the pictures (glTF colour factors stop at 1).
            var tint = n == 1 ? Vector3.One : new Vector3(0.6f, 1.1f, 0.6f);
            // The tint raises green by a tenth, so Min keeps a brighter shirt colour from passing
            // 1. The trim stays undyed in both sets.
            var clothTex = TexturePainter.Cloth(Vector3.Min(shirt * tint, Vector3.One), shirtTrim, 20 + n, stripes: n == 2);
            var skinTex = TexturePainter.Skin(skinRgb, 30 + n);
            yield return ($"{word}{n:d2}_ss", Piece(rig, $"{word}{n:d2}_ss",
                [("cloth", new MaterialData { Name = "cloth", Color = Vector4.One, Texture = clothTex }),
                    ("skin", new MaterialData { Name = "skin", Color = Vector4.One, Texture = skinTex })], k =>
            {
                var spine = rig.World("Bip001 Spine");
                var neck = rig.World("Bip001 Neck");
                // Belly and chest: two overlapping rounded sections, flatter front to back.
                k.Kit.Lathe(k.Subs[0], spine + new Vector3(0, -0.08f * s, 0), Vector3.UnitY,
                    [(0, 0), (0, waist * 0.9f), (0.06f * s, waist), (0.16f * s, waist * 1.02f), (0.24f * s, chest * 0.95f)], Slot(k, "Bip001 Spine"), 16, 1,
                        0.62f, uvRect: new Vector4(0, 1, 1, -0.5f));
                k.Kit.Lathe(k.Subs[0], spine + new Vector3(0, 0.14f * s, 0), Vector3.UnitY,
                    [(0, chest * 0.92f), (0.12f * s, chest), (0.22f * s, chest * 1.02f), (0.3f * s, chest * 0.85f), (0.35f * s, chest * 0.45f),
                        (0.37f * s, 0)], Slot(k, "Bip001 Spine1"), 16, 1, 0.6f, uvRect: new Vector4(0, 0.5f, 1, -0.5f));
                // The neck ends 0.1 above its bone, while the head's ellipsoid starts at about
                // 0.075, so the join is hidden inside the head.
                k.Kit.Limb(k.Subs[1], neck + new Vector3(0, -0.03f * s, 0), neck + new Vector3(0, 0.1f * s, 0), 0.045f * s, 0.042f * s,
                    Slot(k, "Bip001 Neck"), 10);
                foreach (var sd in new[] { "L", "R" })
                {
                    var up = rig.World($"Bip001 {sd} UpperArm");
                    var fore = rig.World($"Bip001 {sd} Forearm");
                    var hand = rig.World($"Bip001 {sd} Hand");
                    // Sleeves show their hem at the elbow only: the picture's top hem stays under the shoulder.
                    k.Kit.Limb(k.Subs[0], up, fore, 0.058f * s, 0.046f * s, Slot(k, $"Bip001 {sd} UpperArm"), 12, uvRect: new Vector4(0, 0.2f, 1, 0.8f));
                    k.Kit.Limb(k.Subs[1], fore, hand, 0.04f * s, 0.032f * s, Slot(k, $"Bip001 {sd} Forearm"), 10);
                }
                return k;
            }));

            var legTex = TexturePainter.Cloth(Vector3.Min(trousers * tint, Vector3.One), trousers * 0.6f, 50 + n);
            yield return ($"{word}{n:d2}_xs",
                Piece(rig, $"{word}{n:d2}_xs", [("cloth", new MaterialData { Name = "cloth", Color = Vector4.One, Texture = legTex })], k =>
            {
                var pelvis = rig.World("Bip001 Pelvis");
                // The trousers reach up to the spine bone and the shirt starts 0.08 below it, so
                // the waist has no gap between the two pieces.
                k.Kit.Lathe(k.Subs[0], pelvis + new Vector3(0, -0.1f * s, 0), Vector3.UnitY,
                    [(0, 0), (0.02f * s, hips * 0.85f), (0.1f * s, hips), (0.18f * s, waist * 1.02f), (0.2f * s, waist * 0.95f)], Slot(k, "Bip001 Pelvis"),
                        16, 1, 0.68f);
                foreach (var sd in new[] { "L", "R" })
                {
                    var thigh = rig.World($"Bip001 {sd} Thigh");
                    var calf = rig.World($"Bip001 {sd} Calf");
                    var foot = rig.World($"Bip001 {sd} Foot");
                    // The thigh ends with the radius the calf starts with, 0.058, so the leg has
                    // no step at the knee. Each half follows its own bone.
                    k.Kit.Limb(k.Subs[0], thigh, calf, 0.08f * s, 0.058f * s, Slot(k, $"Bip001 {sd} Thigh"), 12, uvRect: new Vector4(0, 0.2f, 1, 0.6f));
                    // The leg stops 0.04 above the foot bone and the boot's shaft begins 0.14
                    // above it with a larger radius, so the boot covers the trouser end.
                    k.Kit.Limb(k.Subs[0], calf, foot + new Vector3(0, 0.04f * s, 0), 0.058f * s, 0.042f * s, Slot(k, $"Bip001 {sd} Calf"), 12, 0.15f,
                        uvRect: new Vector4(0, 0.2f, 1, 0.8f));
                }
                return k;
            }));

            var glove = TexturePainter.Leather(new Vector3(0.35f, 0.25f, 0.15f), 60 + n);
            yield return ($"{word}{n:d2}_hw",
                Piece(rig, $"{word}{n:d2}_hw", [("glove", new MaterialData { Name = "glove", Color = Vector4.One, Texture = glove })], k =>
            {
                foreach (var sd in new[] { "L", "R" })
                {
                    var hand = rig.World($"Bip001 {sd} Hand");
                    int slot = Slot(k, $"Bip001 {sd} Hand");
                    k.Kit.Ellipsoid(k.Subs[0], hand + new Vector3(0, -0.055f * s, 0.005f * s), new Vector3(0.038f, 0.062f, 0.024f) * s, slot, 12, 8);
                    // The thumb's x offsets are multiplied by minus the side, so it sits towards
                    // the body on both hands, and its z offsets put it in front.
                    float side = sd == "L" ? -1 : 1;
                    k.Kit.Limb(k.Subs[0], hand + new Vector3(side * -0.02f * s, -0.03f * s, 0.025f * s),
                        hand + new Vector3(side * -0.03f * s, -0.07f * s, 0.04f * s), 0.014f * s, 0.011f * s, slot, 8);
                }
                return k;
            }));

            var boot = TexturePainter.Leather(new Vector3(0.2f, 0.15f, 0.1f), 70 + n);
            yield return ($"{word}{n:d2}_bo",
                Piece(rig, $"{word}{n:d2}_bo", [("boot", new MaterialData { Name = "boot", Color = Vector4.One, Texture = boot })], k =>
            {
                foreach (var sd in new[] { "L", "R" })
                {
                    var foot = rig.World($"Bip001 {sd} Foot");
                    int slot = Slot(k, $"Bip001 {sd} Foot");
                    k.Kit.Limb(k.Subs[0], foot + new Vector3(0, 0.14f * s, 0), foot + new Vector3(0, -0.01f * s, 0), 0.056f * s, 0.054f * s, slot, 12);
                    // The foot runs from slightly behind the ankle to 0.15 in front of it. Shaft
                    // and foot share the Foot bone and Toe0 gets no vertices, so the boot does not
                    // flex when the toe turns.
                    k.Kit.Limb(k.Subs[0], foot + new Vector3(0, -0.02f * s, -0.03f * s), foot + new Vector3(0, -0.025f * s, 0.15f * s), 0.055f * s,
                        0.045f * s, slot, 12, 0.05f, 1, 0.7f, Vector3.UnitY);
                }
                return k;
            }));
        }
    }

    /// <summary>
    /// The working state of one piece while it is being built. Joints starts empty and grows as
    /// Slot is called; Subs holds the submesh index for each material, in the order the piece
    /// listed them.
    /// </summary>
    private sealed class PieceKit(MeshKit kit, List<string> joints, int[] subs)
    {
        public readonly MeshKit Kit = kit;
        public readonly List<string> Joints = joints;
        public readonly int[] Subs = subs;
    }

    private static ModelData Piece(Rig rig, string name, (string Name, MaterialData Mat)[] materials, Func<PieceKit, PieceKit> build)
    {
        var m = rig.NewModel(name);
        var kit = new MeshKit();
        var subs = new int[materials.Length];
        // Material and submesh are added in the same step, so index i means the same in both.
        for (int i = 0; i < materials.Length; i++) { m.Materials.Add(materials[i].Mat); subs[i] = kit.SubMesh(i); }
        var pk = build(new PieceKit(kit, [], subs));
        // Must come after build: the vertices hold slot numbers, and these only mean something
        // together with the finished joint list in its original order.
        rig.AttachSkinnedMesh(m, kit.Build(name, true), pk.Joints, name);
        return m;
    }

    /// <summary>The piece's bone slot of a bone, added on first use.</summary>
    private static int Slot(PieceKit k, string bone)
    {
        // Slots are local to the piece and are not the rig's bone indices. In the shirt, Spine
        // gets 0, Spine1 1 and Neck 2, then the left arm 3 and 4. Asking for a bone again returns
        // its first number, so sorting or trimming the list later would bind vertices to the wrong
        // bones.
        int slot = k.Joints.IndexOf(bone);
        if (slot < 0) { slot = k.Joints.Count; k.Joints.Add(bone); }
        return slot;
    }

    /// <summary>A one-handed sword: blade, guard and grip, with a blade-effect tag.</summary>
    public static ModelData Sword(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData
        {
            Name = "blade", Shader = "Custom/Normal-Specular", Color = Vector4.One,
            Texture = TexturePainter.Metal(new(0.8f, 0.82f, 0.9f), 90)
        });
        m.Materials.Add(new MaterialData { Name = "grip", Color = Vector4.One, Texture = TexturePainter.Leather(new(0.4f, 0.25f, 0.1f), 91) });
        var kit = new MeshKit();
        int blade = kit.SubMesh(0), grip = kit.SubMesh(1);
        // Held along -y from the hand tag, blade pointing forward-down like a hanging arm.
        kit.Box(grip, new(-0.02f, -0.02f, -0.1f), new(0.02f, 0.02f, 0.05f));
        kit.Box(grip, new(-0.09f, -0.025f, 0.05f), new(0.09f, 0.025f, 0.08f));
        kit.Box(blade, new(-0.03f, -0.008f, 0.08f), new(0.03f, 0.008f, 0.85f));
        m.Meshes.Add(kit.Build(name, false));
        // The empty root must be the first node, because the mesh and both tags name it by index
        // as Parent = 0.
        m.Nodes.Add(new ModelNode { Name = name });
        m.Nodes.Add(new ModelNode { Name = "mesh", Parent = 0, Mesh = 0 });
        // The two tags mark places along the blade, this one a little past its middle and the next
        // near the guard. If the blade's length changes, they have to be moved by hand.
        m.Nodes.Add(new ModelNode { Name = "tag_BF00", Parent = 0, Translation = new(0, 0, 0.5f) });
        m.Nodes.Add(new ModelNode { Name = "tag_BG0", Parent = 0, Translation = new(0, 0, 0.1f) });
        return m;
    }
}
