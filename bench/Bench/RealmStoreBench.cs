using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using DevServer.Roles;
using DevServer.Store;
using DevServer.World.Items;
using DevServer.World.Simulation;

namespace Bench;

/// <summary>
/// The realm database: 10,000 roles read at start (goal under 1 s), and 5,000 item operations a
/// second submitted from the tick of the world benchmark (200 players, 1,000 monsters; goal: the tick
/// stays under 5 ms) with the write latency, queue to commit, at p50 and p99.
/// "-- realm-store" prints the figures without the harness; "-- realm-store submit" what one item move costs its caller.
/// </summary>
public class RealmStoreBench
{
    public const int Roles = 10_000, OpsPerSecond = 5_000;
    private string _dir = "";

    [GlobalSetup]
    public void Setup() => _dir = MakeRealm(Roles);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark]
    public int LoadRoles()
    {
        using var realm = RealmStore.Open(_dir, _ => { });
        return new RoleStore(realm, "123456", safeCodeIterations: 1).List("a0").Roles.Count;
    }

    /// <summary>A data folder whose realm holds <paramref name="roles"/> roles, seven to an account.</summary>
    public static string MakeRealm(int roles)
    {
        var dir = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N"));
        using var realm = RealmStore.Open(dir, _ => { });
        var hash = SafeCodeHash.Create(1, 1);
        for (int a = 0; a * RoleStore.MaxRoles < roles; a++)
        {
            var account = new StoredAccount { Name = "a" + a, SafeCode = hash };
            var op = new RealmOp("bench roles", RoleStore.AccountRow(account));
            for (int k = 0; k < RoleStore.MaxRoles && a * RoleStore.MaxRoles + k < roles; k++)
            {
                int i = a * RoleStore.MaxRoles + k;
                op.Add(RoleStore.RoleRow(account.Name,
                    new StoredRole { Id = 100000 + i * 10, Name = "r" + i, MapId = 1, HasPlace = true, X = i % 100, Z = i / 100f }));
            }
            realm.Submit(op);
        }
        realm.Flush();
        return dir;
    }

    public static void Run(string[] args)
    {
        var dir = MakeRealm(Roles);
        try
        {
            for (int run = 0; run < 3; run++)
            {
                var sw = Stopwatch.StartNew();
                using var realm = RealmStore.Open(dir, _ => { });
                var store = new RoleStore(realm, "123456", safeCodeIterations: 1);
                sw.Stop();
                Console.WriteLine($"realm load: {Roles} roles opened and read in {sw.Elapsed.TotalMilliseconds:0} ms (goal under 1000 ms)");
            }
            if (args.Length > 0 && args[0] == "submit") { Submit(dir); return; }
            Ticks(dir, args.Length > 0 && int.TryParse(args[0], out var s) ? Math.Clamp(s, 1, 120) : 15);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>What one item move costs its caller (checks, the in-memory change, the queueing), without the world.</summary>
    private static void Submit(string dir)
    {
        using var realm = RealmStore.Open(dir, _ => { });
        var items = new RealmItems(realm);
        int owner = 100000;
        items.Grant(owner, [.. Enumerable.Range(0, 20).Select(k => (1000 + k, 5))]);
        var serials = items.Of(owner).Select(i => i.Serial).ToArray();
        var rnd = new Random(1);
        for (int round = 0; round < 3; round++)
        {
            long ticks = 0;
            long mine = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(precise: true);
            // A tick's worth of moves at a time, each batch written before the next as the world's ticks leave the writer time to:
            // the moves' operations are then back to be filled again.
            for (int batch = 0; batch < 100; batch++)
            {
                long s = Stopwatch.GetTimestamp();
                for (int k = 0; k < OpsPerSecond / 10; k++) items.Move(serials[rnd.Next(serials.Length)], owner, RealmItems.Bag, items.FreeSlot(owner));
                ticks += Stopwatch.GetTimestamp() - s;
                realm.Flush();
            }
            int moves = 100 * OpsPerSecond / 10;
            double us = ticks * 1e6 / Stopwatch.Frequency / moves;
            mine = GC.GetAllocatedBytesForCurrentThread() - mine;
            all = GC.GetTotalAllocatedBytes(precise: true) - all;
            // The writer's share is what the process allocated beyond the caller (the writer is all that runs beside it).
            Console.WriteLine($"submit: {us:0.00} us a move; allocated {mine / (double)moves:0} B a move by the caller, " +
                $"{(all - mine) / (double)moves:0} B by the writer");
        }
    }

    /// <summary>
    /// The world tick at ten a second, alternating one second without writes and one with 500 item moves
    /// submitted in each tick, for the given seconds of each: the difference is what the writes cost the
    /// tick (on a busy machine the two halves see the same load).
    /// </summary>
    private static void Ticks(string dir, int seconds)
    {
        using var realm = RealmStore.Open(dir, _ => { });
        var world = WorldTickBench.MakeWorld(out var links, out var pos, out var dir2);
        var items = new RealmItems(realm);
        // The bench's players are the realm's first 200 roles: each gets a bag of 20 stacks.
        int[] owners = [.. Enumerable.Range(0, WorldTickBench.Players).Select(i => 100000 + i * 10)];
        foreach (var o in owners) items.Grant(o, [.. Enumerable.Range(0, 20).Select(k => (1000 + k, 5))]);
        var serials = owners.Select(o => items.Of(o).Select(i => i.Serial).ToArray()).ToArray();
        realm.Flush();
        var rnd = new Random(7);
        var figures = new TickFigures();
        // Warm: the first ticks compile the world's code and the moves' (at the pace of the measure, so
        // the runtime's recompiling of hot code is done), which would otherwise land in the first seconds' figures.
        for (int t = 0; t < 40; t++) Tick(t % 2 == 1, t, null);
        realm.Latency.Reset();
        long committed0 = realm.Committed;
        var written = new Stopwatch();
        for (int t = 0; t < seconds * 20; t++)
        {
            bool writes = t / 10 % 2 == 1;
            if (writes) written.Start();
            Tick(writes, t, figures);
            if (writes) written.Stop();
        }
        realm.Flush();
        var (p50, p99, n) = realm.Latency.Percentiles();
        Console.WriteLine($"realm writes: {figures.Moves} item moves ({OpsPerSecond} a second in the writing seconds), " +
            $"{(realm.Committed - committed0) / written.Elapsed.TotalSeconds:0} committed a second, {realm.Refused} refused");
        figures.Print();
        Console.WriteLine($"  write latency, queue to commit: p50 {p50:0.000} ms, p99 {p99:0.000} ms over {n} operations");

        void Tick(bool writes, int t, TickFigures? into)
        {
            var clock = Stopwatch.StartNew();
            var run0 = ThreadSchedule.Current();
            var pause0 = GC.GetTotalPauseDuration();
            int g0 = GC.CollectionCount(0);
            long s = Stopwatch.GetTimestamp();
            if (writes) Moves(items, owners, serials, rnd, OpsPerSecond / 10);
            double movesMs = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            WorldTickBench.Tick(world, links, pos, dir2);
            double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            var run1 = ThreadSchedule.Current();
            into?.Add(writes, ms, run0 is { } r0 && run1 is { } r1 ? (r1.RunNs - r0.RunNs) / 1e6 : double.NaN,
                run0 is { } w0 && run1 is { } w1 ? (w1.WaitNs - w0.WaitNs) / 1e6 : double.NaN,
                writes ? movesMs : 0, (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds, GC.CollectionCount(0) - g0);
            long due = 100 - clock.ElapsedMilliseconds;
            if (due > 0) Thread.Sleep((int)due);
        }
    }

    private static void Moves(RealmItems items, int[] owners, long[][] serials, Random rnd, int count)
    {
        for (int k = 0; k < count; k++)
        {
            int o = rnd.Next(owners.Length);
            int owner = owners[o];
            items.Move(serials[o][rnd.Next(serials[o].Length)], owner, RealmItems.Bag, items.FreeSlot(owner));
        }
    }

    /// <summary>The measured ticks of both halves: wall and on-core times, the moves' share, and what collections took of them.</summary>
    private sealed class TickFigures
    {
        private readonly List<double>[] _wall = [[], []], _core = [[], []];
        private readonly double[] _paused = new double[2];
        private readonly int[] _collections = new int[2], _pausedTicks = new int[2];
        private double _movesMs;
        public long Moves;
        // Each half's slowest ticks, to tell a collection from a wait for a core from the tick's own work.
        private readonly List<(double Wall, double Core, double Ready, double Paused, int Collections)>[] _ticks = [[], []];

        public void Add(bool writes, double wallMs, double coreMs, double readyMs, double movesMs, double pausedMs, int collections)
        {
            int h = writes ? 1 : 0;
            _wall[h].Add(wallMs);
            _ticks[h].Add((wallMs, coreMs, readyMs, pausedMs, collections));
            if (!double.IsNaN(coreMs)) _core[h].Add(coreMs);
            _paused[h] += pausedMs;
            _collections[h] += collections;
            if (pausedMs > 0) _pausedTicks[h]++;
            _movesMs += movesMs;
            if (writes) Moves += OpsPerSecond / 10;
        }

        private static string Figures(List<double> ms)
        {
            ms.Sort();
            return $"mean {ms.Average():0.000} ms, median {ms[ms.Count / 2]:0.000} ms, p99 {ms[(int)(ms.Count * 0.99)]:0.000} ms";
        }

        public void Print()
        {
            Console.WriteLine($"  tick without writes: {Figures(_wall[0])}");
            Console.WriteLine($"  tick with 500 moves: {Figures(_wall[1])} (goal: p99 at most 8 ms); of it submitting the moves " +
                $"{_movesMs / _wall[1].Count:0.000} ms");
            if (_core[0].Count > 0 && _core[1].Count > 0)
                Console.WriteLine($"  on a core: without writes {Figures(_core[0])}; with 500 moves {Figures(_core[1])} (load average " +
                    $"{File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
            // Collections stop the tick whichever thread allocated.
            for (int h = 0; h < 2; h++)
                Console.WriteLine($"  slowest ticks {(h == 0 ? "without writes" : "with moves")} (wall / on a core / waiting for one / collection " +
                    $"pause ms): {string.Join(", ", _ticks[h].OrderByDescending(t => t.Wall).Take(4)
                        .Select(t => $"{t.Wall:0.0} / {t.Core:0.0} / {t.Ready:0.0} / {t.Paused:0.0}"))}");
            Console.WriteLine($"  collections: without writes {_collections[0]} in {_pausedTicks[0]} ticks pausing them {_paused[0]:0.0} ms; with " +
                $"{_collections[1]} in {_pausedTicks[1]} ticks pausing them {_paused[1]:0.0} ms");
        }
    }
}
