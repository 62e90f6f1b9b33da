/*
 * Builds the content bundles into a temporary folder, runs an engine host on a real window, has
 * SeleRoleMgr load the selection map and stand one role in it, then reads pixels back from a saved
 * screenshot. The order matters: bundles before the asset set-up, the host before the renderer,
 * the loaded scene before the role, and some frames before the shot. The main camera turns the
 * chest's world position into a pixel, which must have the shirt's colour while a second pixel
 * beside it must not.
 */
using System.Numerics;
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
/// Opens the selection scene from the built bundles in a real window on a virtual display, puts a
/// role's dressed model at the selection point and checks the screenshot for the model's shirt
/// where the scene's camera projects its chest. Skipped where no virtual display or GL can be
/// started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class SelectSceneScreenshotTests(ITestOutputHelper output) : ClientTest
{
    private const int Width = 640, Height = 360;

    [SkippableFact]
    public void The_selection_scene_shows_the_chosen_role() => VirtualDisplay.Required(Run);

    private void Run()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        using var data = new TempData();
        Builder.Write(ClientStage.Content.Value, Path.Combine(data.Root, "data"));
        string shot = Path.Combine(data.Root, "select.png");
        using var window = WindowOnDisplay.Open(output, Width, Height, "Select");
        var backend = window.Backend;
        try
        {
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            ModelAssets.Install();
            AssetLoads.Install(host);
            using var renderer = World3DRenderer.Attach(host);

            var mgr = SeleRoleMgr.Instance;
            mgr.OpenMap("select", ESelectState.ESelect_Role);
            // At most 200 frames are spent on the load, so a scene that does not load fails on the
            // assert below instead of hanging the run.
            for (int i = 0; i < 200 && !mgr.SceneLoaded; i++) host.RunFrame();
            Assert.True(mgr.SceneLoaded, "the selection scene did not load");
            mgr.CreateRole(
                new tagSimRole { dwRoleID = 10, szRoleName = "Alpha", Avatar = new tagAvatarAtt { Sex = ERoleSex.ERS_Man, FaceID = 1, HairID = 1 } },
                new Player());
            mgr.ChangeChooseRole(0, -1);
            for (int i = 0; i < 19; i++) { host.RunFrame(); mgr.Update(); }
            // The capture runs inside the next RunFrame, so the file can be checked as soon as
            // that call returns.
            host.AddFrameCallback(() => backend.Window.TakeScreenshot(shot));
            host.RunFrame();
            output.WriteLine($"triangles {renderer.TrianglesDrawn}, renderers {renderer.RenderersDrawn}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            if (Environment.GetEnvironmentVariable("SELECT_SHOT_COPY") is { Length: > 0 } keep) File.Copy(shot, keep, true);

            var img = RL.LoadImage(shot);
            try
            {
                var cam = Camera.Main!;
                var chest = SeleRoleMgr.RolePosition + new Vector3(0, 1.2f * SeleRoleMgr.RoleScale, 0);
                var sp = cam.WorldToScreenPoint(chest);
                // The camera's screen Y counts up from the bottom and image rows count down from
                // the top: Y = 100 becomes row 360 - 1 - 100 = 259.
                int px = (int)sp.X, py = Height - 1 - (int)sp.Y;
                var hit = RL.GetImageColor(img, px, py);
                output.WriteLine($"chest at pixel ({px}, {py}): {hit.R},{hit.G},{hit.B}");
                // The male shirt is blue; the ground is green and the sky grey-blue.
                Assert.True(hit.B > 100 && hit.R < 100 && hit.B > hit.G + 30, $"pixel ({px}, {py}) is {hit.R},{hit.G},{hit.B}, not the shirt");
                // Looks 120 pixels to the right, held to the last column, 639, so the read stays
                // inside the image.
                var beside = RL.GetImageColor(img, Math.Min(Width - 1, px + 120), py);
                Assert.False(beside.B > 100 && beside.R < 100 && beside.B > beside.G + 30, "the shirt colour is everywhere");
            }
            finally { RL.UnloadImage(img); }
        }
        finally
        {
            // The window closes here so that it is gone before the engine state is reset. Its
            // using calls Dispose a second time when the method ends, so Dispose must bear two
            // calls.
            window.Dispose();
            EngineState.Reset();
        }
    }
}
