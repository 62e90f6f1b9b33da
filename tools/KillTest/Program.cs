using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace KillTest;

/// <summary>
/// Kill -9 safety of the DevServer's realm database. Starts the DevServer as its own process on free
/// loopback ports with a fresh data folder, runs bots that log in, walk and change items through the
/// server's item hook, kills the server with SIGKILL at a random moment, checks the database, and
/// starts it again, --runs times (at most 1000). After every kill: every account and role is there, no
/// item serial appears twice or two items share a slot, no operation is half-applied (the items'
/// totals match the operations committed), and no operation answered more than a second before the kill
/// is lost; exchanges between the bots keep every starter kit's goods and silver in exactly one bag. The first start finds a damaged realm.db (it must be
/// reported and moved aside) and the XML
/// stores of an older server (imported, kept aside); a second DevServer on the same folder must refuse.
/// With "--signal term" each stop is a SIGTERM instead: the server must then stop by itself within ten
/// seconds with exit code 0 and its closing line, fold its write-ahead log, and lose no answered change at all.
///   dotnet run --project tools/KillTest -c Release -- --world-data data [--runs 10] [--bots 4] [--seed N] [--signal term]
/// Exit code 0 when every check held.
/// </summary>
public static class Program
{
    public const int MaxRuns = 1000, MaxBots = 5;
    private const string Account = "player";

    public static int Main(string[] args)
    {
        int runs = Math.Clamp(Int(args, "--runs", 10), 1, MaxRuns);
        int bots = Math.Clamp(Int(args, "--bots", 4), 2, MaxBots);
        int seed = Int(args, "--seed", Environment.TickCount);
        bool term = Arg(args, "--signal") == "term";
        string worldData = Path.GetFullPath(Arg(args, "--world-data") ?? "data");
        string server = Arg(args, "--server") ?? Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var random = new Random(seed);
        var work = Path.Combine(Path.GetTempPath(), "killtest-" + Environment.ProcessId + "-" + seed);
        var dataDir = Path.Combine(work, "server");
        Directory.CreateDirectory(work);
        string password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        Console.WriteLine($"kill test: {runs} kills, {bots} bots, seed {seed}, world data {worldData}, work {work}");

        // The first start finds what a development machine of the XML days left, and a damaged database.
        string oldAccounts = Path.Combine(work, "accounts.xml");
        WriteOldStores(oldAccounts, dataDir);
        var failures = new List<string>();
        var created = new List<int>();
        long committedOps = 0, lostOps = 0, ackedOps = 0, maxLostMs = 0;
        long items = 0, units = 0;
        int kills = 0;
        int grantsCounted = 0;
        // What one starter kit holds (item units by type, and silver), as the first run with kits shows it.
        Dictionary<int, long>? perKit = null;
        long perKitSilver = 0;
        var total = Stopwatch.StartNew();
        try
        {
            for (int run = 1; run <= runs; run++)
            {
                (int Login, int Gate, int Http, int Hook) ports = default;
                string[] args2 = [];
                Process? started = null;
                System.Text.StringBuilder log = new();
                // Other programs on this machine may take a probed port before the server binds it: then again on others.
                for (int attempt = 0; attempt < 3 && started == null; attempt++)
                {
                    ports = FreePorts();
                    args2 =
                    [
                        server, "--port", ports.Login.ToString(CultureInfo.InvariantCulture), "--gate-port", ports.Gate.ToString(CultureInfo.InvariantCulture),
                        "--http-port", ports.Http.ToString(CultureInfo.InvariantCulture), "--item-hook-port", ports.Hook.ToString(CultureInfo.InvariantCulture),
                        "--data", dataDir, "--accounts", oldAccounts, "--account", Account, "--password", password,
                        "--world-data", worldData, "--update-root", work,
                        .. Enumerable.Range(0, bots).SelectMany(i => new[] { "--add-account", "kb" + i, "--add-password", password }),
                    ];
                    var p = Start(args2, out log);
                    // The update server opens last: once it answers, every port is the server's.
                    if (WaitForPort(ports.Hook, p, TimeSpan.FromSeconds(60)) && WaitForPort(ports.Http, p, TimeSpan.FromSeconds(30))) { started = p; break; }
                    Kill(p);
                    p.Dispose();
                    if (!log.ToString().Contains("ddress already in use", StringComparison.Ordinal)) break;
                }
                if (started == null)
                {
                    failures.Add($"run {run}: the server did not start: {Tail(log)}");
                    break;
                }
                using var proc = started;
                kills++;
                if (run == 1)
                {
                    CheckSecondServerRefused(args2, failures);
                    var first = log.ToString();
                    if (!first.Contains("is damaged", StringComparison.Ordinal) || !first.Contains("moved aside", StringComparison.Ordinal))
                        failures.Add("run 1: the damaged database was not reported and moved aside: " + Tail(log));
                    if (!File.Exists(oldAccounts + ".imported") || !File.Exists(Path.Combine(dataDir, "roles.xml.imported")))
                        failures.Add("run 1: the old XML stores were not imported and kept aside: " + Tail(log));
                    foreach (var line in first.Split('\n')
                        .Where(l => l.Contains("is damaged", StringComparison.Ordinal) || l.Contains("imported", StringComparison.Ordinal)))
                        Console.WriteLine("  first start: " + line.Trim());
                }

                var ledger = new Ledger();
                var roleIds = new int[bots];
                var stop = false;
                var team = Enumerable.Range(0, bots).Select(i => new KillBot(i, ledger, roleIds, new Random(seed + run * 31 + i))).ToList();
                var threads = team.Select(b =>
                    new Thread(() => b.Run(ports.Login, ports.Hook, "kb" + b.Index, password, () => Volatile.Read(ref stop))) { IsBackground = true }).ToList();
                threads.ForEach(t => t.Start());
                // A random moment once the bots are at work.
                // One kill in five comes early, while the bots log in, create roles and enter.
                bool early = random.Next(5) == 0;
                var deadline = Stopwatch.StartNew();
                while (!early && !team.All(b => b.Entered) && deadline.Elapsed < TimeSpan.FromSeconds(30) && !proc.HasExited) Thread.Sleep(20);
                Thread.Sleep(early ? random.Next(0, 1500) : random.Next(500, 4000));
                long killedAt = ledger.Clock.ElapsedMilliseconds;
                if (term) Terminate(proc, run, log, failures);
                else Kill(proc);
                Volatile.Write(ref stop, true);
                threads.ForEach(t => t.Join(TimeSpan.FromSeconds(15)));
                if (!early && !team.All(b => b.Entered))
                    failures.Add($"run {run}: not every bot entered the world ({string.Join(", ", team.Select(b => b.Stage))}): {Tail(log)}");

                // The server is dead: read what it left.
                var db = Check(Path.Combine(dataDir, "realm.db"));
                created.AddRange(ledger.RolesCreated.Where(r => r.At < killedAt - 1000).Select(r => r.RoleId));
                foreach (var id in created)
                    if (!db.Roles.Contains(id)) failures.Add($"run {run}: role {id}, created more than a second before the kill, is gone");
                if (!db.Roles.Contains(OldRole)) failures.Add($"run {run}: the imported role {OldRole} is gone");
                foreach (var a in Enumerable.Range(0, bots).Select(i => "kb" + i).Append(OldAccount))
                    if (!db.Accounts.Contains(a)) failures.Add($"run {run}: the account '{a}' is gone");
                if (db.DuplicateSerials > 0) failures.Add($"run {run}: {db.DuplicateSerials} item serials appear twice");
                if (db.SharedSlots > 0) failures.Add($"run {run}: {db.SharedSlots} slots hold more than one item");
                if (db.SerialsAhead > 0) failures.Add($"run {run}: {db.SerialsAhead} items have serials the database has not issued");

                var committed = ledger.Acked.Where(c => c.Number <= db.LastOp).ToList();
                var lost = ledger.Acked.Where(c => c.Number > db.LastOp).ToList();
                ackedOps += ledger.Acked.Count;
                committedOps += committed.Count;
                lostOps += lost.Count;
                if (lost.Count > 0) maxLostMs = Math.Max(maxLostMs, killedAt - lost.Min(c => c.At));
                if (term && lost.Count > 0)
                    failures.Add($"run {run}: {lost.Count} answered operations are lost after a SIGTERM "
                        + $"(numbers {string.Join(", ", lost.Take(5).Select(c => c.Number))}; the last committed {db.LastOp})");
                if (term && File.Exists(Path.Combine(dataDir, "realm.db-wal")) && new FileInfo(Path.Combine(dataDir, "realm.db-wal")).Length > 0)
                    failures.Add($"run {run}: the write-ahead log was not folded back at the stop");
                if (lost.Any(c => c.At < killedAt
                    - 1000)) failures.Add($"run {run}: operations answered more than a second before the kill are lost ({killedAt - lost.Min(c => c.At)} ms)");

                // Totals: a grant adds 8 items of 80 units, a split one item, a merge takes one; nothing else changes them.
                int grants = committed.Count(c => c.Verb == "grant");
                long expectItems = items + 8L * grants + committed.Count(c => c.Verb == "split") - committed.Count(c => c.Verb == "merge");
                long expectUnits = units + 80L * grants;
                // A change sent but not answered when the server died may or may not be in.
                var open = ledger.InFlight.Values.ToList();
                bool matches = false;
                for (int mask = 0; mask < 1 << open.Count && !matches; mask++)
                {
                    long i2 = expectItems, u2 = expectUnits;
                    for (int k = 0; k < open.Count; k++)
                        if ((mask & (1 << k)) != 0)
                            (i2, u2) = open[k] switch { "grant" => (i2 + 8, u2 + 80), "split" => (i2 + 1, u2), "merge" => (i2 - 1, u2), _ => (i2, u2) };
                    matches = i2 == db.Items && u2 == db.Units;
                }
                if (!matches)
                    failures.Add($"run {run}: items {db.Items} / units {db.Units}, expected {expectItems} / {expectUnits} "
                        + $"(+ up to {open.Count} unanswered): an operation is half-applied or lost");
                // Exchanges only move kit goods and silver between roles: the sums stay what the kits gave.
                if (db.KitRoles > 0)
                {
                    if (perKit == null)
                    {
                        perKit = db.KitUnits.ToDictionary(kv => kv.Key, kv => kv.Value / db.KitRoles);
                        perKitSilver = db.KitSilver / db.KitRoles;
                    }
                    var want = perKit.ToDictionary(kv => kv.Key, kv => kv.Value * db.KitRoles);
                    if (db.KitSilver != perKitSilver * db.KitRoles || want.Count != db.KitUnits.Count
                        || want.Any(kv => db.KitUnits.GetValueOrDefault(kv.Key) != kv.Value))
                        failures.Add($"run {run}: the {db.KitRoles} kit roles hold {db.KitSilver} silver and "
                            + $"{string.Join(",", db.KitUnits.OrderBy(k => k.Key).Select(k => $"{k.Key}x{k.Value}"))}, "
                            + $"expected {perKitSilver * db.KitRoles} and {string.Join(",", want.OrderBy(k => k.Key).Select(k => $"{k.Key}x{k.Value}"))}: "
                            + "an exchange lost or doubled something");
                }
                items = db.Items;
                units = db.Units;
                grantsCounted += grants;
                Console.WriteLine($"  run {run,3}: {(early ? "early, " : "")}killed after {ledger.Acked.Count} answered changes; "
                    + $"last committed op {db.LastOp}, {lost.Count} lost ({(lost.Count > 0 ? killedAt - lost.Min(c => c.At) : 0)} ms before the kill), "
                    + $"{db.Items} items, {db.Roles.Count} roles, {db.Placed} with a saved place");
                if (failures.Count > 0) break;
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        Console.WriteLine($"kill test: {kills} kills in {total.Elapsed.TotalSeconds:0} s; {ackedOps} item changes answered, "
            + $"{committedOps} committed, {lostOps} lost, the oldest lost {maxLostMs} ms before its kill; {failures.Count} failures");
        foreach (var f in failures) Console.WriteLine("  FAIL " + f);
        return failures.Count == 0 ? 0 : 1;
    }

    private const string OldAccount = "veteran";
    private const int OldRole = 90010;

    /// <summary>An accounts file and a roles file as the server wrote them before the database (the oldest form, with the bare safe-code checksum), and a
    /// realm.db that is not one.</summary>
    private static void WriteOldStores(string accountsFile, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var salt = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
        var hash = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("veteran1"u8.ToArray(), salt, 1000,
            System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        File.WriteAllText(accountsFile, $"<accounts><account name=\"{OldAccount}\" salt=\"{Convert.ToBase64String(salt)}\" "
            + $"hash=\"{Convert.ToBase64String(hash)}\" iterations=\"1000\"/></accounts>");
        File.WriteAllText(Path.Combine(dataDir,
            "roles.xml"), $"<root><account name=\"{OldAccount}\" safeCodeCrc=\"12345\" lastChoose=\"0\" payCode=\"0\" payDays=\"0\">" +
            $"<role id=\"{OldRole}\" name=\"Oldie\" sex=\"1\" face=\"1\" hair=\"1\" level=\"30\" map=\"1\" minutes=\"600\" lastDate=\"0\"/></account></root>");
        File.WriteAllText(Path.Combine(dataDir, "realm.db"), "left here by something else");
    }

    private sealed record DbState(long LastOp, HashSet<string> Accounts, HashSet<int> Roles, int Placed, long Items, long Units, long DuplicateSerials,
        long SharedSlots, long SerialsAhead,
        long KitRoles, Dictionary<int, long> KitUnits, long KitSilver);

    private static DbState Check(string path)
    {
        using var c = new SqliteConnection(
            new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        c.Open();
        long Scalar(string sql)
        {
            using var cmd = c.CreateCommand(); cmd.CommandText =
            sql; return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        var accounts = new HashSet<string>();
        var roles = new HashSet<int>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM accounts";
            using var r = cmd.ExecuteReader();
            while (r.Read()) accounts.Add(r.GetString(0));
        }
        var kit = new Dictionary<int, long>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type_id, sum(count) FROM items WHERE container <> 0 GROUP BY type_id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) kit[r.GetInt32(0)] = r.GetInt64(1);
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id FROM roles";
            using var r = cmd.ExecuteReader();
            while (r.Read()) roles.Add(r.GetInt32(0));
        }
        return new DbState(
            Scalar("SELECT last_op FROM realm_state"), accounts, roles,
            (int)Scalar("SELECT count(*) FROM roles WHERE has_place = 1"),
            // The hook's own container only: the world also gives each new role its starter kit (container 1, the bag).
            Scalar("SELECT count(*) FROM items WHERE container = 0"), Scalar("SELECT coalesce(sum(count), 0) FROM items WHERE container = 0"),
            Scalar("SELECT count(*) - count(DISTINCT serial) FROM items"),
            Scalar("SELECT count(*) FROM (SELECT 1 FROM items GROUP BY owner, container, slot HAVING count(*) > 1)"),
            Scalar("SELECT count(*) FROM items WHERE serial >= (SELECT next_serial FROM realm_state)"),
            // The roles that got their starter kit, the kit goods they hold (the world's containers) and their silver.
            Scalar("SELECT count(*) FROM realm_meta WHERE key LIKE 'starter_kit.%'"), kit,
            Scalar("SELECT coalesce(sum(silver), 0) FROM roles WHERE 'starter_kit.' || id IN (SELECT key FROM realm_meta)"));
    }

    private static void CheckSecondServerRefused(string[] args, List<string> failures)
    {
        var ports = FreePorts();
        var second = (string[])args.Clone();
        for (int i = 0; i + 1 < second.Length; i++)
            second[i + 1] = second[i] switch
            {
                "--port" => ports.Login.ToString(CultureInfo.InvariantCulture),
                "--gate-port" => ports.Gate.ToString(CultureInfo.InvariantCulture),
                "--http-port" => ports.Http.ToString(CultureInfo.InvariantCulture),
                "--item-hook-port" => ports.Hook.ToString(CultureInfo.InvariantCulture),
                _ => second[i + 1],
            };
        using var p = Start(second, out var log);
        if (!p.WaitForExit(30_000)) { Kill(p); failures.Add("a second DevServer on the same data folder did not refuse to start"); return; }
        p.WaitForExit();
        var text = log.ToString();
        if (p.ExitCode == 0 || !text.Contains("in use by another DevServer", StringComparison.Ordinal))
            failures.Add($"a second DevServer on the same data folder: exit code {p.ExitCode}, {Tail(log)}");
        else Console.WriteLine("  a second DevServer on the same data folder refused: " + text.Trim().Split('\n')[^1]);
    }

    private static Process Start(string[] args, out System.Text.StringBuilder log)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var text = new System.Text.StringBuilder();
        log = text;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static extern int SysKill(int pid, int signal);

    /// <summary>SIGTERM, then the server must end by itself, cleanly and soon.</summary>
    private static void Terminate(Process p, int run, System.Text.StringBuilder log, List<string> failures)
    {
        const int SigTerm = 15;
        var sw = Stopwatch.StartNew();
        if (SysKill(p.Id, SigTerm) != 0) { failures.Add($"run {run}: SIGTERM could not be sent"); Kill(p); return; }
        if (!p.WaitForExit(10_000))
        {
            failures.Add($"run {run}: the server did not stop within 10 s of SIGTERM: {Tail(log)}");
            Kill(p);
            return;
        }
        p.WaitForExit();
        if (p.ExitCode != 0) failures.Add($"run {run}: exit code {p.ExitCode} after SIGTERM: {Tail(log)}");
        else if (!log.ToString().Contains("DevServer stopped on SIGTERM",
            StringComparison.Ordinal)) failures.Add($"run {run}: no closing line after SIGTERM: {Tail(log)}");
        Console.WriteLine($"  run {run,3}: stopped {sw.ElapsedMilliseconds} ms after SIGTERM");
    }

    // Process.Kill sends SIGKILL on Linux: no handler runs, nothing is flushed.
    private static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
    }

    private static string Tail(System.Text.StringBuilder log)
    {
        lock (log) return string.Join(" | ", log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(4));
    }

    private static bool WaitForPort(int port, Process p, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout && !p.HasExited)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return true; }
            catch (SocketException) { Thread.Sleep(100); }
        }
        return false;
    }

    private static (int Login, int Gate, int Http, int Hook) FreePorts()
    {
        // Three lines need three ports in a row; the others any free one.
        var rnd = new Random();
        for (int tries = 0; tries < 200; tries++)
        {
            int p = rnd.Next(20000, 60000);
            if (!Enumerable.Range(p, 3).All(IsFree)) continue;
            // The probes stay bound until all three are drawn: a port given back at once may be drawn again.
            var held = new List<TcpListener>();
            try
            {
                var others = new List<int>();
                while (others.Count < 3)
                {
                    var l = new TcpListener(IPAddress.Loopback, 0);
                    l.Start();
                    held.Add(l);
                    int port = ((IPEndPoint)l.LocalEndpoint).Port;
                    if (port < p || port >= p + 3) others.Add(port);
                }
                return (p, others[0], others[1], others[2]);
            }
            finally { foreach (var l in held) l.Stop(); }
        }
        throw new InvalidOperationException("no three free loopback ports in a row");
    }

    private static bool IsFree(int port)
    {
        try { var l = new TcpListener(IPAddress.Loopback, port); l.Start(); l.Stop(); return true; }
        catch (SocketException) { return false; }
    }

    private static string? Arg(string[] args, string name)
    {
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == name) return args[i + 1];
        return null;
    }

    private static int Int(string[] args, string name, int fallback) => int.TryParse(Arg(args, name), out var v) ? v : fallback;
}
