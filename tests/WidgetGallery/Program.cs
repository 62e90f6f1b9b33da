using System.Globalization;
using System.Numerics;
using Client;
using Client.Data;
using Client.UI;
using Engine.Core;
using Engine.Raylib;
using Engine.Raylib.UI;
using Engine.Scene;
using Engine.UI;

namespace WidgetGallery;

/// <summary>
/// Opens a window with the game's own widgets in their states (item slots, action-bar slots, icon
/// cells, blinking sprites, the tree list, the chat history, the broadcast bubble and the marquee),
/// drawn from the built bundles. Prints "RECT name x0 y0 x1 y1" (screen pixels) for the rows so a
/// test can look for their ink in the picture.
/// Usage: WidgetGallery --data DIR [--frames N] [--screenshot FILE]   (DIR: the built data folder)
/// </summary>
public static class Program
{
    private static readonly string[] Reported = ["Title_Label", "Slots_Row", "Shortcut_Row", "Cells_Row", "Tree", "Chat_Label", "Cast_Bubble", "Marquee_Strip"];

    public static int Main(string[] args)
    {
        string data = "data"; int frames = 0; string? shot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--data": data = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = args[i + 1]; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        Log.AddReceiver((l, m, _) => (l >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine($"[{l}] {m}"));

        using var backend = new RaylibBackend();
        try { backend.Window.Open(1280, 720, "Widget Gallery"); }
        catch (WindowUnavailableException e) { Log.Error(e.Message); return 3; }
        var host = new EngineHost(backend.Window, backend.Renderer, backend.Clock, backend.Input);
        using var drawer = new RaylibUIDrawer();
        UISystem.Install(host, drawer.Draw);
        host.ClearColor = (18, 22, 30);

        var dataDir = Path.GetFullPath(data).TrimEnd('/');
        DataHost.GetPath = rel =>
        {
            var p = DataHost.Standardize(rel);
            return p.StartsWith("data/", StringComparison.Ordinal) ? dataDir + p[4..] : dataDir + "/" + p;
        };
        DataHost.WriteLog = m => Console.Error.WriteLine("[client] " + m);
        var font = ResMgr.GetFontAsset("wqy-microhei", "ttc");
        var styles = ResMgr.GetTextAsset("data/ui/styles", "xml");
        var template = ResMgr.GetPrefabAsset("data/ui/widgets/widget_gallery");
        if (font == null || styles == null || template == null)
        {
            Log.Error("the gallery's content is missing from " + dataDir + " (build it with the content builder)");
            return 5;
        }
        UILabel.DefaultFont = font;
        ResMgr.InstallUIResolvers();
        UIStyle.LoadXml(styles.Text);
        GalleryData.Install();
        EmojiProviders.Load();

        var root = UILayout.CreateRoot();
        var gallery = UILayout.Instantiate(template, root.Transform);
        var fill = new GalleryFill(gallery);
        fill.Build();

        int framesRun = 0;
        host.AddFrameCallback(() =>
        {
            framesRun++;
            fill.Frame();
            if (framesRun == 2) PrintRects(root, gallery);
        });
        if (frames > 0) host.MaxFrames = frames;
        if (shot != null)
            host.AddFrameCallback(() => { if (host.FramesRun == frames - 1) backend.Window.TakeScreenshot(shot); });
        host.Run();
        return shot != null && !File.Exists(shot) ? 4 : 0;
    }

    private static void PrintRects(UIRoot root, GameObject g)
    {
        foreach (var n in Reported)
        {
            var t = g.Transform.FindDeep(n);
            var w = t?.GameObject.GetComponent<UIWidget>();
            if (w == null) continue;
            var r = w.WorldRect;
            var a = root.UIToScreen(new Vector3(r.X, r.W, 0));
            var b = root.UIToScreen(new Vector3(r.Z, r.Y, 0));
            Console.WriteLine(FormattableString.Invariant($"RECT {n} {a.X:0} {a.Y:0} {b.X:0} {b.Y:0}"));
        }
    }
}
