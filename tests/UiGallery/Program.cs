using System.Numerics;
using Client;
using Engine.Core;
using Engine.Raylib;
using Engine.Raylib.UI;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace UiGallery;

/// <summary>
/// Opens a window with the gallery layout (one of every widget), runs some frames and, when asked,
/// writes a screenshot. The layout, its styles, the atlas and the font come from the built bundles
/// (data/ui, data/ui/atlas, data/font), read the way the client reads them. Prints
/// "RECT name x0 y0 x1 y1" (screen pixels) for the named widgets so a test can look for their ink in
/// the picture.
/// Usage: UiGallery --data DIR [--frames N] [--screenshot FILE]   (DIR: the built data folder)
/// </summary>
public static class Program
{
    private static readonly string[] Reported =
        ["Title_Label", "Cjk_Label", "Markup_Label", "Emoji_Label", "Ok_Button", "Chat_Label", "Bag_Grid", "Rows_Table"];

    public static int Main(string[] args)
    {
        if (!GalleryProgram.TryParse(args, out var data, out var frames, out var shot)) return 2;

        using var backend = new RaylibBackend();
        using var drawer = new RaylibUIDrawer();
        RaylibUIDrawer.UseSystemClipboard();
        if (GalleryProgram.Open(backend, drawer, "UI Gallery") is not { } host) return 3;
        var dataDir = GalleryProgram.UseDataFolder(data);
        var font = ResMgr.GetFontAsset("wqy-microhei", "ttc");
        var atlas = ResMgr.GetUIAtlasAsset("sample");
        var styles = ResMgr.GetTextAsset("data/ui/styles", "xml");
        var template = ResMgr.GetPrefabAsset("data/ui/gallery");
        if (font == null || atlas == null || styles == null || template == null)
        {
            Log.Error("the gallery's content is missing from " + dataDir + " (build it with the content builder)");
            return 5;
        }
        UILabel.DefaultFont = font;
        ResMgr.InstallUIResolvers();
        // The texture widget shows the atlas picture itself.
        UIAtlas.ResolveImage = n => ResMgr.GetUIAtlasAsset(n)?.Texture;
        UIStyle.LoadXml(styles.Text);

        var root = UILayout.CreateRoot();
        var gallery = UILayout.Instantiate(template, root.Transform);
        Fill(gallery, atlas);

        int framesRun = 0;
        host.AddFrameCallback(() =>
        {
            framesRun++;
            if (framesRun == 2) GalleryProgram.PrintRects(root, gallery, Reported);
        });
        return GalleryProgram.Run(host, backend, frames, shot);
    }

    private static void Fill(GameObject g, UIAtlas atlas)
    {
        var emoji = new AtlasEmoji(atlas);
        UILayout.Get<UILabel>(g, "Emoji_Label").EmojiProvider = emoji;

        var table = UILayout.Get<UITable>(g, "Rows_Table");
        string[] names = { "战士 Warrior", "法师 Mage", "Archer", "Healer", "Rogue", "Knight", "Monk", "Bard" };
        for (int i = 0; i < names.Length; i++)
        {
            var row = new GameObject("Row" + i);
            row.Transform.SetParent(table.Transform, false);
            var bg = row.AddComponent<UISprite>();
            bg.AtlasName = "sample"; bg.SpriteName = i % 2 == 0 ? "button_pressed" : "panel"; bg.Type = Engine.UI.Drawing.SpriteType.Sliced;
            bg.Pivot = Pivot.TopLeft; bg.Width = 330; bg.Height = 30;
            row.AddComponent<UICollider>();
            var lgo = new GameObject("Label");
            lgo.Transform.SetParent(row.Transform, false);
            lgo.Transform.LocalPosition = new Vector3(10, -15, 0);
            var l = lgo.AddComponent<UILabel>();
            l.Pivot = Pivot.Left; l.Width = 300; l.Height = 24; l.Depth = 1; l.FontSize = 16; l.Text = $"{i + 1}. {names[i]}  Lv.{10 + i * 3}";
        }
        if (names.Length > 3) table.Transform.GetChild(3).GameObject.SetActive(false); // hidden rows take no space
        table.Reposition();

        var grid = UILayout.Get<UIGrid>(g, "Bag_Grid");
        string[] icons =
        {
            "icon_sword", "icon_potion", "icon_book", "icon_gem", "icon_circle", "icon_diamond", "icon_shield", "icon_sword", "icon_potion", "icon_gem",
        };
        foreach (var icon in icons)
        {
            var slot = new GameObject("Slot");
            slot.Transform.SetParent(grid.Transform, false);
            var s = slot.AddComponent<UISprite>();
            s.Style = "Slot"; s.Width = 56; s.Height = 56;
            slot.AddComponent<UICollider>();
            slot.AddComponent<UIButton>().HoverSprite = "slot_hover";
            var o = new GameObject("Overlay");
            o.Transform.SetParent(slot.Transform, false);
            var os = o.AddComponent<UISprite>();
            os.AtlasName = "sample"; os.SpriteName = icon; os.Width = 44; os.Height = 44; os.Depth = 1;
        }
        grid.Reposition();

        var chat = UILayout.Get<UITextList>(g, "Chat_TextList");
        chat.Add("[ffd040][World][-] Bob: anyone for the dungeon?");
        chat.Add("[80c0ff][Team][-] 小明：我来了！");
        chat.Add("[a0ffa0][System][-] You received [url=item:7][60ff60]Potion[-][/url] x3");

        var name = UILayout.Get<UIInput>(g, "Name_Input");
        name.Value = "玩家Alice";
        name.Select();

        UILayout.Get<UILabel>(UILayout.Get<UIPopupList>(g, "Server_PopupList").GameObject, "Label").Text = "East Line ▼";
    }

    /// <summary>Emoji codes "[#name]" for every sprite of the atlas whose name starts with "emoji_".</summary>
    private sealed class AtlasEmoji(UIAtlas atlas) : IEmojiProvider
    {
        public bool HasEmojis(string text) => text.Contains("[#", StringComparison.Ordinal);
        public UISymbol? MatchEmoji(string text, int offset)
        {
            if (offset + 2 >= text.Length || text[offset + 1] != '#') return null;
            int end = text.IndexOf(']', offset);
            if (end < 0) return null;
            var name = text.Substring(offset + 2, end - offset - 2);
            var sym = new UISymbol("[#" + name + "]", name);
            return name.StartsWith("emoji_", StringComparison.Ordinal) && sym.Validate(atlas) ? sym : null;
        }
    }
}
