/*
 * Runs the 3D world renderer for twenty frames in a native window and judges the result by reading
 * pixels back. The test loads and populates a scene, attaches the renderer to the host, renders a
 * second camera into a small texture, and takes a screenshot near the end of the run. The order
 * matters: the host exists before the renderer attaches, the renderer before the portrait is
 * requested, and pixels are read only after the host stops. The last checks project a point on the
 * humanoid through the main camera, so camera, model placement and drawing have to agree.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Raylib.Render3D;
using Engine.Scene;
using Engine.Scene3D;
using TestSupport;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Scene3D;

/// <summary>
/// Renders the sample map with a dressed humanoid running, in a real window on a virtual display,
/// and checks the screenshot: not blank, and the model's shirt where the camera projects its chest.
/// Skipped where no virtual display or GL can be started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class WorldScreenshotTests(ITestOutputHelper output) : EngineTest
{
    private const int Width = 640, Height = 360;

    /// <summary>Both drawing paths: the shaders, and the CPU fallback (no textures: pictures' average colours).</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sample_map_with_a_running_humanoid_renders_where_the_camera_says(bool cpuPath) => VirtualDisplay.Required(() => Run(cpuPath));

    private void Run(bool cpuPath)
    {
        using var window = WindowOnDisplay.Open(output, Width, Height, "World");
        var backend = window.Backend;
        // A fresh GUID keeps the two theory cases, and other runs on the machine, from sharing a
        // folder and reading each other's screenshot.
        string dir = Path.Combine(Path.GetTempPath(), "world-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "world.png");
        try
        {
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            SampleContent.Install();
            var scene = AssetBundle.LoadFromStream(new MemoryStream(SampleContent.SceneBundle("m01")), "m01")!.LoadAsset<SceneAsset>("m01", AssetKind.Scene)!;
            SampleContent.Spawn(scene.Contents);
            var role = SampleContent.DressedHumanoid();
            var terrain = Terrain.ActiveTerrain!;
            var at = new Vector3(32, 0, 30);
            // The height comes from the terrain, so the chest point computed from this position
            // later still lies on the model when the ground there is not at zero.
            at.Y = terrain.SampleHeight(at);
            role.Transform.Position = at;
            role.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing the camera
            role.GetComponent<Animator>()!.Play("run1");
            using var renderer = World3DRenderer.Attach(host);
            renderer.ForceCpuPath = cpuPath;

            // A portrait camera: off, drawing only the "Fashion" layer into a texture when asked.
            var fashion = LayerMask.NameToLayer("Fashion");
            var model = SampleContent.DressedHumanoid("female");
            // The camera below draws by layer mask, so the whole hierarchy is moved to the layer
            // and not just the root object.
            foreach (var t in model.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = fashion;
            model.Transform.Position = new Vector3(0, 0, -250);
            var portraitObj = new GameObject("HeadIconCamera");
            portraitObj.Transform.Position = new Vector3(0, 1.55f, -248.8f);
            // The camera stands 1.2 units from the model (-248.8 against -250) at head height; the
            // half turn points it back at the face.
            portraitObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var portrait = portraitObj.AddComponent<Camera>();
            portrait.CullingMask = 1 << fashion;
            portrait.FieldOfView = 30;
            portrait.ClearFlags = CameraClearFlags.SolidColor;
            // Zero alpha in the background is what lets the coverage count below tell the model
            // from empty space.
            portrait.BackgroundColor = Vector4.Zero;
            portrait.TargetTexture = new Engine.Scene3D.Rendering.RenderTexture(64, 64);
            portrait.Enabled = false;
            // The camera is disabled first, so this request is the one render it gets; the
            // RenderCount check after twenty frames would fail if the frame loop drew it too.
            portrait.Render();

            const int frames = 20;
            host.MaxFrames = frames;
            // The equality test limits the capture to a single value of the frame count, 19, while
            // the loop is still running and the window can be read.
            host.AddFrameCallback(() => { if (host.FramesRun == frames - 1) backend.Window.TakeScreenshot(shot); });
            host.Run();
            output.WriteLine($"triangles {renderer.TrianglesDrawn}, renderers {renderer.RenderersDrawn}");

            var picture = new Engine.UI.Image("portrait", 64, 64);
            Assert.True(portrait.TargetTexture.ReadPixels(picture));
            Assert.Equal(1, portrait.TargetTexture.RenderCount); // rendered once, on request
            Assert.NotEqual(0u, portrait.TargetTexture.NativeHandle);
            int covered = 0;
            // Alpha is the fourth byte of each RGBA pixel, hence the start at 3 and the step of 4.
            for (int i = 3; i < picture.Rgba.Length; i += 4) if (picture.Rgba[i] == 255) covered++;
            // For 64 × 64 pixels the accepted range is 409 to 3584 opaque ones, which rejects both
            // an empty texture and a filled one.
            Assert.InRange(covered, 64 * 64 / 10, 64 * 64 - 64 * 8); // the face covers part of it, the rest stays transparent

            Assert.True(File.Exists(shot), "no screenshot was written");
            if (Environment.GetEnvironmentVariable("WORLD_SHOT_COPY") is { Length: > 0 } keep) File.Copy(shot, keep, true);
            var img = RL.LoadImage(shot);
            try
            {
                Assert.Equal(Width, img.Width);
                Assert.Equal(Height, img.Height);
                var colours = new HashSet<int>();
                // Sampling each seventh pixel reads 52 rows of 92 columns, enough to notice a flat
                // picture without visiting them all.
                for (int y = 0; y < Height; y += 7)
                    for (int x = 0; x < Width; x += 7)
                    {
                        var c = RL.GetImageColor(img, x, y);
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                    }
                Assert.True(colours.Count > 20, $"the picture has only {colours.Count} colours");

                var cam = Camera.Main!;
                var chest = at + new Vector3(0, 1.2f, 0);
                var sp = cam.WorldToScreenPoint(chest);
                // Screen points count Y upwards from the bottom but image rows run down from the
                // top: a screen Y of 0 becomes row 359.
                int px = (int)sp.X, py = Height - 1 - (int)sp.Y;
                var hit = RL.GetImageColor(img, px, py);
                output.WriteLine($"chest at pixel ({px}, {py}): {hit.R},{hit.G},{hit.B}");
                // The male shirt is blue; grass is green and the sky a pale grey-blue.
                Assert.True(hit.B > 100 && hit.R < 100 && hit.B > hit.G + 30, $"pixel ({px}, {py}) is {hit.R},{hit.G},{hit.B}, not the shirt");
                var beside = RL.GetImageColor(img, Math.Min(Width - 1, px + 60), py);
                Assert.False(beside.B > 100 && beside.R < 100 && beside.B > beside.G + 30, "the shirt colour is everywhere");
            }
            finally { RL.UnloadImage(img); }
        }
        finally
        {
            // The window closes before the engine state is reset. The using declaration disposes
            // it again on leaving the method, so Dispose has to accept a second call.
            window.Dispose();
            EngineState.Reset();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
