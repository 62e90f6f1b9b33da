using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Client.Startup;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using DevServer.World.Wire;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The world at window sizes other than the design's 1280x720, in the real desktop executable on a
/// virtual display of that size: the client opens at the size its settings file stores, as a
/// player's saved choice would make it, and in the world the standing windows keep their corners
/// and edges (in design units, as at 1280x720), the 3D view fills the window unstretched, and real
/// clicks pick what is under the pointer. The settings window changes the size in-game (Escape in its
/// open resolution list closes the list, not the window), and the
/// next start opens at it. Pictures go to artifacts/window-size-WxH/ and artifacts/window-size-change/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class WindowSizePlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string MiniMap = "MiniMap_Container", Target = "TargetRole_Container", Banner = "SceneTips_Container",
        Menu = "SystemMenuWnd_Container", Settings = "SystemSetWnd_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(200);
    // Inside the market square, whose banner shows on arriving; the wolf waits on the grass off to the
    // right, the second player stands up to the left, clear of the stick's touch area in the lower-left.
    private static readonly Vector3 Entry = new(32, 0, 25), Wolf = new(35.5f, 0, 22.5f), Bravo = new(30.5f, 0, 28.5f);
    private const int SecondID = 19990;
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableTheory]
    [InlineData(1024, 768)]
    [InlineData(1600, 900)]
    public void At_a_saved_window_size_the_world_fills_the_window_its_windows_keep_their_places_and_clicks_pick_what_is_under_the_pointer(int width,
        int height) =>
        VirtualDisplay.Required(() => PlayAt(width, height));

    private void PlayAt(int width, int height)
    {
        var s = _session;
        string shots = StartAtSavedSize($"window-size-{width}x{height}", width, height);
        var world = s.WorldServer!.World;
        var town = s.EnterWorld();
        Assert.True((town.Width, town.Height) == (width, height), $"the client opened at {town.Width}x{town.Height}, not at the saved {width}x{height}");
        float scale = Scale(town);

        // The area banner of the market square, centred across the window above the middle.
        var banner = s.WaitFor(r => r.TextOf(Banner, "Label") == "Market Square", "the area banner of the market square");
        s.ShootScene(banner, shots, "1-banner");
        var label = banner.RectOf(Banner, "Label")!.Value;
        output.WriteLine($"banner label {label}");
        Assert.InRange((label.Item1 + label.Item3) / 2f, width / 2f - 3, width / 2f + 3);
        Assert.InRange((height / 2f - (label.Item2 + label.Item4) / 2f) / scale, 225, 235);

        // The 3D view reaches every edge of the window, and the player is drawn at the window's scale.
        var rgba = XScreen.Capture(s.Display, width, height);
        AssertSceneAtEdges(rgba, width, height);
        var shirt = Blob(rgba, width, height, Shirt);
        output.WriteLine($"the player's shirt {shirt}: height {shirt.H / (float)height:0.000} of the window's, height / width {shirt.H / (float)shirt.W:0.00}");
        // At 1280x720 the shirt is 0.054 of the window's height and 1.34 times as tall as wide; a
        // picture squeezed into another shape, or a view angle that follows the width, changes either.
        Assert.InRange(shirt.H / (float)height, 0.047f, 0.062f);
        Assert.InRange(shirt.H / (float)shirt.W, 1.15f, 1.55f);

        // The minimap in the top-right corner: the design's gaps to the corner, a picture, a click on its name.
        var map = banner.RectOf(MiniMap, "map") ?? throw new InvalidOperationException("no minimap:\n" + banner.Text);
        output.WriteLine($"minimap {map}: right gap {(width - map.Item3) / scale:0.0}, top gap {map.Item2 / scale:0.0} design units");
        Assert.InRange((width - map.Item3) / scale, 14, 18);
        Assert.InRange(map.Item2 / scale, 38, 42);
        HudPlaySteps.MinimapAndZoneMap(s, town, shots, output);

        // A second player comes to stand beside; a click on it selects it: its portrait opens at the top-left.
        var link = new SinkLink();
        world.PostAdmit(link, new RoleInfo { RoleId = SecondID, Name = "Bravo", Level = 3, Sex = ERoleSex.ERS_Woman, MapId = 1 });
        world.Post(link, new tagNS_EnterScene());
        s.WaitFor(_ => world.Player(SecondID) is not null, "the second player in the world");
        var from = world.Player(SecondID)!.Pos;
        world.Post(link, new tagNC_MouseWalk { srcPos = from, dstPos = Bravo });
        var bravo = s.WaitFor(r => BodyUnder(r, $"_{SecondID}_HeadInfo", scale) is not null, "the second player's head title on screen");
        output.WriteLine($"the second player under the pointer at {BodyUnder(bravo, $"_{SecondID}_HeadInfo", scale)}");
        // It walks in from the entry point, through the player: a click that lands on one's own body shows one's own portrait first.
        var portrait = ClickUntil(s, r => BodyUnder(r, $"_{SecondID}_HeadInfo", scale), r => r.TextOf(Target, "name_Label") == "Bravo",
            "the portrait after a click on the second player");
        s.ShootScene(portrait, shots, "2-portrait");
        Assert.Equal("Bravo", portrait.TextOf(Target, "name_Label"));
        var head = portrait.RectOf(Target, "bg_Button")!.Value;
        output.WriteLine($"portrait head {head}: left {head.Item1 / scale:0.0}, top {head.Item2 / scale:0.0} design units");
        Assert.InRange(head.Item1 / scale, 336, 342);
        Assert.InRange(head.Item2 / scale, 14, 18);
        DesktopSession.AssertInside(portrait, Target, width, height);

        // A click on the wolf off to the side picks it: the player walks up and strikes.
        var wolf = world.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
        (int, int)? Body(UiReportFile r) => BodyUnder(r, $"_{wolf.Id}_HeadInfo", scale);
        var seen = s.WaitFor(r => Body(r) is not null, "the wolf's head title on screen");
        var at = Body(seen)!.Value;
        output.WriteLine($"the wolf under the pointer at {at} of {width}x{height}");
        s.ShootScene(seen, shots, "3-wolf");
        float life = wolf.Life;
        // It may be on the move: click where it stands now, again until a blow lands.
        ClickUntil(s, Body, _ => wolf.Life < life, "a blow on the wolf");
        Assert.True(wolf.Life < life, $"a click on the wolf at {at} did not start a fight (its life {wolf.Life} of {life})");

        // The stick shows under the pointer in the lower-left touch area.
        StickUnderPointer(s, scale, shots);

        // Escape (once more after it closes the portrait): the system menu in the middle of the window, all of it inside.
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Target, "bg_Button") || r.Has(Menu, "leave_Button"), "Escape closing the portrait");
        if (!s.WaitFor(_ => true, "the report").Has(Menu, "leave_Button")) XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the system menu after Escape");
        s.ShootScene(menu, shots, "5-menu");
        AssertCentred(menu, Menu, "Frame_Sprite");
        DesktopSession.AssertInside(menu, Menu, width, height);
    }

    [SkippableFact]
    public void The_settings_window_resizes_the_window_the_world_lays_out_again_and_the_next_start_opens_at_the_new_size() =>
        VirtualDisplay.Required(ChangeSize);

    private void ChangeSize()
    {
        var s = _session;
        string shots = StartAtSavedSize("window-size-change", 1600, 900, wolf: false);
        var town = s.EnterWorld();
        Assert.Equal((1600, 900), (town.Width, town.Height));

        XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "set_Button"), "the system menu");
        // A click that lands while the loaded machine is still laying the menu out is lost: click again.
        UiReportFile? opened = null;
        for (int i = 0; i < 3 && opened is null; i++)
        {
            s.ClickOn(s.WaitFor(r => r.Has(Menu, "set_Button"), "the system menu"), Menu, "set_Button");
            opened = s.TryWaitFor(r => r.Has(Settings, "ok_Button"), TimeSpan.FromSeconds(20));
        }
        var settings = opened ?? s.WaitFor(r => r.Has(Settings, "ok_Button"), "the settings window");
        s.ClickOn(settings, Settings, "VideoSetBtn_Checkbox");
        var video = s.WaitFor(r => r.Has(Settings, "DPI_PopupList"), "the video page");
        Assert.Equal("1600 x 900", video.TextInside(Settings, "DPI_PopupList"));
        s.ClickOn(video, Settings, "DPI_PopupList");
        var list = s.WaitFor(r => r.Controls("PopupList").Any(c => c.Text == "1024 x 768"), "the resolution list");
        s.Shoot(list, shots, "1-resolutions");
        // Escape in the open list closes the list alone; the settings window stays, and the list opens again.
        XScreen.Key(s.Display, "Escape");
        var kept = s.WaitFor(r => !r.Controls("PopupList").Any() && r.Has(Settings, "ok_Button") || !r.Has(Settings, "ok_Button"),
            "Escape in the resolution list");
        Assert.True(kept.Has(Settings, "DPI_PopupList"), "Escape in the open resolution list closed the settings window");
        s.ClickOn(kept, Settings, "DPI_PopupList");
        list = s.WaitFor(r => r.Controls("PopupList").Any(c => c.Text == "1024 x 768"), "the resolution list open again");
        var item = list.Controls("PopupList").First(c => c.Text == "1024 x 768");
        // A slow frame can report the list before it has settled where it stays: click where two reports agree.
        for (int i = 0; i < 10; i++)
        {
            s.AfterFrames(1, "the resolution list's next frame");
            var settled = s.WaitFor(r => r.Controls("PopupList").Any(c => c.Text == "1024 x 768"), "the resolution list")
                .Controls("PopupList").First(c => c.Text == "1024 x 768");
            if ((settled.X0, settled.Y0, settled.X1, settled.Y1) == (item.X0, item.Y0, item.X1, item.Y1)) break;
            item = settled;
        }
        bool Chosen(UiReportFile r) => !r.Controls("PopupList").Any() && r.TextInside(Settings, "DPI_PopupList") == "1024 x 768";
        // A click a starved frame missed leaves the list open: click the item again.
        UiReportFile? picked = null;
        for (int i = 0; i < 4 && picked is null; i++)
        {
            XScreen.Click(s.Display, (item.X0 + item.X1) / 2, (item.Y0 + item.Y1) / 2);
            picked = s.TryWaitFor(Chosen, TimeSpan.FromSeconds(15));
            if (picked is not null) break;
            if (s.TryWaitFor(r => r.Controls("PopupList").Any(c => c.Text == "1024 x 768"), TimeSpan.FromSeconds(2)) is { } open)
                item = open.Controls("PopupList").First(c => c.Text == "1024 x 768");
            else
            {
                // The list closed on a neighbour (it moved under a click a starved frame placed late): open it again.
                s.ClickOn(s.WaitFor(r => r.Has(Settings, "DPI_PopupList"), "the video page"), Settings, "DPI_PopupList");
                item = s.WaitFor(r => r.Controls("PopupList").Any(c => c.Text == "1024 x 768"), "the resolution list again")
                    .Controls("PopupList").First(c => c.Text == "1024 x 768");
            }
        }
        var chosen = picked ?? s.WaitFor(Chosen, "1024 x 768 chosen");
        s.ClickOn(chosen, Settings, "ok_Button");

        var resized = s.WaitFor(r => r.Width == 1024 && r.Height == 768 && !r.Has(Settings, "ok_Button"), "the window at 1024x768 after OK");
        resized = s.WaitFor(r => r.Width == 1024 && r.RectOf(MiniMap, "map") is { } m && m.Item3 <= 1024, "the minimap laid out again");
        s.ShootScene(resized, shots, "2-resized");
        AssertSceneAtEdges(XScreen.Capture(s.Display, 1024, 768), 1024, 768);
        var map = resized.RectOf(MiniMap, "map")!.Value;
        Assert.InRange((1024 - map.Item3) / 0.8f, 14, 18);
        XScreen.Key(s.Display, "Escape");
        menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the system menu at the new size");
        s.ShootScene(menu, shots, "3-menu");
        AssertCentred(menu, Menu, "Frame_Sprite");
        DesktopSession.AssertInside(menu, Menu, 1024, 768);
        string cfg = Path.Combine(s.Data, "config", "clientcfg.xml");
        Assert.Equal((1024, 768), (Stored(cfg, "PelsWidth"), Stored(cfg, "PelsHeight")));

        // Quit and start again: the window opens at the size the player chose.
        s.ClickOn(menu, Menu, "leave_Button");
        var box = s.WaitFor(r => r.Has("msgboxWnd_Container", "enter_Button"), "the quit countdown");
        s.ClickOn(box, "msgboxWnd_Container", "enter_Button");
        Assert.Equal(0, s.WaitForExit("confirming the quit"));
        s.StartClient();
        var again = s.WaitFor(r => r.Has("DlgResourceUpdate", "UIButton_Sure") || r.Has("Login_Container", "PwdEdit_Input"),
            "the patcher or the login window again");
        Assert.Equal((1024, 768), (again.Width, again.Height));
        s.Shoot(again, shots, "4-restarted");
    }

    /// <summary>Clicks where the role stands now, again every second or so while it walks, until the condition holds.</summary>
    private static UiReportFile ClickUntil(DesktopSession s, Func<UiReportFile, (int, int)?> where, Func<UiReportFile, bool> done, string what)
    {
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); DateTime.UtcNow < until;)
        {
            var r = s.WaitFor(_ => true, "the report");
            if (done(r)) return r;
            // Held longer than a hand's click: a slow software-drawn frame may swallow a short one.
            if (where(r) is { } at)
                XScreen.Xdotool(s.Display, "mousemove", at.Item1.ToString(CultureInfo.InvariantCulture), at.Item2.ToString(CultureInfo.InvariantCulture),
                    "sleep", "0.1", "mousedown", "1", "sleep", "0.4", "mouseup", "1");
            if (s.TryWaitFor(done, TimeSpan.FromSeconds(1.2)) is { } got) return got;
        }
        return s.WaitFor(done, what);
    }

    /// <summary>A point of the body under a role's head title (its window's name ends so), when on screen.</summary>
    private static (int, int)? BodyUnder(UiReportFile r, string titleEnd, float scale)
    {
        var h = r.Text.Split('\n').Where(l => l.StartsWith("window ", StringComparison.Ordinal) && l.EndsWith(titleEnd, StringComparison.Ordinal))
            .Select(l => l[7..]).FirstOrDefault();
        if (h == null || r.RectOf(h, "Name_Label") is not { } n) return null;
        int x = (n.Item1 + n.Item3) / 2, y = n.Item4 + (int)(45 * scale);
        return x >= 0 && x < r.Width && y >= 0 && y < r.Height ? (x, y) : null;
    }

    private sealed class SinkLink : IWorldLink
    {
        public void Send(ReadOnlySpan<byte> frames) { }
        public void Close() => IsClosed = true;
        public bool IsClosed { get; private set; }
    }

    /// <summary>
    /// Starts the server and a display of the size; the client's settings file stores that size, as
    /// the settings window would, and the client starts without --size.
    /// </summary>
    private string StartAtSavedSize(string pictures, int width, int height, bool wolf = true)
    {
        var s = _session;
        // The wolf stays where it stands until the player strikes it: it walks into no one's way, kills no one.
        var rules = new WorldRules
        {
            RespawnTicks = 1_000_000, IdleTicks = 1_000_000, AggroScanTicks = 1_000_000, MissChance = 0, DodgeChance = 0,
            WeatherEveryTicks = 0, EffectEveryTicks = 0,
        };
        string shots = s.Start(pictures, width, height, rules: rules, realm: realm =>
        {
            var town = realm.Maps[1];
            town.Entry = Entry;
            if (wolf) town.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = Wolf, Radius = 0.01f, Count = 1, Level = 1 });
        });
        var cfg = XDocument.Load(Path.Combine(s.Repo, "src", "Client.Desktop", "package", "config", "clientcfg.xml"));
        // What OK in the settings window stores for a mode of the list (the display's rate is 60 Hz).
        foreach (var (name, value) in new[] { ("PelsWidth", width), ("PelsHeight", height), ("BitsPerPel", 32), ("DisplayFrequency", 60), ("Windowed", 0) })
            cfg.Root!.Add(new XElement("item", new XAttribute("name", name), new XAttribute("value", value)));
        string file = Path.Combine(s.Data, "config", "clientcfg.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        cfg.Save(file);
        s.Size = null;
        return shots;
    }

    /// <summary>Screen pixels per design unit: the UI fits the 1280x720 design area into the window.</summary>
    private static float Scale(UiReportFile r) => MathF.Min(r.Width / 1280f, r.Height / 720f);

    private static void AssertCentred(UiReportFile r, string window, string control)
    {
        var (x0, y0, x1, y1) = r.RectOf(window, control) ?? throw new InvalidOperationException($"{window} shows no {control}:\n{r.Text}");
        Assert.True(Math.Abs((x0 + x1) / 2f - r.Width / 2f) <= 3 && Math.Abs((y0 + y1) / 2f - r.Height / 2f) <= 3,
            $"{window} at ({x0},{y0})-({x1},{y1}) is not centred in {r.Width}x{r.Height}");
    }

    /// <summary>Each edge strip of the window shows the scene: neither black nor the clear colour behind it.</summary>
    private void AssertSceneAtEdges(byte[] rgba, int w, int h)
    {
        const int Band = 4;
        foreach (var (name, x0, y0, x1, y1) in new[] { ("top", 0, 0, w, Band), ("bottom", 0, h - Band, w, h), ("left", 0, 0, Band, h),
            ("right", w - Band, 0, w, h) })
        {
            int empty = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++, all++)
                {
                    int i = (y * w + x) * 4;
                    byte r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                    if (r + g + b < 40 || (r == 24 && g == 32 && b == 48)) empty++;
                }
            output.WriteLine($"{name} edge: {empty} of {all} pixels empty");
            Assert.True(empty < all / 20, $"the {name} edge of the {w}x{h} window is empty in {empty} of {all} pixels: the view does not fill the window");
        }
    }

    private static bool Shirt(byte r, byte g, byte b) => b > 120 && b > g + 40 && b > r + 40;

    /// <summary>The bounding box of the pixels that pass the test around the middle of the window, rows and columns with a few of them.</summary>
    private static (int X, int Y, int W, int H) Blob(byte[] rgba, int w, int h, Func<byte, byte, byte, bool> test)
    {
        int cx0 = w / 2 - h / 5, cx1 = w / 2 + h / 5, cy0 = h / 5, cy1 = h * 3 / 5;
        var rows = new int[h];
        var cols = new int[w];
        for (int y = cy0; y < cy1; y++)
            for (int x = cx0; x < cx1; x++)
            {
                int i = (y * w + x) * 4;
                if (test(rgba[i], rgba[i + 1], rgba[i + 2])) { rows[y]++; cols[x]++; }
            }
        int top = Array.FindIndex(rows, n => n >= 3), bottom = Array.FindLastIndex(rows, n => n >= 3);
        int left = Array.FindIndex(cols, n => n >= 3), right = Array.FindLastIndex(cols, n => n >= 3);
        Assert.True(top >= 0 && left >= 0, "no player drawn in the middle of the window");
        return (left, top, right - left + 1, bottom - top + 1);
    }

    private static void StickUnderPointer(DesktopSession s, float scale, string shots)
    {
        var r0 = s.WaitFor(_ => true, "the report");
        int w = r0.Width, h = r0.Height;
        // The idle touch area reaches 500 x 400 design units up and right from the lower-left corner.
        int x0 = (int)(200 * scale), y0 = h - (int)(180 * scale), x1 = x0 + (int)(40 * scale), y1 = y0 - (int)(40 * scale);
        XScreen.Xdotool(s.Display, "mousemove", x0.ToString(CultureInfo.InvariantCulture), y0.ToString(CultureInfo.InvariantCulture), "sleep", "0.1",
            "mousedown", "1", "sleep", "0.15",
            "mousemove", x1.ToString(CultureInfo.InvariantCulture), y1.ToString(CultureInfo.InvariantCulture));
        try
        {
            // The stick (a pale blue disc) under the pointer: its upper-left quarter, clear of the cursor's arrow.
            // The window draws it once its frames have taken the press and the drag: the screen is
            // looked at until it shows (a loaded machine's frames take their time), within 30 s.
            int pale = 0, all = 0, d = (int)(24 * scale);
            byte[] rgba = [];
            for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); pale <= all / 2 && DateTime.UtcNow < until; Thread.Sleep(100))
            {
                rgba = XScreen.Capture(s.Display, w, h);
                pale = 0; all = 0;
                for (int y = y1 - d; y < y1 - 4; y++)
                    for (int x = x1 - d; x < x1 - 4; x++, all++)
                    {
                        int i = (y * w + x) * 4;
                        if (rgba[i + 2] > 170 && rgba[i + 2] >= rgba[i] && rgba[i + 1] > 150) pale++;
                    }
            }
            File.WriteAllBytes(Path.Combine(shots, "4-stick.png"), ClientMain.EncodePng(rgba, w, h));
            Assert.True(pale > all / 2, $"no stick under the pointer at ({x1},{y1}) within 30 s: {pale} of {all} pale pixels");
        }
        finally { XScreen.Xdotool(s.Display, "mouseup", "1"); }
    }

    private static int? Stored(string file, string name) => SettingsWindowSteps.Stored(file, name);

    public void Dispose() => _session.Dispose();
}
