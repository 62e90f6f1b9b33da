using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Xml.Linq;
using Client.Startup;
using Client.Tests.GameFrame;
using DevServer.Login;
using DevServer.Roles;
using DevServer.Update;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Desktop;

/// <summary>
/// What a test that drives the real desktop executable needs: the development server in this
/// process on free ports with its own accounts and role folders, a client data folder that names
/// it, a virtual display, the client started (and started again) on that folder with --ui-report,
/// and the means to wait for, click on and take pictures of what the client shows. Everything waits
/// against one budget for the whole test. The server runs the sample realm's world from the built
/// content, as the play command does; <see cref="EnterWorld"/> takes a test into the town.
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly TimeSpan _budget;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "client-play-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _clientOutput = [];
    private LoginService? _login;
    private DevServer.Store.RealmStore? _realm;
    private UpdateServer? _update;
    private WorldHost? _world;
    private Process? _client;
    // The picture folder of the play-through (Start, Join); a failed wait keeps its pictures from there.
    private string? _shots;
    private int _failures;

    public string Repo { get; } = FrameHarness.RepoRoot();
    /// <summary>The client's data folder (--data): it stays across restarts.</summary>
    public string Data => Path.Combine(_dir, "client");
    public string ReportPath => Path.Combine(_dir, "ui.txt");
    public VirtualDisplay Display { get; private set; } = null!;
    public Process Client => _client ?? throw new InvalidOperationException("the client was not started");
    /// <summary>
    /// The longest one wait may take (each wait also ends with the play-through's whole budget): a
    /// step that never comes fails by itself, named, instead of using up the rest of the budget.
    /// </summary>
    public TimeSpan StepBound { get; set; } = TimeSpan.FromSeconds(150);
    /// <summary>The --size the client starts with; null starts it at the size its settings file stores.</summary>
    public string? Size { get; set; } = "1280x720";

    /// <summary>The world the session's server runs; null without a server.</summary>
    public WorldHost? WorldServer => _world ?? _host?._world;

    // The session whose server a second client joined (Join); null for a session with its own.
    private DesktopSession? _host;

    public DesktopSession(ITestOutputHelper output, TimeSpan budget)
    {
        _output = output;
        _budget = budget * BudgetAllowance();
    }

    /// <summary>
    /// The play-through classes run side by side (each has its own display, ports and folders), a few
    /// at a time (one for every four cores, 1 to 3): each real window draws in software with two
    /// threads, and more at once would crowd the cores among themselves. What else runs on the machine
    /// does not lower the count: beside a loaded machine's other work each window gets about the same
    /// share of a core however many of them run, so fewer at once would only make the run longer.
    /// PLAY_THROUGH_PARALLEL sets how many.
    /// </summary>
    private static readonly SemaphoreSlim s_running = new(RunningAtOnce());
    private bool _holdsSlot;
    private List<(string Account, string Password)> _accounts = [];

    /// <summary>
    /// A play-through's budget is written as what it needs on a quiet machine, with room; a loaded one
    /// (a window drawing a frame a second beside other work) takes up to three times as long, so the
    /// budget is three times what is written. A passing play-through takes no longer for it; one that
    /// hangs still ends, named. PLAY_THROUGH_BUDGET_SCALE sets another factor.
    /// </summary>
    private static double BudgetAllowance() =>
        double.TryParse(Environment.GetEnvironmentVariable("PLAY_THROUGH_BUDGET_SCALE"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double f) && f > 0 ? f : 3;

    private static int RunningAtOnce()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("PLAY_THROUGH_PARALLEL"), out int n) && n > 0) return n;
        return Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
    }

    /// <summary>
    /// Checks the executable is built and starts a display of the given size; with the server,
    /// checks the content is built, starts the server and writes the data folder's server
    /// addresses; <paramref name="realm"/> may change the sample realm first, <paramref name="roles"/>
    /// the accounts' roles (the sample account "player" has its sample roles by then). Returns the
    /// picture folder artifacts/NAME, emptied of old pictures.
    /// </summary>
    public string Start(string pictures, int width = 1280, int height = 720, bool server = true, WorldRules? rules = null, Action<RealmData>? realm = null,
        Action<RoleStore>? roles = null, IEnumerable<(string Account, string Password)>? accounts = null)
    {
        _accounts = accounts?.ToList() ?? [];
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        if (!_holdsSlot)
        {
            s_running.Wait();
            _holdsSlot = true;
            // The time budget counts from the moment this session may run.
            _clock.Restart();
        }
        string exe = DesktopExecutable();
        Assert.True(File.Exists(exe), $"desktop executable not built: {exe}");
        string shots = Path.Combine(Repo, "artifacts", pictures);
        Directory.CreateDirectory(shots);
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        _shots = shots;
        if (server) StartServer(rules, realm, roles);
        Display = VirtualDisplay.Start(width, height);
        return shots;
    }

    private void StartServer(WorldRules? rules, Action<RealmData>? adjust, Action<RoleStore>? adjustRoles)
    {
        Assert.True(File.Exists(Path.Combine(Repo, "data", "update_mobile.bundle")) || Directory.GetFiles(Path.Combine(Repo, "data")).Length > 0,
            "the content is not built (data/): run the ContentBuilder first");

        // The realm database as the DevServer keeps it, in this session's own folder.
        _realm = DevServer.Store.RealmStore.Open(Path.Combine(_dir, "server"), _ => { });
        _login = new LoginService(new LoginServiceOptions
        {
            LoginPorts = [0, 0, 0], GatePort = 0, HashIterations = 1000, Realm = _realm,
            AccountsFile = Path.Combine(_dir, "server", "accounts.xml"),
        });
        foreach (var (account, password) in _accounts) _login.Accounts.Add(account, password);
        var store = new RoleStore(_realm, RoleServiceOptions.DefaultSafeCode);
        if (store.IsNew) store.AddSampleRoles("player");
        adjustRoles?.Invoke(store);
        var roles = new RoleService(store, RoleService.ReadNameFilter(Path.Combine(Repo, "content", "local", "zhCN", "entry", "name_filter.xml")));
        roles.Register(_login.Gate);
        // The world of the sample realm, read from the built content and running on its own ticks.
        var realm = RealmLoader.Load(RealmLoader.FromDataFolder(Path.Combine(Repo, "data")));
        Assert.True(realm.Maps.Count > 0, "the built content (data/) holds no maps: run the ContentBuilder first");
        // A test may place what it needs (a spawn, another entry) before the world starts.
        adjust?.Invoke(realm);
        _world = new WorldHost(realm, _login.Gate, roles, rules: rules, realmStore: _realm);
        _update = new UpdateServer(Repo);
        _update.GenerateMd5List();

        NameServer(_login, _update);
    }

    // The client's data folder names the server: the web address and the server lines.
    private void NameServer(LoginService login, UpdateServer update)
    {
        var ports = login.LoginServers.Select(l => l.Port).ToArray();
        Write(Path.Combine(Data, "config", "launcher.xml"), $"<root><item name=\"WebAddress\" value=\"{update.BaseAddress}\"/></root>");
        Write(Path.Combine(Data, "launcher", "serverinfo.xml"), "<root>" + string.Concat(ports.Select((p, i) =>
            $"<item server=\"East\" line=\"East {i + 1}\" rank=\"1\" state=\"20\" ip=\"127.0.0.1\" port=\"{p}\" "
            + $"recommend=\"{(i == 0 ? 1 : 0)}\" id=\"{i + 1}\"/>")) + "</root>");
    }

    /// <summary>Adds an account to the session's server, for a second client to log in with.</summary>
    public void AddAccount(string name, string password) =>
        (_login ?? throw new InvalidOperationException("the session runs no server")).Accounts.Add(name, password);

    /// <summary>
    /// Makes this session a second client of the host session's server: its own display and data
    /// folder, the host's world. It takes no slot of its own, since the two run as one test.
    /// </summary>
    public void Join(DesktopSession host, int width = 1280, int height = 720)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the virtual display test runs on Linux");
        _host = host;
        NameServer(host._login ?? throw new InvalidOperationException("the host runs no server"), host._update!);
        Display = VirtualDisplay.Start(width, height);
    }

    /// <summary>As <see cref="Join(DesktopSession, int, int)"/>, with a picture folder of its own: returns artifacts/NAME.</summary>
    public string Join(DesktopSession host, string pictures, int width = 1280, int height = 720)
    {
        Join(host, width, height);
        _clock.Restart();
        string shots = Path.Combine(Repo, "artifacts", pictures);
        Directory.CreateDirectory(shots);
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        _shots = shots;
        return shots;
    }

    /// <summary>A new virtual display of another size for the next start (the client must have ended).</summary>
    public void NewDisplay(int width, int height)
    {
        if (_client is { HasExited: false }) throw new InvalidOperationException("the client is still running");
        Display.Dispose();
        Display = VirtualDisplay.Start(width, height);
    }

    /// <summary>Starts the client on the data folder; a previous run must have ended.</summary>
    public void StartClient()
    {
        if (_client is { HasExited: false }) throw new InvalidOperationException("the client is still running");
        _client?.Dispose();
        if (File.Exists(ReportPath)) File.Delete(ReportPath);
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopExecutable(), "--data", Data, "--ui-report", ReportPath }) psi.ArgumentList.Add(a);
        if (Size != null) { psi.ArgumentList.Add("--size"); psi.ArgumentList.Add(Size); }
        psi.Environment["DISPLAY"] = Display.Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The software renderer takes a thread per core by default: windows side by side would
        // fight over every core. Two each keeps a frame within a core or two.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null) psi.Environment["LP_NUM_THREADS"] = "2";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        _client = Process.Start(psi)!;
        var started = _client;
        Display.FrameClock = () => ReportedFrame(started);
        _client.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_clientOutput) _clientOutput.Add(e.Data); };
        _client.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_clientOutput) _clientOutput.Add(e.Data); };
        _client.BeginOutputReadLine();
        _client.BeginErrorReadLine();
    }

    /// <summary>The frame of the client's last report; -1 before its first or once that client has ended.</summary>
    private long ReportedFrame(Process client)
    {
        try
        {
            if (client.HasExited || !File.Exists(ReportPath)) return -1;
            return UiReportFile.Parse(File.ReadAllText(ReportPath)).Frame;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { return -1; }
    }

    /// <summary>Everything the client runs so far printed to the terminal.</summary>
    public List<string> Printed()
    {
        lock (_clientOutput) return [.. _clientOutput];
    }

    /// <summary>
    /// Reads the client's report until the condition holds, within <paramref name="within"/> (by
    /// default <see cref="StepBound"/>) and the play-through's budget; a wait that ends unmet fails
    /// naming the step and what the client last showed, its pictures kept (<see cref="KeepFailure"/>).
    /// </summary>
    public UiReportFile WaitFor(Func<UiReportFile, bool> condition, string what, TimeSpan? within = null)
    {
        UiReportFile last = UiReportFile.Empty, first = UiReportFile.Empty;
        var started = _clock.Elapsed;
        var end = started + (within ?? StepBound);
        if (end > _budget) end = _budget;
        while (_clock.Elapsed < end)
        {
            if (Client.HasExited)
            {
                string log = string.Join("\n", Printed());
                Skip.If(Client.ExitCode == VirtualDisplay.ExitNoWindow, "the client could not open a window on the virtual display: " + log);
                string kept = KeepFailure(what, last, first);
                Assert.Fail($"the client quit ({Client.ExitCode}) waiting for {what} (pictures in {kept}):\n{log}");
            }
            if (File.Exists(ReportPath))
            {
                try
                {
                    last = UiReportFile.Parse(File.ReadAllText(ReportPath));
                    if (first.Text.Length == 0) first = last;
                }
                catch (IOException) { }
                if (condition(last))
                {
                    _output.WriteLine($"{_clock.Elapsed.TotalSeconds:0.0} s: {what}");
                    UntilShown(last);
                    return last;
                }
            }
            Thread.Sleep(100);
        }
        string folder = KeepFailure(what, last, first);
        string bound = _clock.Elapsed >= _budget
            ? $"the play-through's budget of {_budget.TotalSeconds:0} s"
            : $"{(end - started).TotalSeconds:0} s";
        Assert.Fail($"no {what} within {bound} (waited from {started.TotalSeconds:0.0} s to {_clock.Elapsed.TotalSeconds:0.0} s; "
            + $"pictures in {folder}); the client last showed:\n{last.Text}");
        return last;
    }

    /// <summary>
    /// Waits until the frame that made the report, and the one after it, are on the screen: the
    /// report is made before its frame is drawn, so a report of a later frame says that one has been
    /// drawn and shown (a frame of a loaded software renderer may take longer than any fixed pause);
    /// the frame after it is waited for too, since what a window shows in the frame it opens (a
    /// grid's rows, a map's marks) takes its places in the next. Bounded by <see cref="StepBound"/>
    /// and the budget; a report without its frame number gets a moment instead.
    /// </summary>
    private void UntilShown(UiReportFile report)
    {
        if (report.Frame < 0) { Thread.Sleep(300); return; }
        var end = _clock.Elapsed + StepBound;
        if (end > _budget) end = _budget;
        while (_clock.Elapsed < end && !Client.HasExited)
        {
            try
            {
                if (File.Exists(ReportPath) && UiReportFile.Parse(File.ReadAllText(ReportPath)).Frame > report.Frame + 1) return;
            }
            catch (IOException) { }
            Thread.Sleep(30);
        }
    }

    /// <summary>
    /// Keeps what a failed step leaves: the play-through's pictures so far, the screen now
    /// ("failed.png"), the client's last report (and the first of the wait, "report-first.txt") and what it printed, in
    /// artifacts/failed/NAME-TIME/ (a run again of the play-through, which empties its picture folder,
    /// leaves them). Returns the folder.
    /// </summary>
    public string KeepFailure(string what, UiReportFile last, UiReportFile? first = null)
    {
        string name = _shots is { } f ? Path.GetFileName(f) : "play-through";
        string folder = Path.Combine(Repo, "artifacts", "failed", $"{name}-{DateTime.Now:yyyyMMdd-HHmmss}-{++_failures}");
        try
        {
            Directory.CreateDirectory(folder);
            if (_shots != null && Directory.Exists(_shots))
                foreach (var png in Directory.GetFiles(_shots, "*.png")) File.Copy(png, Path.Combine(folder, Path.GetFileName(png)), overwrite: true);
            File.WriteAllText(Path.Combine(folder, "step.txt"), $"{what}\nat {_clock.Elapsed.TotalSeconds:0.0} s of {_budget.TotalSeconds:0} s\n");
            File.WriteAllText(Path.Combine(folder, "report.txt"), last.Text);
            if (first is { Text.Length: > 0 } f0 && f0.Text != last.Text) File.WriteAllText(Path.Combine(folder, "report-first.txt"), f0.Text);
            File.WriteAllLines(Path.Combine(folder, "client.txt"), Printed());
            if (last.Width > 0 && last.Height > 0 && Display != null)
                File.WriteAllBytes(Path.Combine(folder, "failed.png"),
                    ClientMain.EncodePng(XScreen.Capture(Display, last.Width, last.Height), last.Width, last.Height));
        }
        catch (Exception e) when (e is not OutOfMemoryException) { _output.WriteLine($"keeping the failure's pictures: {e.GetType().Name}: {e.Message}"); }
        _output.WriteLine($"failed step \"{what}\": pictures in {folder}");
        return folder;
    }

    /// <summary>
    /// Reads the client's report until the condition holds or the time is up; null when it is up.
    /// Without <paramref name="shown"/> it returns at once, not waiting for the report's frame to be on
    /// the screen: for what lasts only a frame or two.
    /// </summary>
    public UiReportFile? TryWaitFor(Func<UiReportFile, bool> condition, TimeSpan within, bool shown = true)
    {
        var end = _clock.Elapsed + within;
        while (_clock.Elapsed < end && _clock.Elapsed < _budget && !Client.HasExited)
        {
            if (File.Exists(ReportPath))
            {
                try
                {
                    var r = UiReportFile.Parse(File.ReadAllText(ReportPath));
                    if (condition(r)) { if (shown) UntilShown(r); return r; }
                }
                catch (IOException) { }
            }
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>Waits for the client to end by itself; returns its exit code.</summary>
    public int WaitForExit(string what)
    {
        var left = _budget - _clock.Elapsed;
        if (left > StepBound) left = StepBound;
        if (left < TimeSpan.Zero || !Client.WaitForExit(left))
            Assert.Fail($"the client did not quit after {what} within {left.TotalSeconds:0} s "
                + $"(pictures in {KeepFailure("the client quitting after " + what, UiReportFile.Empty)}):\n"
                + string.Join("\n", Printed().TakeLast(20)));
        Client.WaitForExit();
        _output.WriteLine($"{_clock.Elapsed.TotalSeconds:0.0} s: the client quit ({Client.ExitCode}) after {what}");
        return Client.ExitCode;
    }

    public void ClickOn(UiReportFile report, string window, string control)
    {
        var (x0, y0, x1, y1) = report.RectOf(window, control) ?? throw new InvalidOperationException($"{window} shows no {control}:\n{report.Text}");
        XScreen.Click(Display, (x0 + x1) / 2, (y0 + y1) / 2);
    }

    /// <summary>Saves the screen as NAME.png in the folder and checks it is a picture, not one flat colour.</summary>
    public void Shoot(UiReportFile report, string folder, string name)
    {
        int w = report.Width, h = report.Height;
        var rgba = XScreen.Capture(Display, w, h);
        string file = Path.Combine(folder, $"{name}.png");
        File.WriteAllBytes(file, ClientMain.EncodePng(rgba, w, h));
        _output.WriteLine("picture: " + file);
        var distinct = new HashSet<int>();
        for (int i = 0; i < rgba.Length && distinct.Count < 16; i += 4 * 97) distinct.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(distinct.Count > 4, $"the picture {name} is nearly one colour");
    }

    /// <summary>
    /// The way into the world for a test that plays there: starts the client, says yes to the
    /// patcher, logs in with the sample account, enters the role role selection offers and waits
    /// until the player stands in the town. Returns the report of that moment; call <see cref="Start"/> first.
    /// With a picture folder, the loading screen on the way is checked and saved as "loading.png".
    /// </summary>
    public UiReportFile EnterWorld(string? shots = null, string account = "player", string password = "player123", Action<UiReportFile>? atSelection = null)
    {
        StartClient();
        return LogInAndEnter(shots, account, password, atSelection);
    }

    /// <summary>
    /// As <see cref="EnterWorld"/> on a client already started, or back at the login window after a
    /// log-out: the patcher's prompt if it asks, the login, role selection and the world.
    /// </summary>
    public UiReportFile LogInAndEnter(string? shots = null, string account = "player", string password = "player123", Action<UiReportFile>? atSelection = null)
    {
        // A later start on the same data folder finds it current: no size prompt, the login window at once.
        var prompt = WaitFor(r => r.Has("DlgResourceUpdate", "UIButton_Sure") || r.Has("Login_Container", "PwdEdit_Input"),
            "the patcher's size prompt or the login window");
        if (prompt.Has("DlgResourceUpdate", "UIButton_Sure")) ClickOn(prompt, "DlgResourceUpdate", "UIButton_Sure");
        var form = WaitFor(r => r.Has("Login_Container", "PwdEdit_Input"), "the login window");
        // Whatever a box holds (a remembered name) gives way to what is typed.
        ClickOn(form, "Login_Container", "AccountEdit_Input");
        XScreen.Key(Display, "ctrl+a");
        XScreen.Type(Display, account);
        ClickOn(form, "Login_Container", "PwdEdit_Input");
        XScreen.Key(Display, "ctrl+a");
        XScreen.Type(Display, password);
        XScreen.Key(Display, "Return");
        var select = WaitFor(r => r.TextOf("Select_Container", "Name_Label") is { Length: > 0 }, "role selection");
        atSelection?.Invoke(select);
        ClickOn(select, "Select_Container", "EnterGame_Button");
        if (shots != null)
        {
            // The bar eases in over seconds: caught part-way, it shows neither empty nor full.
            var loading = WaitFor(r => r.TextOf("Loading_Container", "ProgressBar") is { } v && v != "0.00", "the loading screen's bar moving");
            ShootScene(loading, shots, "loading");
            Assert.True(loading.TextOf("Loading_Container", "Loading_Label") is { Length: > 0 }, $"the loading screen shows no tip:\n{loading.Text}");
        }
        return WaitFor(r => r.World is { Playing: true, Position: not null } && !r.Controls("Loading_Container").Any(),
            "the player standing in the world after Enter, the loading screen closed");
    }

    /// <summary>Clicks under the head title of the role of that name, again while the condition does not hold.</summary>
    public UiReportFile ClickOnBody(string name, Func<UiReportFile, bool> done)
    {
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(30); DateTime.UtcNow < until;)
        {
            var r = WaitFor(_ => true, "the report");
            if (done(r)) return r;
            if (HeadTitles.Body(r, HeadTitles.Named(r, name)) is var (x, y))
            {
                XScreen.Xdotool(Display, "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                    "sleep", "0.1", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
            }
            if (TryWaitFor(done, TimeSpan.FromSeconds(1.2)) is { } got) return got;
        }
        return WaitFor(done, $"the portrait of {name} after a click on its body");
    }

    /// <summary>
    /// Waits until what <paramref name="at"/> finds on the screen (a role's body under its title)
    /// stands still: the same point in the reports of two frames one after another, so a pointer
    /// sent there meets it (while the camera still eases after an entry, a slow frame's point is gone by the next).
    /// </summary>
    public UiReportFile WaitForStill(Func<UiReportFile, (int, int)?> at, string what)
    {
        (int, int)? seen = null;
        long seenFrame = long.MinValue;
        return WaitFor(r =>
        {
            var p = at(r);
            if (p is null) { seen = null; return false; }
            if (r.Frame == seenFrame) return false;
            bool still = seen == p;
            (seen, seenFrame) = (p, r.Frame);
            return still;
        }, what);
    }

    /// <summary>
    /// A drag with the left button from one point to another by way of their middle: the pointer at
    /// the start, the press, a first move of a few pixels (a drag from then on, so no long press),
    /// the middle, the end and the release, each sent once the window has drawn a frame or two after
    /// the last, so however slow its frames it sees the press, the moves and the release apart.
    /// </summary>
    public void Drag(int fx, int fy, int tx, int ty)
    {
        static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        int sx = Math.Sign(tx - fx) * 6, sy = Math.Sign(ty - fy) * 6;
        foreach (var (step, frames) in new (string[], int)[]
        {
            (["mousemove", S(fx), S(fy)], 2), (["mousedown", "1"], 1), (["mousemove", S(fx + sx), S(fy + sy)], 2),
            (["mousemove", S((fx + tx) / 2), S((fy + ty) / 2)], 2), (["mousemove", S(tx), S(ty)], 2), (["mouseup", "1"], 2),
        })
        {
            XScreen.Xdotool(Display, step);
            AfterFrames(frames, "the window taking in the drag's step " + step[0]);
        }
    }

    /// <summary>As <see cref="Drag"/>, a click of the button at the point: the pointer there, the press and the release each a frame or more apart.</summary>
    public void PressAt(int x, int y, int button = 1)
    {
        string b = button.ToString(CultureInfo.InvariantCulture);
        foreach (var step in new[] { new[] { "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture) },
            ["mousedown", b], ["mouseup", b] })
        {
            XScreen.Xdotool(Display, step);
            AfterFrames(2, "the window taking in the click's step " + step[0]);
        }
    }

    /// <summary>
    /// Waits until the window has made <paramref name="frames"/> more frames than its last report
    /// names: input sent before the call has been taken in by then (a click lands in the frame after
    /// it is sent, its release one later), so what follows it (typing into the box it focused) comes after.
    /// </summary>
    public UiReportFile AfterFrames(int frames, string what)
    {
        long now = WaitFor(r => r.Frame >= 0, what).Frame;
        return WaitFor(r => r.Frame >= now + frames, what);
    }

    /// <summary>Waits until the report's world line holds the condition.</summary>
    public UiReportFile WaitForWorld(Func<UiReportFile.WorldLine, bool> condition, string what) =>
        WaitFor(r => r.World is { } w && condition(w), what);

    /// <summary>
    /// Saves the screen as NAME.png and checks that a scene or picture fills it: most of the picture
    /// is neither the window's clear colour nor any other one flat colour, and it has many shades.
    /// </summary>
    public void ShootScene(UiReportFile report, string folder, string name)
    {
        int w = report.Width, h = report.Height;
        var rgba = XScreen.Capture(Display, w, h);
        string file = Path.Combine(folder, $"{name}.png");
        File.WriteAllBytes(file, ClientMain.EncodePng(rgba, w, h));
        _output.WriteLine("picture: " + file);
        var counts = new Dictionary<int, int>();
        int samples = 0, clear = 0;
        for (int i = 0; i + 2 < rgba.Length; i += 4 * 13)
        {
            int c = rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            counts[c] = counts.GetValueOrDefault(c) + 1;
            if (rgba[i] == ClearR && rgba[i + 1] == ClearG && rgba[i + 2] == ClearB) clear++;
            samples++;
        }
        int flat = counts.Values.Max();
        _output.WriteLine($"{name}: {counts.Count} colours in {samples} samples, the commonest {100.0 * flat / samples:0.0} %, "
            + $"the clear colour {100.0 * clear / samples:0.0} %");
        Assert.True(clear < samples / 10, $"the picture {name} shows the clear colour in {100.0 * clear / samples:0} % of the window: no scene drawn");
        Assert.True(flat < samples / 2, $"the picture {name} is one colour in {100.0 * flat / samples:0} % of the window: no scene drawn");
        Assert.True(counts.Count > 200, $"the picture {name} has only {counts.Count} colours: no scene drawn");
    }

    /// <summary>
    /// How many pixels of a control's rectangle on the screen stand clearly apart from its middle
    /// shade: the strokes of a label's text (a label whose characters draw nothing has next to none).
    /// </summary>
    public int Ink(UiReportFile report, string window, string control)
    {
        var (x0, y0, x1, y1) = report.RectOf(window, control) ?? throw new InvalidOperationException($"no {control} in {window}:\n{report.Text}");
        int w = report.Width, h = report.Height;
        var rgba = XScreen.Capture(Display, w, h);
        var shades = new List<int>();
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                int i = (y * w + x) * 4;
                shades.Add((rgba[i] * 299 + rgba[i + 1] * 587 + rgba[i + 2] * 114) / 1000);
            }
        if (shades.Count == 0) return 0;
        var sorted = shades.Order().ToList();
        int middle = sorted[sorted.Count / 2];
        return shades.Count(v => Math.Abs(v - middle) > 60);
    }

    // The desktop window's clear colour, under everything a scene draws.
    private const byte ClearR = 24, ClearG = 32, ClearB = 48;

    public static void AssertInside(UiReportFile report, string window, int width, int height)
    {
        var outside = report.Controls(window).Where(c => c.X0 < -1 || c.Y0 < -1 || c.X1 > width + 1 || c.Y1 > height + 1)
            .Select(c => $"{c.Name} ({c.X0},{c.Y0})-({c.X1},{c.Y1})").ToList();
        Assert.True(outside.Count == 0, $"{window} at {width}x{height} has controls outside the window:\n" + string.Join("\n", outside));
    }

    /// <summary>A text of the client's string table.</summary>
    public static string Text(string key)
    {
        var file = Path.Combine(FrameHarness.RepoRoot(), "content", "local", "zhCN", "entry", "string_table.xml");
        return XDocument.Load(file).Root!.Elements("item").First(e => (string?)e.Attribute("name") == key).Attribute("value")!.Value;
    }

    public static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    private static string DesktopExecutable() =>
        typeof(DesktopSession).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "DesktopExecutable").Value!;

    public void Dispose()
    {
        if (_client != null)
        {
            VirtualDisplay.Stop(_client);
            foreach (var line in Printed().TakeLast(40)) _output.WriteLine(line);
            _client.Dispose();
        }
        Display?.Dispose();
        _world?.Dispose();
        _realm?.Dispose();
        _update?.Dispose();
        _login?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (_holdsSlot)
        {
            _holdsSlot = false;
            s_running.Release();
        }
    }
}
