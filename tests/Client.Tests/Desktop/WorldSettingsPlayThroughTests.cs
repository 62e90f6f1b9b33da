using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// A display setting changed in the world's settings window changes the picture in the real desktop
/// executable on a virtual display: the town's resident carries her guild's line over her name;
/// the guild-name switch turned off on the game page (real clicks, OK) takes the line away, and
/// turned on again brings it back. Pictures go to artifacts/world-settings-play-through/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class WorldSettingsPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Menu = "SystemMenuWnd_Container", Settings = "SystemSetWnd_Container";
    private const string Guild = "<Silver Oaks> Leader";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(150);
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableFact]
    public void Turning_the_guild_names_off_and_on_in_the_world_takes_the_residents_guild_line_away_and_back() =>
        VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("world-settings-play-through");
        s.EnterWorld();
        var town = s.WaitFor(r => Wren(r) is { } h && r.TextOf(h, "Guild_Label") == Guild && OnScreen(r, h, "Guild_Label"),
            "the resident with her guild line on the screen");
        string head = Wren(town)!;
        var line = town.RectOf(head, "Guild_Label")!.Value;
        s.Shoot(town, shots, "1-guild-line");
        int shown = GuildColoured(s, town, line);
        Assert.True(shown > 20, $"only {shown} pixels of the guild line's colour where it is drawn");

        SetGuildNames(s, town, "off");
        var gone = s.WaitFor(r => !r.Has(head, "Guild_Label") || r.TextOf(head, "Guild_Label") != Guild, "the guild line gone");
        s.Shoot(gone, shots, "2-guild-names-off");
        // The name stays below where the line was, so that patch shows the town, not the line's colour.
        var name = gone.RectOf(head, "Name_Label")!.Value;
        Assert.True(name.Item2 >= line.Item4 - 3, $"the name moved up to {name} into the guild line's place {line}");
        int hidden = GuildColoured(s, gone, line);
        Assert.True(hidden < shown / 4, $"{hidden} pixels of the guild line's colour remain (were {shown})");

        SetGuildNames(s, gone, "on");
        var back = s.WaitFor(r => r.TextOf(head, "Guild_Label") == Guild, "the guild line back");
        s.Shoot(back, shots, "3-guild-names-on");
        Assert.True(GuildColoured(s, back, back.RectOf(head, "Guild_Label")!.Value) > shown / 2, "the guild line is not drawn again");
    }

    /// <summary>Escape, the menu's settings button, the game page, the switch to the state asked, OK.</summary>
    private static void SetGuildNames(DesktopSession s, UiReportFile report, string state)
    {
        XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "set_Button"), "the system menu");
        s.ClickOn(menu, Menu, "set_Button");
        var window = s.WaitFor(r => r.Has(Settings, "ok_Button") && !r.Has(Menu, "set_Button"), "the settings window");
        if (!window.Has(Settings, "GuildName_Checkbox"))
        {
            s.ClickOn(window, Settings, "GameSetBtn_Checkbox");
            window = s.WaitFor(r => r.Has(Settings, "GuildName_Checkbox"), "the game page");
        }
        if (window.TextOf(Settings, "GuildName_Checkbox") != state)
        {
            s.ClickOn(window, Settings, "GuildName_Checkbox");
            window = s.WaitFor(r => r.TextOf(Settings, "GuildName_Checkbox") == state, "the guild-name switch " + state);
        }
        s.ClickOn(window, Settings, "ok_Button");
        s.WaitFor(r => !r.Has(Settings, "ok_Button"), "OK closing the settings window");
    }

    private static string? Wren(UiReportFile r) =>
        r.Text.Split('\n').Where(l => l.StartsWith("window ", StringComparison.Ordinal) && l.EndsWith("_HeadInfo", StringComparison.Ordinal))
            .Select(l => l[7..]).FirstOrDefault(h => r.TextOf(h, "Name_Label") == "Wren");

    private static bool OnScreen(UiReportFile r, string head, string part) =>
        r.RectOf(head, part) is { } n && n.Item1 >= 0 && n.Item2 >= 0 && n.Item3 <= r.Width && n.Item4 <= r.Height;

    /// <summary>Pixels in a rectangle near the resident's name colour (FFE080), which her guild line is drawn in.</summary>
    private static int GuildColoured(DesktopSession s, UiReportFile r, (int X0, int Y0, int X1, int Y1) rect)
    {
        var rgba = XScreen.Capture(s.Display, r.Width, r.Height);
        int n = 0;
        for (int y = Math.Max(0, rect.Y0); y < Math.Min(r.Height, rect.Y1); y++)
            for (int x = Math.Max(0, rect.X0); x < Math.Min(r.Width, rect.X1); x++)
            {
                int i = (y * r.Width + x) * 4;
                if (Math.Abs(rgba[i] - 0xFF) + Math.Abs(rgba[i + 1] - 0xE0) + Math.Abs(rgba[i + 2] - 0x80) < 60) n++;
            }
        return n;
    }

    public void Dispose() => _session.Dispose();
}
