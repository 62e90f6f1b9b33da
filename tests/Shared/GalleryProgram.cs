using System.Globalization;
using System.Numerics;
using Client.Platform;
using Engine.Core;
using Engine.Raylib;
using Engine.Raylib.UI;
using Engine.Scene;
using Engine.UI;

namespace TestSupport;

/// <summary>
/// What the gallery programs share: their options, a window with UI drawing, the data folder they
/// read the built bundles from, the "RECT" lines the screenshot tests look for, and the frame run
/// that ends with the screenshot.
/// </summary>
internal static class GalleryProgram
{
    /// <summary>Parses "--data DIR [--frames N] [--screenshot FILE]"; false (with a message) on an unknown option.</summary>
    public static bool TryParse(string[] args, out string data, out int frames, out string? shot)
    {
        data = "data"; frames = 0; shot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--data": data = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return false;
            }
        }
        Log.AddReceiver((l, m, _) => (l >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine($"[{l}] {m}"));
        return true;
    }

    /// <summary>Opens the window and the host with UI drawing; null (logged) when no window can open.</summary>
    public static EngineHost? Open(RaylibBackend backend, RaylibUIDrawer drawer, string title)
    {
        try { backend.Window.Open(1280, 720, title); }
        catch (WindowUnavailableException e) { Log.Error(e.Message); return null; }
        var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
        UISystem.Install(host, drawer.Draw);
        host.ClearColor = (18, 22, 30);
        return host;
    }

    /// <summary>Content paths "data/x/y" name files under the data folder given; returns its full path.</summary>
    public static string UseDataFolder(string data)
    {
        var dataDir = Path.GetFullPath(data).TrimEnd('/');
        DataHostParts.Install().Path = rel =>
        {
            var p = DataHost.Standardize(rel);
            return p.StartsWith("data/", StringComparison.Ordinal) ? dataDir + p[4..] : dataDir + "/" + p;
        };
        return dataDir;
    }

    /// <summary>Prints "RECT name x0 y0 x1 y1" (screen pixels) for each named widget found.</summary>
    public static void PrintRects(UIRoot root, GameObject g, IEnumerable<string> names)
    {
        foreach (var n in names)
        {
            var t = n == g.Name ? g.Transform : g.Transform.FindDeep(n);
            var w = t?.GameObject.GetComponent<UIWidget>();
            if (w == null) continue;
            var r = w.WorldRect;
            var a = root.UIToScreen(new Vector3(r.X, r.W, 0));
            var b = root.UIToScreen(new Vector3(r.Z, r.Y, 0));
            Console.WriteLine(FormattableString.Invariant($"RECT {n} {a.X:0} {a.Y:0} {b.X:0} {b.Y:0}"));
        }
    }

    /// <summary>Runs the frames, shoots the last one when asked; 4 when the screenshot was not written.</summary>
    public static int Run(EngineHost host, RaylibBackend backend, int frames, string? shot)
    {
        if (frames > 0) host.MaxFrames = frames;
        if (shot != null)
            host.AddFrameCallback(() => { if (host.FramesRun == frames - 1) backend.Window.TakeScreenshot(shot); });
        host.Run();
        return shot != null && !File.Exists(shot) ? 4 : 0;
    }
}
