using System.Globalization;
using Client.Tests.GameFrame;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// The road a new player takes, in the real desktop executable on a virtual display, driven with
/// real pointer and key events: the patcher's size prompt, a wrong password, the right one, role
/// selection at 1280x720 and, after the window is resized, at 960x720. The development server runs
/// in this process on free ports with its own accounts and role folders. Pictures of each stop go to
/// artifacts/play-through/. The client reports where its controls are (--ui-report), so the clicks
/// land on them whatever the layout does; every control of role selection must lie inside the window.
/// </summary>
[Collection(WindowLanes.Three)]
public sealed class PlayThroughTests(ITestOutputHelper output) : ClientTest, IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(150);
    private readonly DesktopSession _session = new(output, Budget);

    /// <summary>One property of a window as xprop prints it (scripts/setup.sh installs xprop with x11-utils).</summary>
    private static string WindowProperty(VirtualDisplay display, string window, string property)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-id", window, property }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        System.Diagnostics.Process? p;
        try { p = System.Diagnostics.Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception e) { throw new SkipException("xprop is not installed (scripts/setup.sh installs it): " + e.Message); }
        using (p)
        {
            var output = p!.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(20_000), "xprop did not finish");
            return output.Result.Trim();
        }
    }

    [SkippableFact]
    public void A_new_player_patches_logs_in_after_a_wrong_password_and_reaches_role_selection_at_two_sizes() =>
        VirtualDisplay.Required(Play);

    private void Play()
    {
        var s = _session;
        string shots = s.Start("play-through");
        var display = s.Display;
        s.StartClient();

        // The patcher asks before it downloads the content.
        var prompt = s.WaitFor(r => r.Has("DlgResourceUpdate", "UIButton_Sure"), "the patcher's size prompt");
        s.Shoot(prompt, shots, "1-patcher-prompt");
        s.ClickOn(prompt, "DlgResourceUpdate", "UIButton_Sure");

        // Login: a wrong password first.
        var form = s.WaitFor(r => r.Has("Login_Container", "PwdEdit_Input"), "the login window");
        s.Shoot(form, shots, "2-login");
        s.ClickOn(form, "Login_Container", "AccountEdit_Input");
        XScreen.Type(display, "player");
        s.ClickOn(form, "Login_Container", "PwdEdit_Input");
        XScreen.Type(display, "not-the-password");
        XScreen.Key(display, "Return");
        string refused = DesktopSession.Text("ProofResult_1");
        var refusal = s.WaitFor(r => r.TextOf("Login_Container", "State_Label") == refused, "the refusal of the wrong password");
        s.Shoot(refusal, shots, "3-login-refused");

        // The right password; the account stays typed.
        s.ClickOn(refusal, "Login_Container", "PwdEdit_Input");
        XScreen.Type(display, "player123");
        XScreen.Key(display, "Return");
        var select = s.WaitFor(r => r.TextOf("Select_Container", "Name_Label") is { Length: > 0 }, "role selection");
        s.Shoot(select, shots, "4-selection-1280x720");
        DesktopSession.AssertInside(select, "Select_Container", 1280, 720);
        string[] controls = ["Role_Checkbox_1", "Role_Checkbox_2", "Back_Button", "ToCreateRole_Button", "Delete_Button", "EnterGame_Button", "Name_Label"];
        foreach (var control in controls)
            Assert.True(select.Has("Select_Container", control), $"role selection shows no {control}:\n{select.Text}");

        // The player makes the window narrower.
        // The window is found by the game's name, and carries the game's icon (64x64, from the patcher's content).
        string window = XScreen.Xdotool(display, "search", "--name", "Orvanne").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // xprop prints the size as numbers or, drawing the icon, as "Icon (64 x 64)".
        Assert.Matches(@"^_NET_WM_ICON\(CARDINAL\) = \s*(64, 64,|Icon \(64 x 64\))", WindowProperty(display, window, "_NET_WM_ICON"));
        XScreen.Xdotool(display, "windowsize", window, "960", "720");
        var narrow = s.WaitFor(r => r.Width == 960 && r.Has("Select_Container", "EnterGame_Button"), "role selection at 960x720");
        s.Shoot(narrow, shots, "5-selection-960x720");
        DesktopSession.AssertInside(narrow, "Select_Container", 960, 720);
        Assert.True(s.Client.HasExited == false, "the client quit on the way");

        // What the terminal shows on the way: no sound library device errors (this machine has no
        // sound card), one line saying so where there is no device.
        var printed = s.Printed();
        Assert.DoesNotContain(printed, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.True(printed.Count(l => l.Contains("No sound device", StringComparison.Ordinal)) <= 1, string.Join("\n", printed));
    }

    [SkippableFact]
    public void A_very_first_start_without_a_server_shows_the_patcher_window_and_its_Quit_ends_the_program() =>
        VirtualDisplay.Required(FirstStartWithoutAServer);

    private void FirstStartWithoutAServer()
    {
        var s = _session;
        string shots = s.Start("first-start", server: false);

        // A new data folder that names a web address where nothing listens (a port held, never listening).
        using var dead = new TestSupport.DeadPort();
        int port = dead.Port;
        DesktopSession.Write(Path.Combine(s.Data, "config", "launcher.xml"), $"<root><item name=\"WebAddress\" value=\"http://127.0.0.1:{port}\"/></root>");

        s.StartClient();
        var offline = s.WaitFor(r => r.Has("DlgResourceUpdate", "UIButton_Sure") && r.Has("DlgResourceUpdate", "UIButton_Return"),
            "the patcher window's prompt");
        s.Shoot(offline, shots, "first-start-without-a-server");
        Assert.Equal(LauncherText("OffLine"), offline.TextOf("DlgResourceUpdate", "UILabel_Content"));
        Assert.Equal(LauncherText("Retry"), offline.TextInside("DlgResourceUpdate", "UIButton_Sure"));
        Assert.Equal("Quit", offline.TextInside("DlgResourceUpdate", "UIButton_Return"));
        Assert.Equal(LauncherText("OffLine"), offline.TextOf("DlgResourceUpdate", "UILabel_Status"));

        s.ClickOn(offline, "DlgResourceUpdate", "UIButton_Return");
        Assert.True(s.Client.WaitForExit(30_000), "Quit did not end the program");
        Assert.Equal(0, s.Client.ExitCode);
    }

    /// <summary>A text of the patcher bundle's launcher texts (key=value lines).</summary>
    private static string LauncherText(string key) =>
        File.ReadAllLines(Path.Combine(FrameHarness.RepoRoot(), "content", "update_mobile", "dlgresupdate_info.txt"))
            .Select(l => l.Split('=', 2)).First(p => p[0] == key)[1];

    public void Dispose() => _session.Dispose();
}

/// <summary>The client's --ui-report file: the screen size and, per shown window, its controls.</summary>
internal sealed class UiReportFile
{
    public readonly record struct Control(string Window, string Name, int X0, int Y0, int X1, int Y1, string Text);

    /// <summary>
    /// The "world" line: the map shown, the world window's state, where the local player stands (null before it exists)
    /// and the frames a quake shook its camera.
    /// </summary>
    public readonly record struct WorldLine(int MapId, string Scene, string State, System.Numerics.Vector3? Position, int ShakenFrames)
    {
        public bool Playing => State == "EWState_Playing";
    }

    /// <summary>A "door" line: the open state and step the door shows, the clip its leaves play and how far into it (1 or more: at rest).</summary>
    public readonly record struct DoorLine(int Id, int State, int Step, string Clip, float Time)
    {
        public bool AtRest => Time >= 1f;
    }

    public static readonly UiReportFile Empty = new("", 0, 0, [], null, [], -1);

    public string Text { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Null outside the world.</summary>
    public WorldLine? World { get; }
    /// <summary>The doors and gates the world shows, by id (none outside the world).</summary>
    public IReadOnlyDictionary<int, DoorLine> Doors { get; }
    /// <summary>The frame the report was made in, before that frame was drawn; -1 when it does not say.</summary>
    public long Frame { get; }
    private readonly List<Control> _controls;

    private UiReportFile(string text, int width, int height, List<Control> controls, WorldLine? world, Dictionary<int, DoorLine> doors, long frame)
    {
        Text = text; Width = width; Height = height; _controls = controls; World = world; Doors = doors; Frame = frame;
    }

    public static UiReportFile Parse(string text)
    {
        int w = 0, h = 0;
        string window = "";
        WorldLine? world = null;
        var doors = new Dictionary<int, DoorLine>();
        long frame = -1;
        var controls = new List<Control>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("screen ", StringComparison.Ordinal))
            {
                var p = line.Split(' ');
                w = int.Parse(p[1], CultureInfo.InvariantCulture);
                h = int.Parse(p[2], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("world ", StringComparison.Ordinal))
            {
                var p = line.Split(' ');
                if (p.Length < 7) continue;
                float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
                world = new WorldLine(int.Parse(p[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), p[2], p[3],
                    p[4] == "-" ? null : new System.Numerics.Vector3(F(4), F(5), F(6)),
                    p.Length > 7 ? int.Parse(p[7], CultureInfo.InvariantCulture) : 0);
            }
            else if (line.StartsWith("frame ", StringComparison.Ordinal))
            {
                if (long.TryParse(line.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) frame = n;
            }
            else if (line.StartsWith("door ", StringComparison.Ordinal))
            {
                var p = line.Split(' ');
                if (p.Length < 6) continue;
                int I(int i) => int.Parse(p[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                doors[I(1)] = new DoorLine(I(1), I(2), I(3), p[4], float.Parse(p[5], CultureInfo.InvariantCulture));
            }
            else if (line.StartsWith("window ", StringComparison.Ordinal)) window = line[7..];
            else
            {
                var f = line.Split('\t');
                if (f.Length < 6) continue;
                int I(int i) => int.Parse(f[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                controls.Add(new Control(window, f[0], I(1), I(2), I(3), I(4), f[5]));
            }
        }
        return new UiReportFile(text, w, h, controls, world, doors, frame);
    }

    public IEnumerable<Control> Controls(string window) => _controls.Where(c => c.Window == window);

    public bool Has(string window, string name) => Controls(window).Any(c => c.Name == name);

    public string? TextOf(string window, string name) => Controls(window).FirstOrDefault(c => c.Name == name).Text;

    /// <summary>The text of the first label drawn inside a control (a button's caption).</summary>
    public string? TextInside(string window, string name)
    {
        var outer = Controls(window).FirstOrDefault(c => c.Name == name);
        if (outer.Name == null) return null;
        return Controls(window).Where(c => c.Name != name && c.Text.Length > 0)
            .FirstOrDefault(c => c.X0 >= outer.X0 - 1 && c.Y0 >= outer.Y0 - 1 && c.X1 <= outer.X1 + 1 && c.Y1 <= outer.Y1 + 1).Text;
    }

    public (int, int, int, int)? RectOf(string window, string name) =>
        Controls(window).Where(c => c.Name == name).Select(c => ((int, int, int, int)?)(c.X0, c.Y0, c.X1, c.Y1)).FirstOrDefault();
}
