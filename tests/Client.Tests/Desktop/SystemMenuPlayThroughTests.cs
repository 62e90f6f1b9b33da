using Client.Tests.Net;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The world's menus in the real desktop executable on a virtual display, with real keys and clicks:
/// Escape opens the system menu, its settings button the settings window; F1 opens help and O the
/// rankings with the players' list; the quit countdown counts, is cancelled, and then ends the game when confirmed.
/// Pictures go to artifacts/system-menu-play-through/.
/// </summary>
[Collection(NetCollection.Name)]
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
        s.Shoot(settings, shots, "2-settings");
        XScreen.Key(s.Display, "Escape");
        s.WaitFor(r => !r.Has(Settings, "ok_Button") && !r.Has(Menu, "leave_Button"), "Escape closing the settings window");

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
        s.Shoot(box, shots, "5-countdown");
        s.ClickOn(box, Box, "cancel_Button");
        s.WaitFor(r => !r.Has(Box, "Content_Label"), "cancel closing the countdown");
        Thread.Sleep(1500);
        Assert.False(s.Client.HasExited, "the client quit after the countdown was cancelled");

        XScreen.Key(s.Display, "Escape");
        menu = s.WaitFor(r => r.Has(Menu, "leave_Button"), "the menu a third time");
        s.ClickOn(menu, Menu, "leave_Button");
        box = s.WaitFor(r => r.Has(Box, "enter_Button"), "the second countdown");
        s.ClickOn(box, Box, "enter_Button");
        Assert.Equal(0, s.WaitForExit("confirming the countdown"));
    }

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
