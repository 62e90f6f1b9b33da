using System.Diagnostics;
using Engine.Core;
using Engine.Raylib;
using Engine.Raylib.Render3D;
using Engine.Scene3D;

namespace Bench;

/// <summary>
/// Frames per second of the real window drawing dressed, animated, textured roles on the sample map,
/// on the CPU path (skinning, light and fog per vertex on the CPU) and on the shader path (GPU
/// skinning, per-pixel light and fog, textures), in the same run and scene; the ratio is the figure.
/// Run on a display, e.g. under a virtual one:
/// xvfb-run -s "-noreset -screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- world-draw 200
/// </summary>
public static class WorldDrawBench
{
    public static void Run(string[] args)
    {
        int roles = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 200;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 300;
        using var backend = new RaylibBackend();
        backend.Window.Open(1280, 720, "World draw");
        var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
        Application.TargetFrameRate = 0;
        var (cam, _) = WorldRoles.Build(roles);
        // Far enough up to keep every role of the map in view.
        cam.Transform.Position = new System.Numerics.Vector3(32, 48, -14);
        cam.Transform.Rotation = Engine.Scene.Transform.FromEuler(new System.Numerics.Vector3(45, 0, 0));
        cam.FieldOfView = 50;
        cam.FarClipPlane = 200;
        using var renderer = World3DRenderer.Attach(host);
        double Measure(bool cpu)
        {
            renderer.ForceCpuPath = cpu;
            host.RunFrames(30); // warm up: uploads, first skinning
            var sw = Stopwatch.StartNew();
            host.RunFrames(frames);
            sw.Stop();
            double fps = frames / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"{(cpu ? "CPU path   " : "shader path")}: {roles} roles, {frames} frames: {fps:0.0} frames/s ({sw.Elapsed.TotalMilliseconds / frames:0.00} ms a frame), " +
                $"{renderer.RenderersDrawn} renderers and {renderer.TrianglesDrawn} triangles in the last frame");
            return fps;
        }
        double before = Measure(cpu: true);
        if (!(renderer.ForceCpuPath = false) && !renderer.UsesShaders)
        {
            Console.WriteLine("no shader path on this context: " + renderer.FallbackReason);
            return;
        }
        double after = Measure(cpu: false);
        Console.WriteLine($"shader path / CPU path: {after / before:0.00}x, device {backend.Window.GraphicsDeviceName}");
    }
}
