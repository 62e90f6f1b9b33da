using System.Numerics;
using Engine.Core;
using Engine.Raylib.Render3D;
using Engine.Raylib.UI;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Models;
using Engine.Scene3D.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using Engine.UI.Text;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests.Scene3D;

/// <summary>
/// What the drawing step of a real window allocates once the world is up: nothing when a model
/// comes into view for the first time or again after a long while unseen, and nothing when glyphs at
/// new sizes are uploaded. Skipped where no virtual display or GL can be started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class DrawAllocationTests(ITestOutputHelper output) : EngineTest
{
    private const int Size = 96;

    [SkippableFact]
    public void A_model_coming_into_view_first_or_again_after_long_unseen_costs_the_draw_nothing() => VirtualDisplay.Required(RunModels);

    [SkippableFact]
    public void Glyphs_at_new_sizes_are_uploaded_without_allocating() => VirtualDisplay.Required(RunGlyphs);

    private static MeshData Cube()
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        var mesh = new MeshData { Name = "cube", Positions = p, Normals = [.. p.Select(Vector3.Normalize)] };
        int[] faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
        mesh.SubMeshes.Add(new SubMesh { Indices = faces });
        return mesh;
    }

    private void RunModels()
    {
        using var window = WindowOnDisplay.Open(output, Size, Size, "Models");
        var backend = window.Backend;
        try
        {
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            Application.TargetFrameRate = 0; // the frames past two sweeps of unseen meshes, as fast as they draw
            SampleContent.Install();
            var material = new Material(Shader.Find(MaterialData.DefaultShader)!) { Color = new Vector4(0.8f, 0.3f, 0.2f, 1) };
            MeshRenderer Box(string name, Vector3 at)
            {
                var go = new GameObject(name);
                go.Transform.Position = at;
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = Cube(); // a mesh of its own: its device copy is its own
                r.SharedMaterial = material;
                return r;
            }
            var ahead = Box("ahead", new Vector3(0, 0, 4));
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            using var renderer = World3DRenderer.Attach(host);
            long start = 0, drawn = 0;
            bool measuring = false;
            host.AddDrawHook(int.MinValue, _ => start = GC.GetAllocatedBytesForCurrentThread());
            host.AddDrawHook(int.MaxValue, _ => { if (measuring) drawn += GC.GetAllocatedBytesForCurrentThread() - start; });

            host.RunFrames(3);
            Skip.IfNot(renderer.UsesShaders, "no shader path: " + renderer.FallbackReason);
            Assert.True(ahead.IsVisible);
            // Added later, as a role arriving is, and out of view.
            var behind = Box("behind", new Vector3(0, 0, -4));
            Box("beside it", new Vector3(3, 0, -4));
            host.RunFrames(2);
            Assert.False(behind.IsVisible);

            long Turn(Vector3 forward, MeshRenderer comes, int frames)
            {
                cam.Transform.Forward = forward;
                drawn = 0;
                measuring = true;
                host.RunFrames(frames);
                measuring = false;
                Assert.True(comes.IsVisible, comes.GameObject.Name + " not drawn");
                return drawn;
            }
            // Never drawn before: its drawing data and device copy were made the frame it appeared.
            Assert.Equal(0, Turn(-Vector3.UnitZ, behind, 3));
            host.RunFrames(960);
            // Unseen past two sweeps: still in the scene, so still on the device.
            Assert.Equal(0, Turn(Vector3.UnitZ, ahead, 3));
            Assert.True(renderer.TrianglesDrawn >= 12);
        }
        finally
        {
            window.Dispose();
            EngineState.Reset();
        }
    }

    private void RunGlyphs()
    {
        using var window = WindowOnDisplay.Open(output, Size * 4, Size * 3, "Glyphs");
        var backend = window.Backend;
        try
        {
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            Application.TargetFrameRate = 0;
            using var drawer = new RaylibUIDrawer();
            long replayed = 0;
            bool measuring = false;
            UISystem.Install(host, list =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                drawer.Draw(list);
                if (measuring) replayed += GC.GetAllocatedBytesForCurrentThread() - before;
            });
            var font = UiFixtures.NewFont();
            UILabel.DefaultFont = font;
            var root = new GameObject("UI Root(2D)").AddComponent<UIRoot>();
            var panel = new GameObject("tips");
            panel.Transform.SetParent(root.Transform, false);
            panel.AddComponent<UIPanel>();
            var go = new GameObject("hit");
            go.Transform.SetParent(panel.Transform, false);
            var label = go.AddComponent<UILabel>();
            label.FontSize = 36;
            label.Overflow = TextOverflow.ResizeFreely;
            label.Text = "1234567890";
            label.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            host.RunFrames(2); // the first upload of the page

            // A hit number growing: every frame new glyphs, each size's rows further down the page.
            measuring = true;
            int versions = font.Atlas.GetPage(0).Version;
            for (float s = 0.5f; s <= 3f; s += 0.02f)
            {
                label.Transform.LocalScale = new Vector3(s, s, 1);
                host.RunFrames(1);
            }
            Assert.True(font.Atlas.GetPage(0).Version > versions + 200, "few new glyphs were drawn");
            Assert.Equal(0, replayed);
        }
        finally
        {
            window.Dispose();
            EngineState.Reset();
        }
    }
}
