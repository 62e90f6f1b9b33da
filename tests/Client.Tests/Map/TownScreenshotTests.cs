/*
 * Draws one scene twice, without and then with an outline target, and judges the two screenshots
 * by their pixels. Run goes through it in order: open the window, fill the model library, build
 * the map, place the figures and the camera, draw some frames, take both pictures, then check
 * texture, fog and ring. Spawn and Dressed build the figures from one shared list of generated
 * assets. World points are turned into pixels with the camera that drew them, so the camera and
 * the role must not be moved between the shots and the checks.
 */
using System.Numerics;
using Client.Map;
using ContentBuilder.Models;
using Engine.Assets;
using Engine.Core;
using Engine.Raylib.Render3D;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Models;
using TestSupport;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Client.Tests.Map;

/// <summary>
/// The village map with a dressed role, the monster and the NPC in a real window on a virtual
/// display, drawn with the shaders, checked by pixels: the role's body is textured (hundreds of
/// colours, not a few flat shades), distant ground lies nearer the fog colour than near ground,
/// and with the outline effect on the role a ring of the outline colour appears around it and
/// nowhere else. Skipped where no virtual display or GL can be started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class TownScreenshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// The size of the window and of the screenshots; the pixel loops, the clamping and the flip of
    /// y all depend on it.
    /// </summary>
    private const int Width = 640, Height = 360;

    [SkippableFact]
    public void The_town_is_textured_lit_fogged_and_outlines_the_chosen_role() => VirtualDisplay.Required(Run);

    /// <summary>
    /// Built once, on first use, so a run that is skipped for want of Linux or a display does not
    /// pay for generating the assets.
    /// </summary>
    private static readonly Lazy<List<ContentBuilder.Builder.Asset>> Assets = new(() => GeneratedContent.Assets().ToList());

    private static GameObject Spawn(string path)
    {
        // The path is the bundle, a slash and the asset's name; First throws when no object
        // template matches.
        var a = Assets.Value.First(x => x.Kind == AssetKind.ObjectTemplate && x.Bundle + "/" + x.Name == path);
        var t = ObjectTemplate.Read(a.Name, a.Bytes);
        return TemplateInstantiator.Instantiate(t.Root, null, t.Root.Name);
    }

    private static GameObject Dressed(string sex)
    {
        var skel = Spawn($"data/model/{sex}/{sex}_skeleton");
        var pieces = new List<SkinnedMeshRenderer>();
        foreach (var p in new[] { "00_hr", "00_fc", "01_ss", "01_xs", "01_hw", "01_bo" })
        {
            var piece = Spawn($"data/model/{sex}/{sex}{p}");
            // The pieces only lend their meshes to the combined skeleton and must not be drawn
            // themselves. Being inactive, they are found below only because the search is told to
            // include inactive objects.
            piece.SetActive(false);
            pieces.Add(piece.GetComponentInChildren<SkinnedMeshRenderer>(true)!);
        }
        SkinnedMeshRenderer.Combine(skel, pieces);
        return skel;
    }

    private void Run()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        using var window = WindowOnDisplay.Open(output, Width, Height, "Town");
        var backend = window.Backend;
        string dir = Path.Combine(Path.GetTempPath(), "town-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string plain = Path.Combine(dir, "plain.png"), outlined = Path.Combine(dir, "outlined.png");
        try
        {
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            Scene3DComponents.Register();
            // Models are stored under bundle and name before the map or a figure is instantiated,
            // so they are there when a template's objects look for them.
            foreach (var a in Assets.Value)
                if (a.Kind == AssetKind.Model) ModelLibrary.Add(a.Bundle + "/" + a.Name, GltfModelReader.TryRead(a.Bytes, a.Name)!);
            var scene = Assets.Value.First(x => x.Kind == AssetKind.Scene && x.Name == GeneratedContent.MapName);
            var map = ObjectTemplate.Read(scene.Name, scene.Bytes);
            TemplateInstantiator.Instantiate(map.Root, null, map.Root.Name);
            var terrain = Terrain.ActiveTerrain!;
            // Takes the height from the terrain, so that figures and sampled points lie on the
            // ground wherever it rises or falls.
            Vector3 Ground(float x, float z) => new(x, terrain.SampleHeight(new Vector3(x, 0, z)), z);

            var role = Dressed("male");
            var at = Ground(32, 50);
            role.Transform.Position = at;
            role.GetComponent<Animator>()!.Play("std1");
            var monster = Spawn("data/model/sprite/z11");
            monster.Transform.Position = Ground(29.6f, 48.5f);
            monster.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            var npc = Spawn("data/model/sprite/z2");
            npc.Transform.Position = Ground(34.6f, 47.5f);

            var cam = Camera.Main!;
            // The camera stands 5.4 in front of the role at z 55.4 and looks back towards lower z.
            // The far ground sampled later, at z 8, is about 48 away, well within the far plane.
            cam.Transform.Position = at + new Vector3(0, 1.8f, 5.4f);
            cam.Transform.Rotation = Transform.FromEuler(new Vector3(6, 180, 0));
            cam.FarClipPlane = 120;
            // The effect is on the camera for both pictures but has no target in the first, so the
            // difference between them comes from the target and not from adding the effect.
            var outline = cam.GameObject.AddComponent<OutlinePostEffectCmdBuffer>();
            using var renderer = World3DRenderer.Attach(host);

            for (int i = 0; i < 10; i++) host.RunFrame();
            // Stops with the renderer's own reason when the shaders are not in use, instead of
            // failing later on a puzzling pixel count.
            Assert.True(renderer.UsesShaders, "drawn on the CPU path: " + renderer.FallbackReason);
            host.AddFrameCallback(() => backend.Window.TakeScreenshot(plain));
            host.RunFrame();
            outline.SetTargetObject(role);
            host.AddFrameCallback(() => backend.Window.TakeScreenshot(outlined));
            host.RunFrame();
            output.WriteLine($"triangles {renderer.TrianglesDrawn}, renderers {renderer.RenderersDrawn}");
            // The folder is deleted at the end, so a picture is kept by naming a destination in
            // the environment; an unset or empty variable copies nothing.
            foreach (var (name, path) in new[] { ("TOWN_SHOT_COPY", plain), ("TOWN_OUTLINE_SHOT_COPY", outlined) })
                if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } keep) File.Copy(path, keep, true);

            var a0 = RL.LoadImage(plain);
            var a1 = RL.LoadImage(outlined);
            try
            {
                (int X, int Y) Px(Vector3 world) { var s = cam.WorldToScreenPoint(world); return ((int)s.X, Height - 1 - (int)s.Y); }

                // Textures: the body from the knees to the crown, inside the shoulders.
                var (lx, ty) = Px(at + new Vector3(0.12f, 1.8f, 0));
                // Px flips y, since the camera counts it from the bottom and the picture from the
                // top: y 0 becomes row 359. The loops below sort the two corners, so it does not
                // matter which one lands left or on top.
                var (rx, by) = Px(at + new Vector3(-0.12f, 0.5f, 0));
                var colours = new HashSet<int>();
                for (int y = Math.Min(ty, by); y <= Math.Max(ty, by); y++)
                    for (int x = Math.Min(lx, rx); x <= Math.Max(lx, rx); x++)
                    {
                        var c = RL.GetImageColor(a0, x, y);
                        // Packs the three channels into one number so that the set counts distinct
                        // colours; 255, 128, 0 becomes 0xFF8000. Alpha is left out.
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                    }
                output.WriteLine($"body ({lx},{ty})-({rx},{by}): {colours.Count} colours");
                Assert.True(colours.Count > 300, $"the body shows only {colours.Count} colours");

                // Fog: far ground is nearer the fog colour than near ground.
                var fog = Engine.Scene3D.Rendering.RenderSettings.FogColor;
                // Averages a square of 5 by 5 pixels to even out the ground's texture, then
                // divides by 25 × 255 to get channels from 0 to 1 like the fog colour. Coordinates
                // are clamped to the picture, so a point outside it would quietly sample the edge;
                // hence the check on far.Y below.
                float FogDistance((int X, int Y) p)
                {
                    float r = 0, g = 0, b = 0; int n = 0;
                    for (int dy = -2; dy <= 2; dy++)
                        for (int dx = -2; dx <= 2; dx++)
                        {
                            var c = RL.GetImageColor(a0, Math.Clamp(p.X + dx, 0, Width - 1), Math.Clamp(p.Y + dy, 0, Height - 1));
                            r += c.R; g += c.G; b += c.B; n++;
                        }
                    return Vector3.Distance(new Vector3(r, g, b) / (n * 255f), new Vector3(fog.X, fog.Y, fog.Z));
                }
                var near = Px(Ground(33.3f, 50.5f));
                var far = Px(Ground(40f, 8f));
                float dn = FogDistance(near), df = FogDistance(far);
                output.WriteLine($"near ground {near}: {dn:0.000} from the fog colour; far ground {far}: {df:0.000}");
                Assert.InRange(far.Y, 0, Height - 1);
                // The limit is relative to the near ground: with near at 0.400 from the fog
                // colour, far must be below 0.300.
                Assert.True(df < dn * 0.75f, $"far ground is {df:0.000} from the fog colour, near ground {dn:0.000}");

                // Outline: pixels that turned the outline colour between the two frames ring the role.
                var (cx, headY) = Px(at + new Vector3(0, 1.85f, 0));
                var (_, feetY) = Px(at);
                int ringLeft = 0, ringRight = 0, ringAbove = 0, elsewhere = 0;
                for (int y = 0; y < Height; y++)
                    for (int x = 0; x < Width; x++)
                    {
                        var c1 = RL.GetImageColor(a1, x, y);
                        var c0 = RL.GetImageColor(a0, x, y);
                        // Red must lead both other channels by more than 70: (200, 100, 90)
                        // counts, (200, 140, 90) does not. An outline colour that is not clearly
                        // red would need another test here.
                        bool red = c1.R > c1.G + 70 && c1.R > c1.B + 70;
                        bool was = c0.R > c0.G + 70 && c0.R > c0.B + 70;
                        // A pixel that was already red in the plain picture belongs to the scene
                        // and is not counted.
                        if (!red || was) continue;
                        // The box reaches 15 rows beyond head and feet, and half the body's height
                        // to each side. With the head at row 100 and the feet at 280 it spans rows
                        // 85 to 295 and columns less than 90 from the centre.
                        bool nearRole = y >= headY - 15 && y <= feetY + 15 && Math.Abs(x - cx) < (feetY - headY) / 2;
                        if (!nearRole) elsewhere++;
                        else if (y < headY + 4) ringAbove++;
                        else if (x < cx) ringLeft++;
                        else ringRight++;
                    }
                output.WriteLine($"outline pixels: left {ringLeft}, right {ringRight}, above {ringAbove}, elsewhere {elsewhere}");
                Assert.True(ringLeft > 20 && ringRight > 20 && ringAbove > 3,
                    $"no ring around the role: left {ringLeft}, right {ringRight}, above {ringAbove}");
                // Whole-number division: 150 left and 145 right give 29, so at most 28 stray
                // pixels pass.
                Assert.True(elsewhere < (ringLeft + ringRight) / 10, $"{elsewhere} outline pixels away from the role");
                // A filled silhouette would satisfy the ring counts too, so the middle of the body
                // must not have turned red.
                var centre = RL.GetImageColor(a1, cx, (headY + feetY) / 2);
                Assert.False(centre.R > centre.G + 70 && centre.R > centre.B + 70, "the role itself is painted over, not outlined");
            }
            finally { RL.UnloadImage(a0); RL.UnloadImage(a1); }
        }
        finally
        {
            // The renderer is already disposed when the try block ends; the window goes next,
            // before the engine state is reset. The using declaration disposes it once more on
            // return, so its Dispose has to bear a second call.
            window.Dispose();
            EngineState.Reset();
            // A folder that cannot be deleted because of an IOException does not fail the test or
            // hide its result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
