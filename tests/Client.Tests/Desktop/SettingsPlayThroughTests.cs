using System.Globalization;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The login screen's settings window in the real desktop executable on a virtual display, with
/// real pointer and key events: the player opens it from the login window, clicks the music volume
/// bar at 30 %, tries Cancel and Escape, flips the other players' names switch on the game page
/// (the login window has no key page), presses Apply twice as fast as a hand can, then OK, and
/// quits with the Exit button. A second start on the same data folder shows both changes in the
/// window (read back from --ui-report) and has them in config/clientcfg.xml. Pictures of each stop
/// go to artifacts/settings-play-through/.
/// </summary>
[Collection(WindowLanes.One)]
public sealed class SettingsPlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);
    private const string Login = "Login_Container", Settings = "ConfigSetWnd_Container";
    private readonly DesktopSession _session = new(output, Budget);

    [SkippableFact]
    public void The_music_volume_and_a_name_display_switch_set_at_the_login_window_survive_a_restart() =>
        VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("settings-play-through");
        string cfg = Path.Combine(s.Data, "config", "clientcfg.xml"), keys = Path.Combine(s.Data, "config", "keycfg.xml");
        s.StartClient();

        var login = ToLogin(s);
        // The login screen has no key rows: its OK must leave the player's key file as it is.
        string? keyFile = File.Exists(keys) ? File.ReadAllText(keys) : null;
        s.Shoot(login, shots, "1-login");
        var window = Open(s, login);
        s.Shoot(window, shots, "2-settings-graphics");
        DesktopSession.AssertInside(window, Settings, 1280, 720);

        // The sound page; the music volume clicked at 30 % of the bar.
        var sound = Page(s, window, "SoundSetBtn_Checkbox", "MusicVolume_Slider");
        float before = Shown(sound, "MusicVolume_Slider");
        ClickAlong(s, sound, "MusicVolume_Slider", 0.3f);
        var set = s.WaitFor(r => Near(r, "MusicVolume_Slider", 0.3f), "the music volume at 30 %");
        s.Shoot(set, shots, "3-music-volume-30");

        // Cancel throws the change away: nothing stored, and the window shows the old volume again.
        s.ClickOn(set, Settings, "cancel_Button");
        var closed = s.WaitFor(r => !r.Has(Settings, "ok_Button"), "the settings window closed by Cancel");
        Assert.NotEqual(30, Stored(cfg, "MusicVolume") ?? 0);
        var again = Page(s, Open(s, closed), "SoundSetBtn_Checkbox", "MusicVolume_Slider");
        Assert.Equal(before, Shown(again, "MusicVolume_Slider"), 0.011f);
        s.Shoot(again, shots, "4-after-cancel");

        // Escape on the login screen stores nothing and leaves the client running.
        ClickAlong(s, again, "MusicVolume_Slider", 0.3f);
        set = s.WaitFor(r => Near(r, "MusicVolume_Slider", 0.3f), "the music volume at 30 % again");
        XScreen.Key(s.Display, "Escape");
        var escaped = s.WaitFor(r => r.Has(Login, "Option_Button"), "the screen after Escape");
        s.Shoot(escaped, shots, "5-after-escape");
        Assert.NotEqual(30, Stored(cfg, "MusicVolume") ?? 0);
        if (!escaped.Has(Settings, "ok_Button"))
        {
            var reopened = Page(s, Open(s, escaped), "SoundSetBtn_Checkbox", "MusicVolume_Slider");
            ClickAlong(s, reopened, "MusicVolume_Slider", 0.3f);
            escaped = s.WaitFor(r => Near(r, "MusicVolume_Slider", 0.3f), "the music volume at 30 % after Escape");
        }

        // The other players' names switch flipped on the game page, then Apply twice as fast as a hand can.
        var game = Page(s, escaped, "GameSetBtn_Checkbox", "OtherPlayerName_Checkbox");
        string was = game.TextOf(Settings, "OtherPlayerName_Checkbox")!, flipped = was == "on" ? "off" : "on",
            self = game.TextOf(Settings, "SelfName_Checkbox")!;
        int names = flipped == "on" ? 1 : 0;
        s.ClickOn(game, Settings, "OtherPlayerName_Checkbox");
        game = s.WaitFor(r => r.TextOf(Settings, "OtherPlayerName_Checkbox") == flipped, "other players' names switched " + flipped);
        var (ax0, ay0, ax1, ay1) = game.RectOf(Settings, "apply_Button")!.Value;
        XScreen.Xdotool(s.Display, "mousemove",
            ((ax0 + ax1) / 2).ToString(CultureInfo.InvariantCulture), ((ay0 + ay1) / 2).ToString(CultureInfo.InvariantCulture),
            "sleep", "0.1", "mousedown", "1", "sleep", "0.05", "mouseup", "1", "sleep", "0.03", "mousedown", "1", "sleep", "0.05", "mouseup", "1");
        var applied = s.WaitFor(r => r.Has(Settings, "ok_Button") && Stored(cfg, "MusicVolume") is { } v && Math.Abs(v - 30) <= 2,
            "the applied settings in clientcfg.xml with the window still open");
        Assert.Equal(names, Stored(cfg, "ShowOtherPlayerName"));
        s.Shoot(applied, shots, "6-game-page-applied");

        // OK closes the window; the settings are in the file; the player quits.
        s.ClickOn(applied, Settings, "ok_Button");
        var done = s.WaitFor(r => !r.Has(Settings, "ok_Button"), "the settings window closed by OK");
        int music = Stored(cfg, "MusicVolume")!.Value;
        Assert.Equal(names, Stored(cfg, "ShowOtherPlayerName"));
        Assert.Equal(keyFile, File.Exists(keys) ? File.ReadAllText(keys) : null);
        s.ClickOn(done, Login, "Exit_Button");
        Assert.Equal(0, s.WaitForExit("the Exit button"));

        // The second start on the same data folder shows both changes.
        s.StartClient();
        var back = Open(s, ToLogin(s));
        var sound2 = Page(s, back, "SoundSetBtn_Checkbox", "MusicVolume_Slider");
        Assert.Equal(music / 100f, Shown(sound2, "MusicVolume_Slider"), 0.011f);
        s.Shoot(sound2, shots, "7-restarted-sound");
        var game2 = Page(s, sound2, "GameSetBtn_Checkbox", "OtherPlayerName_Checkbox");
        Assert.Equal((flipped, self), (game2.TextOf(Settings, "OtherPlayerName_Checkbox"), game2.TextOf(Settings, "SelfName_Checkbox")));
        s.Shoot(game2, shots, "8-restarted-game");
        Assert.Equal((music, names), (Stored(cfg, "MusicVolume"), Stored(cfg, "ShowOtherPlayerName")));
    }

    /// <summary>Through the patcher's size prompt (on a first start) to the login window.</summary>
    private static UiReportFile ToLogin(DesktopSession s)
    {
        var first = s.WaitFor(r => r.Has("DlgResourceUpdate", "UIButton_Sure") || r.Has(Login, "Option_Button"), "the patcher's prompt or the login window");
        if (first.Has("DlgResourceUpdate", "UIButton_Sure")) s.ClickOn(first, "DlgResourceUpdate", "UIButton_Sure");
        return s.WaitFor(r => r.Has(Login, "Option_Button"), "the login window");
    }

    private static UiReportFile Open(DesktopSession s, UiReportFile login)
    {
        s.ClickOn(login, Login, "Option_Button");
        return s.WaitFor(r => r.Has(Settings, "ok_Button"), "the settings window");
    }

    private static UiReportFile Page(DesktopSession s, UiReportFile window, string tab, string control)
    {
        if (window.Has(Settings, control)) return window;
        s.ClickOn(window, Settings, tab);
        return s.WaitFor(r => r.Has(Settings, control), "the page with " + control);
    }

    private static void ClickAlong(DesktopSession s, UiReportFile report, string control, float part) =>
        SettingsWindowSteps.ClickAlong(s, report, Settings, control, part);

    private static float Shown(UiReportFile report, string control) => SettingsWindowSteps.Shown(report, Settings, control);

    private static bool Near(UiReportFile report, string control, float value) => SettingsWindowSteps.Near(report, Settings, control, value);

    private static int? Stored(string file, string name) => SettingsWindowSteps.Stored(file, name);

    public void Dispose() => _session.Dispose();
}
