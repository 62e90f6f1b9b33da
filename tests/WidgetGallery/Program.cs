using Client;
using Client.Platform;
using Client.UI;
using Engine.Core;
using Engine.Raylib;
using Engine.Raylib.UI;
using Engine.UI;
using TestSupport;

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
    private static readonly string[] Reported =
        ["Title_Label", "Slots_Row", "Shortcut_Row", "Cells_Row", "Tree", "Chat_Label", "Cast_Bubble", "Marquee_Strip", "Tip_Slot"];

    public static int Main(string[] args)
    {
        if (!GalleryProgram.TryParse(args, out var data, out var frames, out var shot)) return 2;

        using var backend = new RaylibBackend();
        using var drawer = new RaylibUIDrawer();
        if (GalleryProgram.Open(backend, drawer, "Widget Gallery") is not { } host) return 3;
        var dataDir = GalleryProgram.UseDataFolder(data);
        DataHostParts.Install().Log = m => Console.Error.WriteLine("[client] " + m);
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
            if (framesRun == 2) GalleryProgram.PrintRects(root, gallery, Reported);
        });
        return GalleryProgram.Run(host, backend, frames, shot);
    }
}
