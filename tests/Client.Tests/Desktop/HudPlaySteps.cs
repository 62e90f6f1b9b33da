using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The HUD's step of the world play-through: the minimap in its corner shows the town's picture, the
/// player's arrow in the middle of the view and the marks of the NPCs near the market; a real click on
/// the map's name opens the zone map, which shows the whole town with the arrow and the NPCs of its list. Checked by pixels.
/// </summary>
internal static class HudPlaySteps
{
    // The arrow is white shaded to grey towards its foot; the map's ground is green, brown and sand.
    private static bool White(byte r, byte g, byte b) => r > 110 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 18;
    private static bool Yellow(byte r, byte g, byte b) => r > 220 && g is > 170 and < 235 && b < 90;
    // The give and take-back marks of quest NPCs: a darker gold tile under the "!" or "?".
    private static bool QuestMark(byte r, byte g, byte b) => r is > 115 and < 200 && g > r * 0.78f && g < r * 0.88f && b < r * 0.3f;
    private static bool NpcMark(byte r, byte g, byte b) => Yellow(r, g, b) || QuestMark(r, g, b);

    private static int Count(byte[] rgba, int width, (int X0, int Y0, int X1, int Y1) rect, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, rect.Y0); y < rect.Y1; y++)
            for (int x = Math.Max(0, rect.X0); x < Math.Min(width, rect.X1); x++)
            {
                int i = (y * width + x) * 4;
                if (i + 2 < rgba.Length && test(rgba[i], rgba[i + 1], rgba[i + 2])) n++;
            }
        return n;
    }

    private static int Colours(byte[] rgba, int width, (int X0, int Y0, int X1, int Y1) rect)
    {
        var set = new HashSet<int>();
        for (int y = Math.Max(0, rect.Y0); y < rect.Y1; y += 3)
            for (int x = Math.Max(0, rect.X0); x < Math.Min(width, rect.X1); x += 3)
            {
                int i = (y * width + x) * 4;
                if (i + 2 < rgba.Length) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
        return set.Count;
    }

    public static void MinimapAndZoneMap(DesktopSession s, UiReportFile town, string shots, ITestOutputHelper output)
    {
        var report = s.WaitFor(r => r.Has("MiniMap_Container", "map") && r.TextOf("MiniMap_Container", "miniMapName_Label") is { Length: > 0 },
            "the minimap with the map's name");
        Assert.Equal("Greenvale", report.TextOf("MiniMap_Container", "miniMapName_Label"));
        var pos = town.World!.Value.Position!.Value;
        Assert.Equal($"{(int)pos.X} : {(int)pos.Z}", report.TextOf("MiniMap_Container", "minimapzone"));
        s.Shoot(report, shots, "2-minimap");
        var map = report.RectOf("MiniMap_Container", "map")!.Value;
        var rgba = XScreen.Capture(s.Display, report.Width, report.Height);
        int cx = (map.Item1 + map.Item3) / 2, cy = (map.Item2 + map.Item4) / 2;
        int arrow = Count(rgba, report.Width, (cx - 14, cy - 14, cx + 14, cy + 14), White);
        int npcs = Count(rgba, report.Width, map, NpcMark);
        int quests = Count(rgba, report.Width, map, QuestMark);
        int colours = Colours(rgba, report.Width, map);
        output.WriteLine($"minimap {map}: arrow pixels {arrow}, NPC-mark pixels {npcs}, {colours} colours");
        Assert.True(arrow > 30, $"the player's arrow is not in the middle of the minimap ({arrow} white pixels)");
        Assert.True(npcs > 15, $"no NPC marks on the minimap ({npcs} yellow pixels)");
        // A new role in the town: the elder and the innkeeper have quests to give.
        Assert.True(quests > 60, $"no quest-giver marks on the minimap ({quests} gold pixels)");
        Assert.True(colours > 12, $"the minimap shows no picture ({colours} colours)");

        s.ClickOn(report, "MiniMap_Container", "miniMapName_Label");
        var zone = s.WaitFor(r => r.Has("MapsWnd_Container", "maps"), "the zone map after a click on the map's name");
        Assert.Equal("Greenvale", zone.TextOf("MapsWnd_Container", "MapName"));
        Assert.True(zone.Has("MapsWnd_Container", "Town Gate") || zone.Controls("MapsWnd_Container").Any(c => c.Text == "Town Gate"),
            "the zone map lists no marks:\n" + zone.Text);
        s.Shoot(zone, shots, "3-zone-map");
        var whole = zone.RectOf("MapsWnd_Container", "maps")!.Value;
        rgba = XScreen.Capture(s.Display, zone.Width, zone.Height);
        int zoneArrow = Count(rgba, zone.Width, whole, White);
        int zoneColours = Colours(rgba, zone.Width, whole);
        int zoneNpcs = Count(rgba, zone.Width, whole, NpcMark);
        output.WriteLine($"zone map {whole}: arrow pixels {zoneArrow}, NPC-mark pixels {zoneNpcs}, {zoneColours} colours");
        Assert.True(zoneNpcs > 20, $"the zone map shows no marks of the town's NPCs ({zoneNpcs} yellow pixels)");
        Assert.True(zoneArrow > 30, $"the zone map shows no arrow ({zoneArrow} white pixels)");
        Assert.True(zoneColours > 12, $"the zone map shows no picture ({zoneColours} colours)");

        // Closed again with its button, so the steps after this one find the world as it was.
        s.ClickOn(zone, "MapsWnd_Container", "Close_Button");
        s.WaitFor(r => !r.Has("MapsWnd_Container", "maps") && r.Has("MiniMap_Container", "map"), "the zone map closed by its button");
    }
}
