using System.Numerics;
using Engine.Core;
using Engine.Raylib.Render3D;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests.Scene3D;

/// <summary>
/// The shader path skins either in the vertex program or on worker threads: a posed, dressed role
/// must come out the same picture both ways, and again after it moves to a new pose (the worker
/// vertices are uploaded every frame, not once). Skipped where no virtual display or GL can be
/// started, unless REQUIRE_WINDOW_TEST=1.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class SkinningPathsTests(ITestOutputHelper output) : EngineTest
{
    private const int Width = 240, Height = 240;

    [SkippableFact]
    public void A_posed_role_draws_the_same_skinned_in_the_vertex_program_and_on_the_workers() => VirtualDisplay.Required(Run);

    private void Run()
    {
        using var window = WindowOnDisplay.Open(output, Width, Height, "Skinning");
        var backend = window.Backend;
        try
        {
            var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
            SampleContent.Install();
            // Away from the origin and turned, so vertices left unskinned would draw elsewhere.
            var at = new Vector3(6, 0, 9);
            var role = SampleContent.DressedHumanoid();
            role.Transform.Position = at;
            role.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.6f);
            var anim = role.GetComponent<Animator>()!;
            anim.Play("run1", 0.3f);
            anim.Speed = 0; // hold the pose while both ways are drawn

            var camObj = new GameObject("Main Camera");
            camObj.Transform.Position = at + new Vector3(0, 1, -3.2f);
            var cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 40;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Vector4.Zero;
            cam.TargetTexture = new RenderTexture(Width, Height);
            var lightObj = new GameObject("Sun");
            lightObj.Transform.Rotation = Transform.FromEuler(new Vector3(50, 30, 0));
            lightObj.AddComponent<Light>().Type = LightType.Directional;

            using var renderer = World3DRenderer.Attach(host);
            host.RunFrames(1);
            Assert.True(renderer.UsesShaders, "no shader path: " + renderer.FallbackReason);
            output.WriteLine(renderer.SkinningReason);

            byte[] Shot(SkinningPlace place)
            {
                renderer.SkinningChoice = place;
                host.RunFrames(2);
                Assert.Equal(place == SkinningPlace.Cpu, renderer.SkinsOnCpu);
                var img = new Engine.UI.Image("shot", Width, Height);
                Assert.True(cam.TargetTexture.ReadPixels(img));
                return img.Rgba;
            }

            void Compare(byte[] gpu, byte[] cpu, string pose)
            {
                int covered = 0, differing = 0;
                for (int i = 0; i < gpu.Length; i += 4)
                {
                    if (gpu[i + 3] == 255 || cpu[i + 3] == 255) covered++;
                    int d = Math.Max(Math.Abs(gpu[i] - cpu[i]), Math.Max(Math.Abs(gpu[i + 1] - cpu[i + 1]), Math.Abs(gpu[i + 2] - cpu[i + 2])));
                    if (d > 40 || gpu[i + 3] != cpu[i + 3]) differing++;
                }
                output.WriteLine($"{pose}: role on {covered} pixels, {differing} differ");
                Assert.InRange(covered, Width * Height / 20, Width * Height / 2);
                // Only silhouette pixels may flip on rounding.
                Assert.True(differing <= covered / 50, $"{pose}: {differing} of {covered} pixels differ between the two ways of skinning");
            }

            var gpuA = Shot(SkinningPlace.Gpu);
            var cpuA = Shot(SkinningPlace.Cpu);
            Compare(gpuA, cpuA, "first pose");

            anim.Play("rdy1", 0.6f);
            role.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3.6f);
            var cpuB = Shot(SkinningPlace.Cpu);
            var gpuB = Shot(SkinningPlace.Gpu);
            Compare(gpuB, cpuB, "second pose");

            int moved = 0;
            for (int i = 3; i < cpuA.Length; i += 4) if (cpuA[i] != cpuB[i]) moved++;
            Assert.True(moved > Width * Height / 100, $"the second pose changed only {moved} pixels");
        }
        finally
        {
            window.Dispose();
            EngineState.Reset();
        }
    }
}
