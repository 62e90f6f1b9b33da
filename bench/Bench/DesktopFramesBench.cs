using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using DevServer.Login;
using DevServer.Roles;
using DevServer.Update;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;

namespace Bench;

/// <summary>
/// The frames of the real desktop window in the world: the built executable on a virtual display
/// (Xvfb, software GL, xdotool for the keys and pointer) against the development server in this
/// process, with --ui-report (to find what to click) and --alloc-report (what the frames cost). The
/// player enters the town, stands, opens the bag, the skills and the quest log, stands again, walks
/// with keys held and fights a wolf that does not die (the windows shut for the click that starts the
/// fight and open again once a blow has landed; the phase's blows are counted); per phase the main
/// thread's bytes a frame (median of the lines' medians, largest max, mean), every thread's, the
/// frame time and what the window report took of it. Then the login window twice, without the report and with it, for
/// the report's cost in frames a second. Goal: 0 B a frame in the world; the report at most 1 KB.
/// Run: dotnet run -c Release --project bench/Bench -- desktop-frames [seconds a phase] (build the
/// solution and the content into data/ first).
/// </summary>
public static partial class DesktopFramesBench
{
    public static void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 15;
        string repo = BuiltContent.Repo();
        string exe = Path.Combine(repo, "src", "Client.Desktop", "bin", "Release", "net10.0", "Client.Desktop.dll");
        if (!File.Exists(exe)) throw new InvalidOperationException("build the solution first: " + exe);
        string dir = Path.Combine(Path.GetTempPath(), "desktop-frames-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        using var server = new Server(repo, dir);
        using var display = new Display(1280, 720);
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, display {display.Name}");
        var phases = new List<(string Name, long From, long To)>();
        using (var client = new Client(exe, dir, display, uiReport: true))
        {
            client.EnterWorld();
            var wolf = server.World.World.Map(1)!.Creatures.First(c => c.Kind == EntityKind.Monster);
            phases.Add(client.Phase("standing", seconds, () => { }));
            client.OpenWindows();
            phases.Add(client.Phase("standing, bag, skills and quest log open", seconds, () => { }));
            int turn = 0;
            string? held = null;
            phases.Add(client.Phase("walking (keys held), the windows open", seconds, () =>
            {
                // Back and forth, a second and a half each way, so the walk stays in the town.
                if (turn++ % 15 != 0) return;
                if (held != null) display.Xdotool("keyup", held);
                held = held == "w" ? "s" : "w";
                display.Xdotool("keydown", held);
            }));
            if (held != null) display.Xdotool("keyup", held);
            // The open windows cover the wolf: the click that starts the fight is made with them shut,
            // and they open again once a blow has landed (the player's normal attack goes on by itself).
            client.CloseWindows();
            client.Engage(wolf);
            client.OpenWindows();
            float life = wolf.Life;
            int blows = 0;
            phases.Add(client.Phase("fighting, the windows open", seconds, () =>
            {
                if (wolf.Life < life) blows++;
                life = wolf.Life;
            }));
            var player = server.World.World.Map(1)!.Players.First(p => p.Id < GameWorld.ResidentIdBase);
            Console.WriteLine($"the fight: the wolf's life {wolf.Life} of {wolf.MaxLife}, lost in {blows} of the phase's steps of 100 ms; "
                + $"the player's {player.Life} of {player.MaxLife}");
            foreach (var (name, from, to) in phases) client.Print(name, from, to);
        }
        // The login window without the report and with it: the report's cost in frames a second.
        foreach (bool report in new[] { false, true })
        {
            using var client = new Client(exe, dir, display, report);
            client.WaitForLines(2 + seconds * 10 / AllocReportFrames);
            client.Print(report ? "the login window, with --ui-report" : "the login window, without --ui-report", 0, long.MaxValue, skip: 2);
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The number of frames one line of the cost report is taken to cover. Print multiplies by it
    /// and Run divides by it, so it must agree with what the client writes.
    /// </summary>
    private const int AllocReportFrames = 30;

    /// <summary>The development server on free ports, the town's entry fixed, a wolf that does not die a few steps off.</summary>
    private sealed class Server : IDisposable
    {
        private readonly LoginService _login;
        private readonly DevServer.Store.RealmStore _realm;
        private readonly UpdateServer _update;
        public WorldHost World { get; }

        public Server(string repo, string dir)
        {
            _realm = DevServer.Store.RealmStore.Open(Path.Combine(dir, "server"), _ => { });
            _login = new LoginService(new LoginServiceOptions
            {
                LoginPorts = [0, 0, 0], GatePort = 0, HashIterations = 1000, Realm = _realm,
                AccountsFile = Path.Combine(dir, "server", "accounts.xml"),
            });
            var store = new RoleStore(_realm, RoleServiceOptions.DefaultSafeCode);
            if (store.IsNew) store.AddSampleRoles("player");
            var roles = new RoleService(store, RoleService.ReadNameFilter(Path.Combine(repo, "content", "local", "zhCN", "entry", "name_filter.xml")));
            roles.Register(_login.Gate);
            var realm = RealmLoader.Load(RealmLoader.FromDataFolder(Path.Combine(repo, "data")));
            var town = realm.Maps[1];
            town.Entry = new Vector3(32, 0, 48);
            town.EntryFace = Vector3.UnitZ;
            var wolf = realm.Tables.Monsters[20001];
            (wolf.Attack, wolf.Life, wolf.Aggro) = (1, 10_000_000, 0);
            town.Spawns.Add(new RealmSpawn { TypeID = 20001, Center = town.Entry + new Vector3(3, 0, 5), Radius = 0.01f, Count = 1, Level = 1 });
            var rules = new WorldRules
            {
                ViewRadius = 60, LeaveRadius = 64, RespawnTicks = 1_000_000, IdleTicks = 1_000_000,
                MissChance = 0, DodgeChance = 0, CritChance = 0, WeatherEveryTicks = 0, EffectEveryTicks = 0,
            };
            World = new WorldHost(realm, _login.Gate, roles, rules: rules, realmStore: _realm);
            _update = new UpdateServer(repo);
            _update.GenerateMd5List();
            var ports = _login.LoginServers.Select(l => l.Port).ToArray();
            string data = Path.Combine(dir, "client");
            Write(Path.Combine(data, "config", "launcher.xml"), $"<root><item name=\"WebAddress\" value=\"{_update.BaseAddress}\"/></root>");
            Write(Path.Combine(data, "launcher", "serverinfo.xml"), "<root>" + string.Concat(ports.Select((p, i) =>
                $"<item server=\"East\" line=\"East {i + 1}\" rank=\"1\" state=\"20\" ip=\"127.0.0.1\" port=\"{p}\" "
                + $"recommend=\"{(i == 0 ? 1 : 0)}\" id=\"{i + 1}\"/>")) + "</root>");
        }

        private static void Write(string file, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        public void Dispose()
        {
            // The world goes first, while the store and the gate it was given are still open.
            World.Dispose();
            _realm.Dispose();
            _update.Dispose();
            _login.Dispose();
        }
    }

    /// <summary>An Xvfb display of its own number, with xdotool for keys and the pointer.</summary>
    private sealed class Display : IDisposable
    {
        private readonly Process _server;
        public string Name { get; }

        /// <summary>
        /// With -displayfd 1, Xvfb picks a free display number itself and writes it to standard
        /// output when it is ready, so reading that line also waits for the start: "99" becomes
        /// ":99". No line within 20 seconds, or the end of the output, throws.
        /// </summary>
        public Display(int width, int height)
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            // The error output is read and dropped, since a full pipe would block Xvfb.
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            var line = _server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } n) throw new InvalidOperationException("Xvfb named no display");
            Name = ":" + n.Trim();
        }

        /// <summary>
        /// Starts one xdotool process a call and waits up to 20 seconds for it, which keeps the
        /// inputs in order. The exit code isn't checked; callers see from the window report whether
        /// an input had its effect.
        /// </summary>
        public void Xdotool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Name;
            using var p = Process.Start(psi)!;
            p.WaitForExit(20_000);
        }

        public void Key(string key) => Xdotool("key", key);
        public void Type(string text) => Xdotool("type", "--delay", "60", text);

        /// <summary>
        /// The button is held for 0.3 s after a short rest on the spot, so that a client drawing
        /// slowly in software has frames in which to see the pointer arrive, the press and the
        /// release.
        /// </summary>
        public void Click(int x, int y) =>
            Xdotool("mousemove", S(x), S(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

        public void Dispose()
        {
            try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The client on the bench's data folder, its reports read back.</summary>
    private sealed class Client : IDisposable
    {
        private readonly Process _process;
        private readonly Display _display;
        private readonly string _report, _costs;
        /// <summary>
        /// Filled by the output callbacks on other threads, so it is read and written only under
        /// its own lock.
        /// </summary>
        private readonly List<string> _printed = [];

        public Client(string exe, string dir, Display display, bool uiReport)
        {
            _display = display;
            _report = Path.Combine(dir, "ui.txt");
            _costs = Path.Combine(dir, "frames.txt");
            // Files left by the client before would otherwise be read as this one's and end a wait
            // too early.
            File.Delete(_report);
            File.Delete(_costs);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { exe, "--data", Path.Combine(dir, "client"), "--size", "1280x720", "--alloc-report", _costs }) psi.ArgumentList.Add(a);
            if (uiReport) { psi.ArgumentList.Add("--ui-report"); psi.ArgumentList.Add(_report); }
            // Sends the window to the virtual display, with WAYLAND_DISPLAY removed so that a
            // desktop session isn't chosen instead, and draws in software on two threads.
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            psi.Environment["LP_NUM_THREADS"] = "2";
            psi.Environment.Remove("WAYLAND_DISPLAY");
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_printed) _printed.Add(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_printed) _printed.Add(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>
        /// Tries ten times, 50 ms apart, while the file is missing or can't be read, then gives an
        /// empty report. On that one Has is false and Frame is -1, so callers need no null check.
        /// </summary>
        public Report Report()
        {
            for (int i = 0; i < 10; i++)
            {
                try { if (File.Exists(_report)) return new Report(File.ReadAllText(_report)); }
                catch (IOException) { }
                Thread.Sleep(50);
            }
            return new Report("");
        }

        /// <summary>
        /// Polls until the condition holds and returns the very report that met it, so positions
        /// taken from the result belong to the state waited for. It throws if the client quits or
        /// the time runs out, with the client's last printed lines.
        /// </summary>
        public Report WaitFor(Func<Report, bool> done, string what, int seconds = 180)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (_process.HasExited) throw new InvalidOperationException($"the client quit ({_process.ExitCode}) waiting for {what}:\n{Printed()}");
                var r = Report();
                if (done(r)) return r;
                Thread.Sleep(100);
            }
            throw new InvalidOperationException($"no {what} within {seconds} s; the client last showed:\n{Report().Text}\n{Printed()}");
        }

        private string Printed()
        {
            lock (_printed) return string.Join("\n", _printed.TakeLast(30));
        }

        public void EnterWorld()
        {
            var prompt = WaitFor(r => r.Has("DlgResourceUpdate", "UIButton_Sure") || r.Has("Login_Container", "PwdEdit_Input"),
                "the patcher's prompt or the login window");
            if (prompt.Rect("DlgResourceUpdate", "UIButton_Sure") is { } sure) _display.Click(sure.X, sure.Y);
            var form = WaitFor(r => r.Has("Login_Container", "PwdEdit_Input"), "the login window");
            var account = form.Rect("Login_Container", "AccountEdit_Input")!.Value;
            _display.Click(account.X, account.Y);
            _display.Key("ctrl+a");
            _display.Type("player");
            var password = form.Rect("Login_Container", "PwdEdit_Input")!.Value;
            _display.Click(password.X, password.Y);
            _display.Key("ctrl+a");
            _display.Type("player123");
            _display.Key("Return");
            var select = WaitFor(r => r.Text.Contains("\nwindow Select_Container\n", StringComparison.Ordinal)
                && r.Rect("Select_Container", "EnterGame_Button") is not null, "role selection");
            // Again while the selection stays: a click while the window still eases in is not taken.
            var next = DateTime.UtcNow;
            WaitFor(r =>
            {
                if (r.Rect("Select_Container", "EnterGame_Button") is { } enter && DateTime.UtcNow >= next)
                {
                    _display.Click(enter.X, enter.Y);
                    next = DateTime.UtcNow.AddSeconds(5);
                }
                return r.Playing && !r.Text.Contains("window Loading_Container", StringComparison.Ordinal);
            }, "the player in the world");
            // What entering loads settles first.
            Thread.Sleep(3000);
        }

        /// <summary>Opens the bag, the skills and the quest log by their keys.</summary>
        public void OpenWindows()
        {
            _display.Key("b");
            WaitFor(r => r.Has("BagWnd_Container", "Package59"), "the bag");
            _display.Key("k");
            WaitFor(r => r.Has("SkillWnd_Container", "Keyboard4"), "the skills window");
            _display.Key("t");
            WaitFor(r => r.Controls("QuestListWnd_Container").Any(), "the quest log");
        }

        public void CloseWindows()
        {
            foreach (var key in new[] { "b", "k", "t" }) _display.Key(key);
            WaitFor(r => !r.Controls("BagWnd_Container").Any() && !r.Controls("SkillWnd_Container").Any() && !r.Controls("QuestListWnd_Container").Any(),
                "the windows shut");
        }

        /// <summary>Clicks the creature's body until a blow lands on it (the player walks up first).</summary>
        public void Engage(Entity creature)
        {
            var clock = Stopwatch.StartNew();
            while (creature.Life >= creature.MaxLife)
            {
                if (clock.Elapsed.TotalSeconds > 120)
                    throw new InvalidOperationException($"no blow landed on the creature in 120 s of clicks:\n{Report().Text}\n{Printed()}");
                if (Report().Body(creature.Id) is { } at) _display.Click(at.X, at.Y);
                var blow = Stopwatch.StartNew();
                while (creature.Life >= creature.MaxLife && blow.Elapsed.TotalSeconds < 3) Thread.Sleep(100);
            }
        }

        /// <summary>Runs a phase for some seconds (the step every 100 ms); returns the frames it covered.</summary>
        public (string, long, long) Phase(string name, int seconds, Action step)
        {
            // The bounds come from the window report, so a phase needs a client started with
            // uiReport. Time spent inside the step adds to the 100 ms between calls.
            long from = Report().Frame;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                step();
                Thread.Sleep(100);
            }
            long to = Report().Frame;
            return (name, from, to);
        }

        public void WaitForLines(int lines)
        {
            var clock = Stopwatch.StartNew();
            while (Lines().Count < lines)
            {
                if (_process.HasExited || clock.Elapsed.TotalSeconds > 300)
                    throw new InvalidOperationException("the client's frames were not reported:\n" + Printed());
                Thread.Sleep(200);
            }
        }

        /// <summary>
        /// Reads the whole file again on each call, sharing it fully because the client is still
        /// writing. Text that doesn't parse is passed over, as is a line only half written, which
        /// lacks the ending the pattern asks for. A file not there yet gives an empty list.
        /// </summary>
        private List<Line> Lines()
        {
            var lines = new List<Line>();
            try
            {
                using var f = new FileStream(_costs, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(f);
                while (reader.ReadLine() is { } text) if (Line.Parse(text) is { } l) lines.Add(l);
            }
            catch (IOException) { }
            return lines;
        }

        /// <summary>Prints the lines wholly inside the frames, the first few left out.</summary>
        public void Print(string name, long from, long to, int skip = 0)
        {
            var lines = Lines().Where(l => l.First >= from && l.Last <= to).Skip(skip).ToList();
            if (lines.Count == 0) { Console.WriteLine($"{name}: no whole line of {AllocReportFrames} frames in frames {from}-{to}"); return; }
            static double Median(IEnumerable<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
            Console.WriteLine($"{name} ({lines.Count * AllocReportFrames} frames): main thread {Median(lines.Select(l => l.Median)):F0} B a frame median, "
                + $"{lines.Max(l => l.Max):F0} max, {lines.Average(l => l.Mean):F0} mean; all threads {lines.Average(l => l.All):F0} B a frame; "
                + $"{Median(lines.Select(l => l.Ms)):F1} ms a frame median ({1000 / Median(lines.Select(l => l.Ms)):F1} fps); "
                + $"the window report {lines.Average(l => l.ReportBytes):F0} B and {lines.Average(l => l.ReportUs):F0} us a frame");
            foreach (var l in lines) Console.WriteLine("    " + l.Text);
        }

        public void Dispose()
        {
            // Kills child processes too and waits for the exit, so the next client doesn't share
            // the report files with a dying one.
            try { if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    private sealed record Line(
        string Text, long First, long Last, double Median, double Max, double Mean, double All, double Ms, double ReportBytes, double ReportUs)
    {
        public static Line? Parse(string text)
        {
            var m = LinePattern().Match(text);
            if (!m.Success) return null;
            double D(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            return new Line(text, (long)D("first"), (long)D("last"), D("median"), D("max"), D("mean"), D("all"), D("ms"), D("rb"), D("rus"));
        }
    }

    [GeneratedRegex(@"^frames (?<first>\d+)-(?<last>\d+): min \d+, median (?<median>\d+), max (?<max>\d+), mean (?<mean>-?\d+) B a frame; "
        + @"all threads (?<all>-?\d+) B a frame; ms a frame min [\d.]+, median (?<ms>[\d.]+), max [\d.]+; "
        + @"the window report (?<rb>\d+) B and (?<rus>\d+) us")]
    private static partial Regex LinePattern();

    /// <summary>The window report as far as the bench reads it.</summary>
    private sealed class Report(string text)
    {
        public string Text { get; } = text;

        public long Frame => Text.Split('\n').FirstOrDefault(l => l.StartsWith("frame ", StringComparison.Ordinal)) is { } l
            && long.TryParse(l.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;

        public bool Playing => Text.Split('\n').Any(l => l.StartsWith("world ", StringComparison.Ordinal)
            && l.Split(' ') is { Length: > 5 } p && p[3] == "EWState_Playing" && p[4] != "-");

        public IEnumerable<string[]> Controls(string window)
        {
            string? at = null;
            foreach (var line in Text.Split('\n'))
            {
                if (line.StartsWith("window ", StringComparison.Ordinal)) { at = line[7..]; continue; }
                if (at == window && line.Split('\t') is { Length: >= 6 } p) yield return p;
            }
        }

        public bool Has(string window, string control) => Controls(window).Any(c => c[0] == control);

        /// <summary>The middle of a control on the screen.</summary>
        public (int X, int Y)? Rect(string window, string control) =>
            Controls(window).FirstOrDefault(c => c[0] == control) is { } p ? ((I(p[1]) + I(p[3])) / 2, (I(p[2]) + I(p[4])) / 2) : null;

        /// <summary>A point on the body under an entity's head title.</summary>
        public (int X, int Y)? Body(int id)
        {
            var head = Text.Split('\n')
                .Where(l => l.StartsWith("window ", StringComparison.Ordinal) && l.EndsWith($"_{id}_HeadInfo", StringComparison.Ordinal))
                .Select(l => l[7..])
                .FirstOrDefault();
            if (head is null || Controls(head).FirstOrDefault(c => c[0] == "Name_Label") is not { } n) return null;
            int x = (I(n[1]) + I(n[3])) / 2, y = I(n[4]) + 45;
            return x is >= 0 and < 1280 && y is >= 0 and < 720 ? (x, y) : null;
        }

        private static int I(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}
