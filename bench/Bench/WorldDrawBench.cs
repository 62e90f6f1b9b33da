using System.Diagnostics;
using Engine.Core;
using Engine.Raylib;
using Engine.Raylib.Render3D;

namespace Bench;

/// <summary>
/// Frames per second of the real window drawing dressed, animated, textured roles on the sample map,
/// on the CPU path (skinning, light and fog per vertex on the CPU) and on the shader path (per-pixel
/// light and fog, textures) with skinning in the vertex program and on worker threads, in the same
/// run and scene. The paths alternate in rounds (the order turning each round) so a shared machine's
/// load falls on all of them alike; the figures are the medians, and the ratio is shader / CPU path.
/// Run on a display, e.g. under a virtual one:
/// xvfb-run -s "-noreset -screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- world-draw 200 [frames a sample] [rounds] [cpu|gpu|workers]
/// </summary>
public static class WorldDrawBench
{
    private readonly record struct Mode(string Name, bool Cpu, SkinningPlace Skinning);

    public static void Run(string[] args)
    {
        int roles = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 200;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 60;
        int rounds = args.Length > 2 && int.TryParse(args[2], out int k) ? k : 5;
        string only = args.Length > 3 ? args[3] : ""; // "cpu", "gpu" or "workers": that path alone (for profiling)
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
        host.RunFrames(2);
        if (!renderer.UsesShaders)
        {
            Console.WriteLine("no shader path on this context: " + renderer.FallbackReason);
            return;
        }
        Mode[] modes =
        [
            new("CPU path                 ", true, SkinningPlace.Auto),
            new("shaders, GPU skinning    ", false, SkinningPlace.Gpu),
            new("shaders, skinning workers", false, SkinningPlace.Cpu),
        ];
        if (only.Length > 0) modes = [.. modes.Where(m => only == (m.Cpu ? "cpu" : m.Skinning == SkinningPlace.Gpu ? "gpu" : "workers"))];
        if (modes.Length == 0) { Console.WriteLine("no such path: " + only); return; }
        var fps = modes.Select(_ => new List<double>()).ToArray();
        var calls = new int[modes.Length];
        Console.WriteLine($"device {backend.Window.GraphicsDeviceName}; {Environment.ProcessorCount} cores, " +
            $"{World3DRenderer.SkinningThreadCount} skinning workers; " +
            $"auto choice: {(renderer.SkinsOnCpu ? "skinning workers" : "GPU skinning")} ({renderer.SkinningReason})");
        Console.WriteLine($"load at start: {Load()}");
        for (int round = 0; round < rounds; round++)
        {
            var line = new System.Text.StringBuilder($"round {round + 1}:");
            for (int m = 0; m < modes.Length; m++)
            {
                int i = (m + round) % modes.Length;
                renderer.ForceCpuPath = modes[i].Cpu;
                renderer.SkinningChoice = modes[i].Skinning;
                host.RunFrames(round == 0 ? 30 : 10); // warm up: uploads, first skinning, the switch
                var sw = Stopwatch.StartNew();
                host.RunFrames(frames);
                sw.Stop();
                double v = frames / sw.Elapsed.TotalSeconds;
                fps[i].Add(v);
                calls[i] = renderer.DrawCalls;
                line.Append($"  {modes[i].Name.Trim()} {v:0.0}");
            }
            Console.WriteLine(line);
        }
        Console.WriteLine($"load at end: {Load()}");
        Console.WriteLine($"{renderer.RenderersDrawn} renderers and {renderer.TrianglesDrawn} triangles a frame");
        double cpu = modes[0].Cpu ? Median(fps[0]) : double.NaN;
        for (int i = 0; i < modes.Length; i++)
        {
            double med = Median(fps[i]);
            Console.WriteLine($"{modes[i].Name}: median {med:0.0} frames/s ({1000 / med:0.0} ms a frame), " +
                $"range {fps[i].Min():0.0}-{fps[i].Max():0.0}, {calls[i]} draw calls" +
                (i == 0 ? "" : $", {med / cpu:0.00}x the CPU path (per-round ratios: median {Median(fps[i].Select((v, r) => v / fps[0][r]).ToList()):0.00}x)"));
        }
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
