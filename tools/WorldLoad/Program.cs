using System.Diagnostics;
using System.Numerics;
using DevServer.Login;
using DevServer.Roles;
using DevServer.World.Bots;
using DevServer.World.Realm;
using DevServer.World.Service;
using DevServer.World.Simulation;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Navigation;
using Protocol.Records;

namespace WorldLoad;

/// <summary>
/// Load tool for the DevServer's world. It starts a DevServer (login line, gate, role side, world) in
/// this process on free loopback ports and connects scripted clients to it in stages (25, 50, 100 ...
/// up to --bots): each logs in with its own account, chooses its role, enters the scene and walks, one
/// step a tick, as the game client reports its walk. Per stage it reports how the world's ticks kept to
/// ten a second and whether every client stayed connected and saw the others' moves, then the most
/// clients it held. Bounded: at most 1,000 clients and 300 seconds; nothing leaves 127.0.0.1.
///
///   dotnet run --project tools/WorldLoad -c Release -- [--bots N] [--seconds S] [--data DIR] [--all-maps] [--log]
///
/// --data names a built data folder whose sample realm to use (its town); without it a flat 128 x 128 map.
/// </summary>
public static class Program
{
    public const int MaxBots = 1000, MaxSeconds = 300;

    public static int Main(string[] args)
    {
        int bots = Math.Clamp(Int(args, "--bots", 200), 1, MaxBots);
        int seconds = Math.Clamp(Int(args, "--seconds", 60), 5, MaxSeconds);
        string? data = Arg(args, "--data");
        var stages = new List<int>();
        for (int n = 25; n < bots; n *= 2) stages.Add(n);
        stages.Add(bots);
        double perStage = (double)seconds / stages.Count;

        // The DevServer's own lines (one per login) would bury the report.
        var report = Console.Out;
        // --log keeps them, on the error stream with the world's own lines.
        Console.SetOut(args.Contains("--log") ? Console.Error : TextWriter.Null);
        var dir = Path.Combine(Path.GetTempPath(), "worldload-" + Environment.ProcessId);
        using var login = new LoginService(new LoginServiceOptions
        {
            LoginPorts = [0], GatePort = 0, AccountsFile = Path.Combine(dir, "accounts.xml"), HashIterations = 1000,
            SeedAccount = "bot0000", SeedPassword = "load",
        });
        // Every client of the tool comes from 127.0.0.1: the gate's per-address share would stop the crowd at 192.
        login.Gate.MaxSessions = MaxBots + 16;
        login.Gate.MaxPerAddress = MaxBots + 16;
        var roles = new RoleService(new RoleStore(null, "000000"));
        roles.Register(login.Gate);
        var realm = data != null ? RealmLoader.Load(RealmLoader.FromDataFolder(data)) : FlatRealm();
        if (realm.Maps.Count == 0) { Console.Error.WriteLine("no realm in " + data); return 1; }
        // The load measures walking clients: the realm's monsters roam and leave them alone (a client
        // killed in the field stands dead, out of everyone's sight, and would count as lost).
        foreach (var m in realm.Tables.Monsters.Values) m.Aggro = 0;
        using var host = new WorldHost(realm, login.Gate, roles);
        // --log writes what the world refuses or drops (a dropped client says why) to the error stream.
        host.World.Log = args.Contains("--log") ? line => Console.Error.WriteLine(line) : _ => { };
        // Without it the systems' lines are not even made as strings.
        if (!args.Contains("--log")) host.World.LogText = _ => { };
        var start = realm.Find(realm.StartMap) ?? realm.Maps.Values.First();
        // --all-maps deals the clients out over every map of the realm, in turn, instead of all on the start map.
        RealmMap[] maps = args.Contains("--all-maps") ? [.. realm.Maps.Values.OrderBy(m => m.Id)] : [start];
        string onMaps = maps.Length == 1 ? $"map {start.Id} ({start.Name})" : string.Join(", ", maps.Select(m => $"map {m.Id} ({m.Name})"));
        report.WriteLine($"world load: up to {bots} clients on {onMaps}, stages {string.Join(", ", stages)}, {perStage:0.#} s each, "
            + $"{WorldRules.TicksPerSecond} ticks a second");

        var walkers = new List<Walker>();
        int held = 0;
        var total = Stopwatch.StartNew();
        try
        {
            foreach (var target in stages)
            {
                // The newcomers enter side by side (each waits a tick or two for its map and scene). The
                // others walk on meanwhile: a crowd's logins can take longer than the world waits for a
                // client that sends nothing, and a standing client would still send its heartbeat.
                var fresh = Enumerable.Range(walkers.Count, target - walkers.Count).Select(i => new Walker(i, maps[i % maps.Length])).ToList();
                // Each newcomer walks from the moment it has entered.
                var failed = new System.Collections.Concurrent.ConcurrentBag<string>();
                var entered = new System.Collections.Concurrent.ConcurrentQueue<Walker>();
                // A thread of its own: waiting on a task may run it inline, and the walkers would stand
                // (and be closed as silent) for as long as the whole crowd takes to log in.
                // Making the accounts and roles hashes their secrets (tens of milliseconds each), so it is
                // done there too, not on this thread, which keeps the walkers walking.
                var entering = new Thread(() => Parallel.ForEach(fresh, new ParallelOptions { MaxDegreeOfParallelism = 16 }, w =>
                {
                    w.AddAccount(login, roles);
                    if (w.Enter(login)) entered.Enqueue(w);
                    else failed.Add(w.Bot.Name);
                }))
                { IsBackground = true, Name = "WorldLoad entering" };
                entering.Start();
                bool done;
                do
                {
                    done = entering.Join(WorldRules.TickMs);
                    while (entered.TryDequeue(out var w)) walkers.Add(w);
                    foreach (var w in walkers) w.Step();
                } while (!done);
                if (!failed.IsEmpty) { report.WriteLine($"  {failed.Count} clients could not enter (first {failed.First()}); stopping"); break; }
                host.Runner!.ResetFigures();
                foreach (var w in walkers) w.ResetFigures();
                var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                var paused0 = GC.GetTotalPauseDuration();
                int gcs0 = GC.CollectionCount(0);
                var stage = Stopwatch.StartNew();
                long step = 0;
                while (stage.Elapsed.TotalSeconds < perStage && total.Elapsed.TotalSeconds < MaxSeconds)
                {
                    foreach (var w in walkers) w.Step();
                    step++;
                    long due = step * WorldRules.TickMs;
                    long now = stage.ElapsedMilliseconds;
                    if (due > now) Thread.Sleep((int)(due - now));
                }
                foreach (var w in walkers) w.Read();
                var r = host.Runner!;
                double secs = stage.Elapsed.TotalSeconds;
                double rate = r.Ticks / secs;
                int connected = walkers.Count(w => w.Bot.Connected);
                int seeing = walkers.Count(w => w.MovesSeen > 0);
                int corrected = walkers.Sum(w => w.Corrections);
                // Where the world thread's time went (Linux): running, or ready to run but waiting for a core.
                // The whole process (the sessions' and the clients' threads as well) against the world thread alone.
                double cores = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / secs;
                string cpu = r.OnCoreMs > 0 && r.Ticks > 0
                    ? $"; world thread per tick: {r.OnCoreMs / r.Ticks:0.00} ms on a core, {r.WaitingMs / r.Ticks:0.00} ms waiting for one; "
                        + $"the process used {cores:0.0} cores"
                    : $"; the process used {cores:0.0} cores";
                // Collections stop every thread of the process, the world's too, whichever thread allocated.
                cpu += $"; {GC.CollectionCount(0) - gcs0} collections paused the process "
                    + $"{(GC.GetTotalPauseDuration() - paused0).TotalMilliseconds / Math.Max(1, r.Ticks):0.00} ms per tick";
                // What the crowd costs to hold: the process's threads and its managed heap (server and clients together).
                var proc = Process.GetCurrentProcess();
                var gc = GC.GetGCMemoryInfo();
                cpu += $"; {proc.Threads.Count} threads, heap {GC.GetTotalMemory(false) / (1024.0 * 1024):0} MiB "
                    + $"({(gc.HeapSizeBytes - gc.FragmentedBytes) / (1024.0 * 1024):0} MiB after the last collection)";
                bool ok = rate >= WorldRules.TicksPerSecond * 0.95 && r.LateTicks <= r.Ticks / 20 && connected == walkers.Count && seeing == walkers.Count;
                report.WriteLine($"  {walkers.Count,4} clients: {rate:0.0} ticks/s, mean tick {r.TotalTickMs / Math.Max(1, r.Ticks):0.00} ms, "
                    + $"p99 {r.TickPercentile(0.99):0.0} ms, longest {r.LongestTickMs:0.0} ms, late {r.LateTicks}; "
                    + $"{connected} connected, {seeing} saw others walk, {walkers.Average(w => w.MovesSeen / secs):0} moves/s seen per client, "
                    + $"{corrected} corrections -> {(ok ? "held" : "NOT held")}{cpu}");
                if (!ok) break;
                held = walkers.Count;
            }
        }
        finally
        {
            report.WriteLine($"world load: held {held} clients at {WorldRules.TicksPerSecond} ticks a second");
            foreach (var w in walkers) w.Bot.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>One scripted client: logs in with its own account, enters, then walks a step a tick, turning back at the ground's edge.</summary>
    private sealed class Walker
    {
        private readonly RealmMap _map;
        private readonly Random _rnd;
        private Vector3 _pos, _dir;
        public readonly BotClient Bot;
        public long MovesSeen;
        public int Corrections;
        private readonly int _index;

        public Walker(int index, RealmMap map)
        {
            _index = index;
            _map = map;
            _rnd = new Random(index + 1);
            // The moves seen are only counted: keeping each one would load the tool more than the server.
            Bot = new BotClient($"bot{index:0000}") { CountOnly = (ushort)ServerMessage.SM_MOVE };
            float a = _rnd.NextSingle() * MathF.Tau;
            _dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }

        public void AddAccount(LoginService login, RoleService roles)
        {
            if (_index > 0) login.Accounts.Add(Bot.Name, "load");
            var role = roles.Store.Create(Bot.Name, "B" + _index.ToString("0000"), ERoleSex.ERS_Man).Role;
            if (role != null) role.MapId = _map.Id;
        }

        public bool Enter(LoginService login)
        {
            if (!Bot.LogIn(login.LoginServers[0].Port, Bot.Name, "load")) return false;
            var order = Bot.ChooseRole();
            if (order == null) return false;
            _pos = order.Postion;
            Bot.EnterScene();
            return Bot.Expect(ServerMessage.SM_SHOWUSER) != null;
        }

        private long _countedAtReset;

        public void ResetFigures() { _countedAtReset = Bot.CountedPackets; MovesSeen = 0; Corrections = 0; }

        public void Read()
        {
            MovesSeen = Bot.CountedPackets - _countedAtReset;
            while (Bot.Received.TryDequeue(out var p))
            {
                if (p.Command == (ushort)ServerMessage.SM_SETPOSITION)
                {
                    var fix = p.Read<tagNS_SyncPostion>();
                    if (fix.RoleID != 0) { _pos = fix.Postion; Corrections++; Turn(); }
                }
            }
        }

        private void Turn()
        {
            float a = _rnd.NextSingle() * MathF.Tau;
            _dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }

        public void Step()
        {
            Read();
            var next = _pos + _dir * 0.6f;
            next.Y = _map.GroundY(next.X, next.Z, _pos.Y);
            if (!_map.OnGround(next, 1f, out next)) { Turn(); return; }
            _pos = next;
            Bot.Walk(next);
        }
    }

    private static RealmData FlatRealm()
    {
        var hf = new HeightField(33, new Vector3(128, 1, 128));
        var geo = NavMeshBuilder.HeightFieldGeometry(hf, Vector3.Zero);
        var map = new RealmMap { Id = 1, Name = "flat", Min = Vector2.Zero, Max = new Vector2(128, 128), Entry = new Vector3(64, 0, 64) };
        map.Nav = NavMeshBuilder.Bake([(geo.Vertices, geo.Triangles, (byte)0)], new NavBakeSettings());
        var rnd = new Random(3);
        for (int i = 0; i < 20; i++)
            map.Spawns.Add(new RealmSpawn
            {
                TypeID = 20001, Center = new Vector3(10 + rnd.NextSingle() * 108, 0, 10 + rnd.NextSingle() * 108), Radius = 9,
                Count = 50
            });
        var realm = new RealmData();
        realm.Maps[1] = map;
        return realm;
    }

    private static string? Arg(string[] args, string name)
    {
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == name) return args[i + 1];
        return null;
    }

    private static int Int(string[] args, string name, int fallback) => int.TryParse(Arg(args, name), out var v) ? v : fallback;
}
