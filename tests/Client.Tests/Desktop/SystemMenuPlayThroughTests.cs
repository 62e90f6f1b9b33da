using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The world's menus in the real desktop executable on a virtual display, with real keys and clicks:
/// Escape opens the system menu, its settings button the settings window, where the music volume
/// is set (a second start shows it); F1 opens help and O the
/// rankings with the players' list; the quit countdown counts, is cancelled, and then ends the game when confirmed.
/// Pictures go to artifacts/system-menu-play-through/.
/// </summary>
[Collection(WindowLanes.Two)]
public sealed class SystemMenuPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private const string Menu = "SystemMenuWnd_Container", Settings = "SystemSetWnd_Container", Help = "HelpWnd_Container",
        Ranking = "RankingWnd_Container", Box = "msgboxWnd_Container";
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(180);
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableFact]
    public void Escape_opens_the_menu_the_settings_help_and_rankings_open_and_the_countdown_ends_the_game() => VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("system-menu-play-through");
        var town = s.EnterWorld();
        var before = XScreen.Capture(s.Display, town.Width, town.Height);

        XScreen.Key(s.Display, "Escape");
        var menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the system menu after Escape");
        DesktopSession.AssertInside(menu, Menu, menu.Width, menu.Height);
        s.Shoot(menu, shots, "1-menu");
        AssertDrawnOver(s, menu, before, Menu, "resume_Button");

        s.ClickOn(menu, Menu, "set_Button");
        var settings = s.WaitFor(r => r.Has(Settings, "ok_Button") && !r.Has(Menu, "leave_Button"), "the settings window from the menu");
        // The music volume set in the world is stored, and a second start shows it (below).
        var sound = SoundPage(s, settings);
        ClickAlong(s, sound, "MusicVolume_Slider", 0.3f);
        sound = s.WaitFor(r => Near(r, "MusicVolume_Slider", 0.3f), "the music volume at 30 % in the world");
        s.Shoot(sound, shots, "2-settings");
        s.ClickOn(sound, Settings, "ok_Button");
        string cfg = Path.Combine(s.Data, "config", "clientcfg.xml");
        s.WaitFor(r => !r.Has(Settings, "ok_Button") && Stored(cfg, "MusicVolume") is { } v && Math.Abs(v - 30) <= 2, "OK storing the music volume");
        int music = Stored(cfg, "MusicVolume")!.Value;

        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => r.Has(Menu, "resume_Button"), "the menu once more");
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Menu, "resume_Button"), "Escape closing the menu");

        XScreen.Key(s.Display, "F1");
        var help = s.WaitFor(r => r.Has(Help, "help_title"), "the help window after F1");
        s.Shoot(help, shots, "3-help");
        Assert.False(string.IsNullOrEmpty(help.TextOf(Help, "help_title")), "the help window shows no page:\n" + help.Text);
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Help, "help_title"), "Escape closing help");

        XScreen.Key(s.Display, "o");
        var rankings = s.WaitFor(r => r.Has(Ranking, "update_Button"), "the rankings window after O");
        s.ClickOn(rankings, Ranking, "role_Checkbox");
        // The players' list as the development server ranks its roles, names filled by the name cache.
        rankings = s.WaitFor(r => r.Controls(Ranking).Any(c => c.Name == "name_Label" && c.Text.Length > 0), "a named row of the players' ranking");
        s.Shoot(rankings, shots, "4-rankings");
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Ranking, "update_Button"), "Escape closing the rankings");

        XScreen.Key(s.Display, "Escape");
        menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the menu again");
        s.ClickOn(menu, Menu, "leave_Button");
        string Count(int n) => string.Format(DesktopSession.Text("Logout_Text"), n);
        var box = s.WaitFor(r => r.TextOf(Box, "Content_Label") == Count(8), "the countdown at 8");
        Assert.Equal(DesktopSession.Text("QuitGame"), box.TextOf(Box, "WndTitle_Label"));
        // Cancelled before anything else: the countdown runs on the wall clock, and a picture taken first
        // can outlast it on a loaded machine. The second countdown is the one kept as a picture.
        s.ClickOn(box, Box, "cancel_Button");
        s.WaitFor(r => !r.Has(Box, "Content_Label"), "cancel closing the countdown");
        // What must not happen is not reported: the client is still there a moment after the cancel.
        Thread.Sleep(1500);
        Assert.False(s.Client.HasExited, "the client quit after the countdown was cancelled");

        XScreen.Key(s.Display, "Escape");
        menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the menu a third time");
        s.ClickOn(menu, Menu, "leave_Button");
        box = s.WaitFor(r => r.Has(Box, "enter_Button"), "the second countdown");
        s.Shoot(box, shots, "5-countdown");
        s.ClickOn(box, Box, "enter_Button");
        Assert.Equal(0, s.WaitForExit("confirming the countdown"));

        // A second start on the same data folder: the world's settings window shows the stored volume.
        s.StartClient();
        var first = s.WaitFor(r => r.Has("DlgResourceUpdate", "UIButton_Sure") || r.Has("Login_Container", "PwdEdit_Input"),
            "the patcher or the login window again");
        if (first.Has("DlgResourceUpdate", "UIButton_Sure")) s.ClickOn(first, "DlgResourceUpdate", "UIButton_Sure");
        var form = s.WaitFor(r => r.Has("Login_Container", "PwdEdit_Input"), "the login window again");
        // The login window remembers the account of the first start.
        Assert.Equal("player", form.TextInside("Login_Container", "AccountEdit_Input"));
        s.ClickOn(form, "Login_Container", "PwdEdit_Input");
        XScreen.Type(s.Display, "player123");
        XScreen.Key(s.Display, "Return");
        var select = s.WaitFor(r => r.TextOf("Select_Container", "Name_Label") is { Length: > 0 }, "role selection again");
        s.ClickOn(select, "Select_Container", "EnterGame_Button");
        s.WaitFor(r => r.World is { Playing: true, Position: not null } && !r.Controls("Loading_Container").Any(),
            "the world again, the loading screen closed");
        XScreen.Key(s.Display, "Escape");
        menu = s.WaitFor(r => r.Has(Menu, "set_Button"), "the menu after the restart");
        s.ClickOn(menu, Menu, "set_Button");
        sound = SoundPage(s, s.WaitFor(r => r.Has(Settings, "ok_Button"), "the settings after the restart"));
        s.Shoot(sound, shots, "6-restarted-settings");
        Assert.Equal(music / 100f, Shown(sound, "MusicVolume_Slider"), 0.011f);
    }

    private static UiReportFile SoundPage(DesktopSession s, UiReportFile window)
    {
        if (window.Has(Settings, "MusicVolume_Slider")) return window;
        s.ClickOn(window, Settings, "SoundSetBtn_Checkbox");
        return s.WaitFor(r => r.Has(Settings, "MusicVolume_Slider"), "the sound page");
    }

    private static void ClickAlong(DesktopSession s, UiReportFile report, string control, float part) =>
        SettingsWindowSteps.ClickAlong(s, report, Settings, control, part);

    private static float Shown(UiReportFile report, string control) => SettingsWindowSteps.Shown(report, Settings, control);

    private static bool Near(UiReportFile report, string control, float value) => SettingsWindowSteps.Near(report, Settings, control, value);

    private static int? Stored(string file, string name) => SettingsWindowSteps.Stored(file, name);

    // Most of the button's pixels changed from the town behind it: the menu is drawn, not just reported.
    private static void AssertDrawnOver(DesktopSession s, UiReportFile report, byte[] before, string window, string control)
    {
        var after = XScreen.Capture(s.Display, report.Width, report.Height);
        var (x0, y0, x1, y1) = report.RectOf(window, control)!.Value;
        int changed = 0, total = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(report.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(report.Width, x1); x++)
            {
                int i = (y * report.Width + x) * 4;
                total++;
                if (Math.Abs(after[i] - before[i]) + Math.Abs(after[i + 1] - before[i + 1]) + Math.Abs(after[i + 2] - before[i + 2]) > 30) changed++;
            }
        Assert.True(total > 0 && changed > total / 2, $"only {changed} of {total} pixels of {control} differ from the town behind it");
    }

    public void Dispose() => _session.Dispose();
}
