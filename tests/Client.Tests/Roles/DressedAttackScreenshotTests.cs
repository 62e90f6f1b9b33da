/*
 * Renders a dressed role in mid-attack and judges the result by the colours in a screenshot. Run
 * writes the sample content, opens the window, loads the selection scene and dresses its own
 * player there. It then holds the swing at a fixed pose and takes the picture. Mount points and
 * bones are projected to pixels through the main camera, so the colour checks follow the model
 * instead of fixed coordinates. The world-space player is not updated by the host here, so each
 * posed frame is paired with a call to Update.
 */
using System.Numerics;
using Client.Data;
using Client.Login;
using Client.Roles;
using Client.Tests.Resource;
using ContentBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.Raylib.Render3D;
using Engine.Scene3D;
using TestSupport;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Client.Tests.Roles;

/// <summary>
/// A role dressed in the sample items swings its glowing dragon blade in the selection scene, in a
/// real window on a virtual display; the screenshot must show the glow around the raised blade and
/// the shirt on the chest. Skipped where no virtual display or GL can be started, unless
/// REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class DressedAttackScreenshotTests(ITestOutputHelper output) : ClientTest
{
    /// <summary>
    /// The image checks use these too: Height flips the projected rows, and both bound the pixel
    /// scans.
    /// </summary>
    private const int Width = 640, Height = 360;

    [SkippableFact]
    public void A_dressed_role_swings_a_glowing_weapon() => VirtualDisplay.Required(Run);

    /// <summary>
    /// Flare and effect default to none, so of the items worn below only the right-hand blade asks
    /// for a glow.
    /// </summary>
    private static tagEquipDisplay Display(EAvatarElement slot, int typeId, byte flare = 0, EEquipEffect effect = EEquipEffect.EEE_Null) =>
        new() { TypeID = typeId, DisplayPos = slot, FlareVal = flare, EquipEffect = effect };

    private void Run()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        using var data = new TempData();
        Builder.Write(ClientStage.Content.Value, Path.Combine(data.Root, "data"));
        string shot = Path.Combine(data.Root, "attack.png");
        using var window = WindowOnDisplay.Open(output, Width, Height, "Attack");
        var backend = window.Backend;
        try
        {
            // The loaders and the renderer attach to this host, so it has to exist before them.
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            ModelAssets.Install();
            AssetLoads.Install(host);
            ItemProtoData.Instance.LoadFromFile();
            GameSet.Instance.m_vecSettings[EGameSettings.EffectDetail] = 4;
            // Declared inside the try, so it is released before the finally block closes the
            // window it draws to.
            using var renderer = World3DRenderer.Attach(host);

            var mgr = SeleRoleMgr.Instance;
            mgr.OpenMap("select", ESelectState.ESelect_Role);
            // The scene loads over several frames. The cap of 200 turns a load that never finishes
            // into a failed assertion instead of a hang.
            for (int i = 0; i < 200 && !mgr.SceneLoaded; i++) host.RunFrame();
            Assert.True(mgr.SceneLoaded, "the selection scene did not load");

            var equip = new tagAvatarEquip();
            foreach (var d in new[]
            {
                Display(EAvatarElement.EAE_Upper, 1102), Display(EAvatarElement.EAE_Lower, 1106), Display(EAvatarElement.EAE_Glove, 1104),
                Display(EAvatarElement.EAE_Head, 1103), Display(EAvatarElement.EAE_LWeapon, 1108),
                Display(EAvatarElement.EAE_RWeapon, 1110, 6, EEquipEffect.EEE_Simple),
            }) equip.Set((byte)d.DisplayPos, d);
            var p = new Player { ID = 10 };
            // Scale, position and yaw are set before the model exists and take effect when
            // LoadAvatar creates it.
            p.SetScale(SeleRoleMgr.RoleScale, SeleRoleMgr.RoleScale, SeleRoleMgr.RoleScale);
            p.SetPos(SeleRoleMgr.RolePosition, true);
            p.SetYaw(180);
            p.LoadAvatar(new tagAvatarAtt { Sex = ERoleSex.ERS_Man, FaceID = 1, HairID = 1 }, equip, false);
            var node = p.m_pAvatarNode;
            // The blade must be in the hand before the swing, since in its holster it would not
            // follow the arm. The assertion on tag_RHd confirms it.
            node.HandUpWeapon(WeaponInHandState.right);
            node.SetWeaponFlare(2);
            node.SetAllEffectState(true);
            node.PlayBladeFlare(true);
            var blade = node.GetElementMainMdl(EAvatarElement.EAE_RWeapon)!;
            Assert.Equal("tag_RHd", blade.Transform.Parent!.GameObject.Name);

            // Stand a moment so the glow fills in, then show the swing where the blade is raised, a third into the stroke.
            node.PlayTrack(EAniType.EAT_Stand, EAniPart.EAP_All, "rdy2", false, 0, 0.2f, EPriority.EPri_Normal, false);
            for (int i = 0; i < 30; i++) { host.RunFrame(); p.Update(); }
            node.PlayTrack(EAniType.EAT_Attack, EAniPart.EAP_All, "atk1", true, 0.36f, 0.2f, EPriority.EPri_Normal, false);
            // Stops the animation at its starting offset, so the 30 frames that follow let the
            // effects go on while the pose holds still, and the picture does not depend on timing.
            node.GetResource()!.Speed = 0;
            for (int i = 0; i < 30; i++) { host.RunFrame(); p.Update(); }
            // The callback only runs as part of a frame, so the RunFrame after it is what writes
            // the file.
            host.AddFrameCallback(() => backend.Window.TakeScreenshot(shot));
            host.RunFrame();
            output.WriteLine($"triangles {renderer.TrianglesDrawn}, renderers {renderer.RenderersDrawn}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            // Set this variable to a path to keep the picture, since the one in the temporary
            // folder is not meant to outlast the test.
            if (Environment.GetEnvironmentVariable("ATTACK_SHOT_COPY") is { Length: > 0 } keep) File.Copy(shot, keep, true);

            var cam = Camera.Main!;
            Vector2 Pixel(Vector3 world)
            {
                var sp = cam.WorldToScreenPoint(world);
                // The camera counts rows from the bottom and the image from the top: with a height
                // of 360, row 0 becomes 359.
                return new(sp.X, Height - 1 - sp.Y);
            }
            var tip = Pixel(blade.Transform.FindDeep("tag_BF00")!.Position);
            var shoulder = Pixel(node.GetBone("Bip001 R UpperArm")!.Position);
            // A point 1.2 model units above the role's position, multiplied by the role's scale to
            // match the enlarged model.
            var chest = Pixel(SeleRoleMgr.RolePosition + new Vector3(0, 1.2f * SeleRoleMgr.RoleScale, 0));
            output.WriteLine($"blade at {tip}, shoulder at {shoulder}, chest at {chest}");
            // Mid-swing the blade is raised above the shoulder.
            Assert.True(tip.Y < shoulder.Y, $"the blade ({tip}) is not raised above the shoulder ({shoulder})");

            var img = RL.LoadImage(shot);
            try
            {
                // Near-white sparks are the glow (the lit blade itself stays below that); gold ones the dragon effect.
                static bool Glow(Raylib_cs.Color c) => c.R > 225 && c.G > 230 && c.B > 240;
                static bool Gold(Raylib_cs.Color c) => c.R > 230 && c.G is > 150 and < 220 && c.B < 90;
                // Counts matching pixels in a square around the point, cut off at the image's
                // edges. The far edge is excluded, so radius 30 around (30, 30) covers 0 to 59 on
                // both axes.
                int Count(Vector2 at, int radius, Func<Raylib_cs.Color, bool> test)
                {
                    int n = 0;
                    for (int y = Math.Max(0, (int)at.Y - radius); y < Math.Min(Height, (int)at.Y + radius); y++)
                        for (int x = Math.Max(0, (int)at.X - radius); x < Math.Min(Width, (int)at.X + radius); x++)
                            if (test(RL.GetImageColor(img, x, y))) n++;
                    return n;
                }
                var dragonAt = Pixel(blade.Transform.FindDeep("tag_BG0")!.Position);
                // The corner is the control: it must hold no pixel of either colour, which shows
                // that the sky or scenery there does not pass for an effect.
                int glow = Count(shoulder, 140, Glow), gold = Count(dragonAt, 30, Gold), corner = Count(new(30, 30), 30, Glow) + Count(new(30, 30), 30, Gold);
                output.WriteLine($"glow pixels {glow}, gold pixels near the dragon mount {dragonAt}: {gold}, in the corner {corner}");
                Assert.True(glow >= 6, $"only {glow} glow pixels around the role");
                Assert.True(gold >= 3, $"only {gold} dragon pixels at the blade's guard");
                Assert.Equal(0, corner);
                var shirt = RL.GetImageColor(img, (int)chest.X, (int)chest.Y);
                output.WriteLine($"chest: {shirt.R},{shirt.G},{shirt.B}");
                // The armour is the second, green-blue shirt: darker than the sky, bluer than the grass.
                Assert.True(shirt.R < 80 && shirt.G > shirt.R + 20 && shirt.B > shirt.G, $"the chest is {shirt.R},{shirt.G},{shirt.B}, not the armour");
            }
            finally { RL.UnloadImage(img); }
        }
        finally
        {
            // The window is closed before the engine's global state is reset, and both happen
            // after a failure too, so later tests start afresh.
            window.Dispose();
            EngineState.Reset();
        }
    }
}
