/*
 * Produces the numbered clips that Humanoid.Clips appends to its plain set. Clips loops over the
 * weapon classes and calls one builder method per kind of motion, which joins the kind's prefix
 * and the class digit into the clip name. The settings text is applied by Humanoid once both sets
 * are in one list, so its names must match those built here. Guard ties the motions together by
 * setting the weapon arm's angle in each.
 */
using Engine.Scene3D.Animation;
using static ContentBuilder.Models.ClipBuilder;

namespace ContentBuilder.Models;

/// <summary>
/// The weapon-specific tracks of the humanoid skeletons: ready, walk, run, block and be-hit for each
/// weapon class (the class number is the track's digit), on top of the plain set in <see cref="Humanoid"/>.
/// </summary>
internal static class HumanoidTracks
{
    /// <summary>Loop flags and foot codes of the tracks below, as the model template carries them.</summary>
    public const string ClipSettingsText =
        "; rdy3 loop; rdy4 loop; rdy5 loop; rdy6 loop; rdy7 loop; rdy8 loop"
        + "; wlk2 loop 0.25:foot 0.75:foot; wlk3 loop 0.25:foot 0.75:foot; wlk4 loop 0.25:foot 0.75:foot; wlk5 loop 0.25:foot 0.75:foot"
        + "; wlk6 loop 0.25:foot 0.75:foot; wlk7 loop 0.25:foot 0.75:foot; wlk8 loop 0.25:foot 0.75:foot"
        + "; run2 loop 0.175:foot 0.525:foot; run3 loop 0.175:foot 0.525:foot; run4 loop 0.175:foot 0.525:foot"
        + "; run5 loop 0.175:foot 0.525:foot; run6 loop 0.175:foot 0.525:foot; run7 loop 0.175:foot 0.525:foot";

    private const string P = "Bip001 Pelvis", S1 = "Bip001 Spine1";
    private const string LU = "Bip001 L UpperArm", RU = "Bip001 R UpperArm", LF = "Bip001 L Forearm", RF = "Bip001 R Forearm";
    private const string LT = "Bip001 L Thigh", RT = "Bip001 R Thigh", LC = "Bip001 L Calf", RC = "Bip001 R Calf";

    /// <summary>
    /// The ranges leave out the numbers that Humanoid makes itself: rdy1 and rdy2, wlk1, run1, run8
    /// and bak1. Block starts at 1 because the plain set has no blk clip.
    /// </summary>
    public static IEnumerable<AnimationClip> Clips(Rig rig)
    {
        for (int w = 3; w <= 8; w++) yield return Ready(rig, w).Build();
        for (int w = 2; w <= 8; w++) yield return Walk(rig, "wlk" + w, 1f, 25, w).Build();
        for (int w = 2; w <= 7; w++) yield return Walk(rig, "run" + w, 0.7f, 45, w).Build();
        for (int w = 1; w <= 8; w++) yield return Block(rig, w).Build();
        for (int w = 2; w <= 8; w++) yield return BeHit(rig, w).Build();
    }

    /// <summary>How high the weapon arm is held for a weapon class (degrees forward).</summary>
    private static float Guard(int w) => 30 + 6 * w;

    /// <summary>
    /// The weapon arm rises with the class, from 48 degrees for 3 to 78 for 8. Class 6 also lifts
    /// the other arm, to 80 instead of 30.
    /// </summary>
    private static ClipBuilder Ready(Rig rig, int w) =>
        new ClipBuilder(rig, "rdy" + w, 1f)
            .Rotate(LT, _ => new(-20, 0, 0)).Rotate(RT, _ => new(10, 0, 0)).Rotate(LC, _ => new(25, 0, 0)).Rotate(RC, _ => new(25, 0, 0))
            .Rotate(RU, _ => new(-Guard(w), 0, 10)).Rotate(RF, _ => new(-40 - 2 * w, 0, 0))
            .Rotate(LU, _ => new(w == 6 ? -80 : -30, 0, -10)).Rotate(LF, _ => new(-40, 0, 0))
            .Move(P, p => new(0, -0.08f - 0.01f * Wave(p), 0));

    /// <summary>
    /// The leg angle sets the free arm, lean and dip as well: 25 leans the trunk by 5 degrees, 45
    /// by 9. The weapon arm does not swing but stays at 60 percent of its guard.
    /// </summary>
    private static ClipBuilder Walk(Rig rig, string name, float len, float leg, int w) =>
        new ClipBuilder(rig, name, len)
            .Rotate(LT, p => new(-leg * Wave(p), 0, 0)).Rotate(RT, p => new(leg * Wave(p), 0, 0))
            .Rotate(LC, p => new(leg * 0.8f * MathF.Max(0, Wave(p + 0.25f)), 0, 0)).Rotate(RC, p => new(leg * 0.8f * MathF.Max(0, -Wave(p + 0.25f)), 0, 0))
            .Rotate(LU, p => new(leg * 0.7f * Wave(p), 0, -8)).Rotate(RU, _ => new(-Guard(w) * 0.6f, 0, 8))
            .Rotate(RF, _ => new(-30, 0, 0)).Rotate(S1, _ => new(leg / 5, 0, 0))
            .Move(P, p => new(0, -leg / 900 * MathF.Abs(Wave(p)), 0));

    private static ClipBuilder Block(Rig rig, int w) =>
        new ClipBuilder(rig, "blk" + w, 0.6f)
            .Rotate(RU, p => new(-(Guard(w) + 50) * Bump(p), 0, 10 + 20 * Bump(p))).Rotate(RF, p => new(-70 * Bump(p), 0, 0))
            .Rotate(LU, p => new(-60 * Bump(p), 0, -10)).Rotate(S1, p => new(-8 * Bump(p), 0, 0))
            .Move(P, p => new(0, -0.05f * Bump(p), 0));

    /// <summary>
    /// Same trunk motion as bak1, but the arm starts from its guard and sinks to half of it where
    /// Bump is 1, so class 4 goes from 54 degrees to 27.
    /// </summary>
    private static ClipBuilder BeHit(Rig rig, int w) =>
        new ClipBuilder(rig, "bak" + w, 0.4f)
            .Rotate(S1, p => new(-15 * Bump(p), 8 * Bump(p), 0)).Rotate(RU, p => new(-Guard(w) * (1 - 0.5f * Bump(p)), 0, 10));
}
