using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Xml.Linq;
using Client.Tests.GameFrame;
using DevServer.Login;
using DevServer.Roles;
using DevServer.Update;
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
public sealed class PlayThroughTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(150);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "client-play-" + Guid.NewGuid().ToString("N"));
    private Process? _client;
    private readonly List<string> _clientOutput = [];

    [SkippableFact]
    public void A_new_player_patches_logs_in_after_a_wrong_password_and_reaches_role_selection_at_two_sizes() =>
        VirtualDisplay.Required(Play);

    private void Play()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        string repo = FrameHarness.RepoRoot(), exe = DesktopExecutable();
        Assert.True(File.Exists(exe), $"desktop executable not built: {exe}");
        Assert.True(File.Exists(Path.Combine(repo, "data", "update_mobile.bundle")) || Directory.GetFiles(Path.Combine(repo, "data")).Length > 0,
            "the content is not built (data/): run the ContentBuilder first");
        string shots = Path.Combine(repo, "artifacts", "play-through");
        Directory.CreateDirectory(shots);
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);

        // The development server on free ports, with folders of its own.
        using var login = new LoginService(new LoginServiceOptions
        {
            LoginPorts = [0, 0, 0], GatePort = 0, HashIterations = 1000,
            AccountsFile = Path.Combine(_dir, "server", "accounts.xml"),
        });
        var store = new RoleStore(Path.Combine(_dir, "server", "roles"), RoleServiceOptions.DefaultSafeCode);
        if (store.IsNew) store.AddSampleRoles("player");
        new RoleService(store, RoleService.ReadNameFilter(Path.Combine(repo, "content", "local", "zhCN", "entry", "name_filter.xml"))).Register(login.Gate);
        using var update = new UpdateServer(repo);
        update.GenerateMd5List();

        // The client's data folder names that server: the web address and the server lines.
        string data = Path.Combine(_dir, "client");
        var ports = login.LoginServers.Select(l => l.Port).ToArray();
        Write(Path.Combine(data, "config", "launcher.xml"), $"<root><item name=\"WebAddress\" value=\"{update.BaseAddress}\"/></root>");
        Write(Path.Combine(data, "launcher", "serverinfo.xml"), "<root>" + string.Concat(ports.Select((p, i) =>
            $"<item server=\"East\" line=\"East {i + 1}\" rank=\"1\" state=\"20\" ip=\"127.0.0.1\" port=\"{p}\" recommend=\"{(i == 0 ? 1 : 0)}\" id=\"{i + 1}\"/>")) + "</root>");
        string report = Path.Combine(_dir, "ui.txt");

        using var display = VirtualDisplay.Start(1280, 720);
        StartClient(display, exe, data, report);

        // The patcher asks before it downloads the content.
        var prompt = WaitFor(report, r => r.Has("DlgResourceUpdate", "UIButton_Sure"), "the patcher's size prompt");
        Shoot(display, prompt, shots, "1-patcher-prompt");
        ClickOn(display, prompt, "DlgResourceUpdate", "UIButton_Sure");

        // Login: a wrong password first.
        var form = WaitFor(report, r => r.Has("Login_Container", "PwdEdit_Input"), "the login window");
        Shoot(display, form, shots, "2-login");
        ClickOn(display, form, "Login_Container", "AccountEdit_Input");
        XScreen.Type(display, "player");
        ClickOn(display, form, "Login_Container", "PwdEdit_Input");
        XScreen.Type(display, "not-the-password");
        XScreen.Key(display, "Return");
        string refused = Text("ProofResult_1");
        var refusal = WaitFor(report, r => r.TextOf("Login_Container", "State_Label") == refused, "the refusal of the wrong password");
        Shoot(display, refusal, shots, "3-login-refused");

        // The right password; the account stays typed.
        ClickOn(display, refusal, "Login_Container", "PwdEdit_Input");
        XScreen.Type(display, "player123");
        XScreen.Key(display, "Return");
        var select = WaitFor(report, r => r.TextOf("Select_Container", "Name_Label") is { Length: > 0 }, "role selection");
        Shoot(display, select, shots, "4-selection-1280x720");
        AssertInside(select, "Select_Container", 1280, 720);
        foreach (var control in new[] { "Role_Checkbox_1", "Role_Checkbox_2", "Back_Button", "ToCreateRole_Button", "Delete_Button", "EnterGame_Button", "Name_Label" })
            Assert.True(select.Has("Select_Container", control), $"role selection shows no {control}:\n{select.Text}");

        // The player makes the window narrower.
        string window = XScreen.Xdotool(display, "search", "--name", "Game Client").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XScreen.Xdotool(display, "windowsize", window, "960", "720");
        var narrow = WaitFor(report, r => r.Width == 960 && r.Has("Select_Container", "EnterGame_Button"), "role selection at 960x720");
        Shoot(display, narrow, shots, "5-selection-960x720");
        AssertInside(narrow, "Select_Container", 960, 720);
        Assert.True(_client!.HasExited == false, "the client quit on the way");

        // What the terminal shows on the way: no sound library device errors (this machine has no
        // sound card), one line saying so where there is no device.
        List<string> printed;
        lock (_clientOutput) printed = [.. _clientOutput];
        Assert.DoesNotContain(printed, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.True(printed.Count(l => l.Contains("No sound device", StringComparison.Ordinal)) <= 1, string.Join("\n", printed));
    }

    [SkippableFact]
    public void A_very_first_start_without_a_server_shows_the_patcher_window_and_its_Quit_ends_the_program() =>
        VirtualDisplay.Required(FirstStartWithoutAServer);

    private void FirstStartWithoutAServer()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        string repo = FrameHarness.RepoRoot(), exe = DesktopExecutable();
        Assert.True(File.Exists(exe), $"desktop executable not built: {exe}");
        string shots = Path.Combine(repo, "artifacts", "first-start");
        Directory.CreateDirectory(shots);

        // A new data folder that names a web address where nothing listens (a free port, closed again).
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string data = Path.Combine(_dir, "client");
        Write(Path.Combine(data, "config", "launcher.xml"), $"<root><item name=\"WebAddress\" value=\"http://127.0.0.1:{port}\"/></root>");
        string report = Path.Combine(_dir, "ui.txt");

        using var display = VirtualDisplay.Start(1280, 720);
        StartClient(display, exe, data, report);
        var offline = WaitFor(report, r => r.Has("DlgResourceUpdate", "UIButton_Sure") && r.Has("DlgResourceUpdate", "UIButton_Return"),
            "the patcher window's prompt");
        Shoot(display, offline, shots, "first-start-without-a-server");
        Assert.Equal(LauncherText("OffLine"), offline.TextOf("DlgResourceUpdate", "UILabel_Content"));
        Assert.Equal(LauncherText("Retry"), offline.TextInside("DlgResourceUpdate", "UIButton_Sure"));
        Assert.Equal("Quit", offline.TextInside("DlgResourceUpdate", "UIButton_Return"));
        Assert.Equal(LauncherText("OffLine"), offline.TextOf("DlgResourceUpdate", "UILabel_Status"));

        ClickOn(display, offline, "DlgResourceUpdate", "UIButton_Return");
        Assert.True(_client!.WaitForExit(30_000), "Quit did not end the program");
        Assert.Equal(0, _client.ExitCode);
    }

    /// <summary>A text of the patcher bundle's launcher texts (key=value lines).</summary>
    private static string LauncherText(string key) =>
        File.ReadAllLines(Path.Combine(FrameHarness.RepoRoot(), "content", "update_mobile", "dlgresupdate_info.txt"))
            .Select(l => l.Split('=', 2)).First(p => p[0] == key)[1];

    private void StartClient(VirtualDisplay display, string exe, string data, string report)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--data", data, "--size", "1280x720", "--ui-report", report }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        _client = Process.Start(psi)!;
        _client.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_clientOutput) _clientOutput.Add(e.Data); };
        _client.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_clientOutput) _clientOutput.Add(e.Data); };
        _client.BeginOutputReadLine();
        _client.BeginErrorReadLine();
    }

    /// <summary>Reads the client's report until the condition holds; fails with what it last showed at the budget's end.</summary>
    private UiReportFile WaitFor(string path, Func<UiReportFile, bool> condition, string what)
    {
        var last = UiReportFile.Empty;
        while (_clock.Elapsed < Budget)
        {
            if (_client!.HasExited)
            {
                string log;
                lock (_clientOutput) log = string.Join("\n", _clientOutput);
                Skip.If(_client.ExitCode == VirtualDisplay.ExitNoWindow, "the client could not open a window on the virtual display: " + log);
                Assert.Fail($"the client quit ({_client.ExitCode}) waiting for {what}:\n{log}");
            }
            if (File.Exists(path))
            {
                try { last = UiReportFile.Parse(File.ReadAllText(path)); }
                catch (IOException) { }
                if (condition(last))
                {
                    output.WriteLine($"{_clock.Elapsed.TotalSeconds:0.0} s: {what}");
                    // Give the frame that made the report time to reach the screen.
                    Thread.Sleep(300);
                    return last;
                }
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"no {what} within {Budget.TotalSeconds} s; the client last showed:\n{last.Text}");
        return last;
    }

    private static void ClickOn(VirtualDisplay display, UiReportFile report, string window, string control)
    {
        var (x0, y0, x1, y1) = report.RectOf(window, control) ?? throw new InvalidOperationException($"{window} shows no {control}");
        XScreen.Click(display, (x0 + x1) / 2, (y0 + y1) / 2);
    }

    private static void AssertInside(UiReportFile report, string window, int width, int height)
    {
        var outside = report.Controls(window).Where(c => c.X0 < -1 || c.Y0 < -1 || c.X1 > width + 1 || c.Y1 > height + 1)
            .Select(c => $"{c.Name} ({c.X0},{c.Y0})-({c.X1},{c.Y1})").ToList();
        Assert.True(outside.Count == 0, $"{window} at {width}x{height} has controls outside the window:\n" + string.Join("\n", outside));
    }

    private void Shoot(VirtualDisplay display, UiReportFile report, string folder, string name)
    {
        int w = report.Width, h = report.Height;
        var rgba = XScreen.Capture(display, w, h);
        string file = Path.Combine(folder, $"{name}.png");
        File.WriteAllBytes(file, ClientMain.EncodePng(rgba, w, h));
        output.WriteLine("picture: " + file);
        var distinct = new HashSet<int>();
        for (int i = 0; i < rgba.Length && distinct.Count < 16; i += 4 * 97) distinct.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(distinct.Count > 4, $"the picture {name} is nearly one colour");
    }

    private static string Text(string key)
    {
        var file = Path.Combine(FrameHarness.RepoRoot(), "content", "local", "zhCN", "entry", "string_table.xml");
        return XDocument.Load(file).Root!.Elements("item").First(e => (string?)e.Attribute("name") == key).Attribute("value")!.Value;
    }

    private static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    private static string DesktopExecutable() =>
        typeof(PlayThroughTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopExecutable").Value!;

    public void Dispose()
    {
        if (_client != null)
        {
            VirtualDisplay.Stop(_client);
            lock (_clientOutput) foreach (var line in _clientOutput.TakeLast(40)) output.WriteLine(line);
            _client.Dispose();
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The client's --ui-report file: the screen size and, per shown window, its controls.</summary>
internal sealed class UiReportFile
{
    public readonly record struct Control(string Window, string Name, int X0, int Y0, int X1, int Y1, string Text);

    public static readonly UiReportFile Empty = new("", 0, 0, []);

    public string Text { get; }
    public int Width { get; }
    public int Height { get; }
    private readonly List<Control> _controls;

    private UiReportFile(string text, int width, int height, List<Control> controls)
    {
        Text = text; Width = width; Height = height; _controls = controls;
    }

    public static UiReportFile Parse(string text)
    {
        int w = 0, h = 0;
        string window = "";
        var controls = new List<Control>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("screen ", StringComparison.Ordinal))
            {
                var p = line.Split(' ');
                w = int.Parse(p[1], CultureInfo.InvariantCulture);
                h = int.Parse(p[2], CultureInfo.InvariantCulture);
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
        return new UiReportFile(text, w, h, controls);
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
