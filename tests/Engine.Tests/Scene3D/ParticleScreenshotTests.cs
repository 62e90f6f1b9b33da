using System.Numerics;
using Engine.Core;
using Engine.Raylib.Render3D;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Particles;
using TestSupport;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Scene3D;

/// <summary>
/// Particles in a real window on a virtual display, checked by pixels: a particle without a picture
/// is a soft round spot (its square's corners stay clear), one with a picture shows the picture and
/// adds to the background when its system says so, and one just in front of the lens is no larger
/// than its system's share of the view. Skipped where no display can be started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class ParticleScreenshotTests(ITestOutputHelper output) : EngineTest
{
    private const int Width = 320, Height = 240;
    private static readonly Vector4 Background = new(0, 0, 0.3f, 1);

    [SkippableFact]
    public void Particles_are_soft_textured_blended_sprites_no_larger_than_their_share_of_the_view() => VirtualDisplay.Required(Run);

    private static ParticleSystem One(Vector3 at, float size, Vector4 colour)
    {
        var ps = new GameObject("particles").AddComponent<ParticleSystem>();
        ps.Transform.Position = at;
        ps.Loop = false; ps.Duration = 100; ps.StartLifetime = 100; ps.StartSpeed = 0; ps.StartSize = size;
        ps.RateOverTime = 0; ps.Burst = 1; ps.MaxParticles = 1;
        ps.StartColor = colour; ps.EndColor = Vector4.One;
        return ps;
    }

    private void Run()
    {
        using var window = WindowOnDisplay.Open(output, Width, Height, "Particles");
        var backend = window.Backend;
        string dir = Path.Combine(Path.GetTempPath(), "particle-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "particles.png");
        try
        {
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.BackgroundColor = Background;
            using var renderer = World3DRenderer.Attach(host);

            // A white spot in the middle; a picture (red on its left half, nothing on its right) that
            // adds to the blue; a white one right before the lens that would fill the view.
            One(new Vector3(0, 0, 5), 2, Vector4.One);
            var pictured = One(new Vector3(-2, 0, 5), 1.2f, Vector4.One);
            var px = new byte[8 * 8 * 4];
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 4; x++) { int i = (y * 8 + x) * 4; px[i] = 255; px[i + 3] = 255; }
            pictured.TextureImage = new Engine.UI.Image("half", 8, 8, px);
            pictured.Blend = ParticleBlend.Additive;
            var near = One(new Vector3(0.3f, 0, 0.6f), 1, Vector4.One);
            near.MaxParticleSize = 0.1f;

            const int frames = 6;
            host.MaxFrames = frames;
            host.AddFrameCallback(() => { if (host.FramesRun == frames - 2) backend.Window.TakeScreenshot(shot); });
            host.Run();
            Assert.True(File.Exists(shot), "no screenshot was written");
            if (Environment.GetEnvironmentVariable("PARTICLE_SHOT_COPY") is { Length: > 0 } keep) File.Copy(shot, keep, true);

            var img = RL.LoadImage(shot);
            try
            {
                (int R, int G, int B) At(Vector3 world, float dx = 0, float dy = 0)
                {
                    var s = cam.WorldToScreenPoint(world);
                    var c = RL.GetImageColor(img, (int)(s.X + dx), Height - 1 - (int)(s.Y + dy));
                    return (c.R, c.G, c.B);
                }
                bool IsBackground((int R, int G, int B) c) => c.R < 20 && c.G < 20 && Math.Abs(c.B - 77) < 20;
                // The spot: bright in the middle; the corners of its square (41 px from the middle of an 83 px quad) show the background.
                var middle = At(new Vector3(0, 0, 5));
                Assert.True(middle.R > 200 && middle.G > 200, $"the spot's middle is {middle}");
                foreach (var (dx, dy) in new[] { (35, 35), (-35, 35), (35, -35), (-35, -35) })
                    Assert.True(IsBackground(At(new Vector3(0, 0, 5), dx,
                        dy)), $"the spot's square corner ({dx}, {dy}) is {At(new Vector3(0, 0, 5), dx, dy)}: a flat square");
                // The picture: red added to the blue on its left half, the blue alone on its right.
                var left = At(new Vector3(-2, 0, 5), -12, 0);
                var right = At(new Vector3(-2, 0, 5), 12, 0);
                Assert.True(left.R > 200 && Math.Abs(left.B - 77) < 25, $"the picture's left half is {left}, not red added to the background");
                Assert.True(IsBackground(right), $"the picture's clear half is {right}");
                // The near particle keeps to a tenth of the view's height (24 px): 40 px above and below it the background shows.
                var nearAt = new Vector3(0.3f, 0, 0.6f);
                Assert.True(At(nearAt).R > 200, $"the near particle's middle is {At(nearAt)}");
                Assert.True(IsBackground(At(nearAt, 0, 40))
                    && IsBackground(At(nearAt, 0, -40)), $"the near particle covers {At(nearAt, 0, 40)} / {At(nearAt, 0, -40)}");
            }
            finally { RL.UnloadImage(img); }
        }
        finally
        {
            window.Dispose();
            EngineState.Reset();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
