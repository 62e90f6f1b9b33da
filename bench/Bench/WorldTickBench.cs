using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DevServer.World.Entities;
using DevServer.World.Realm;
using DevServer.World.Simulation;
using DevServer.World.Wire;
using Engine.Scene3D.Geometry;
using Engine.Scene3D.Navigation;

namespace Bench;

/// <summary>
/// One tick of the DevServer's world: 200 connected players walking (one move each per tick, relayed
/// to everyone who sees them) and 1,000 monsters roaming, on one flat 128 x 128 map. The links count
/// the bytes they are handed, so the tick is measured up to the sockets. Goal: under 5 ms a tick;
/// the allocation per tick is reported. "-- world-tick" prints the same figures without the harness.
/// </summary>
[MemoryDiagnoser]
public class WorldTickBench
{
    public const int Players = 200, Monsters = 1000;
    private const float Size = 128;

    private sealed class CountingLink : IWorldLink
    {
        public long Bytes;
        public void Send(ReadOnlySpan<byte> frames) => Bytes += frames.Length;
        public void Close() { }
        public bool IsClosed => false;
    }

    private GameWorld _world = null!;
    private Vector3[] _pos = null!, _dir = null!;

    public static GameWorld MakeWorld(out CountingLinkSet links, out Vector3[] pos, out Vector3[] dir) => MakeWorld(Players, out links, out pos, out dir);

    public static GameWorld MakeWorld(int players, out CountingLinkSet links, out Vector3[] pos, out Vector3[] dir)
    {
        var hf = new HeightField(33, new Vector3(Size, 1, Size));
        var geo = NavMeshBuilder.HeightFieldGeometry(hf, Vector3.Zero);
        var map = new RealmMap { Id = 1, Name = "bench", Min = Vector2.Zero, Max = new Vector2(Size, Size), Entry = new Vector3(64, 0, 64) };
        map.Nav = NavMeshBuilder.Bake([(geo.Vertices, geo.Triangles, (byte)0)], new NavBakeSettings());
        var rnd = new Random(3);
        for (int i = 0; i < Monsters / 50; i++)
            map.Spawns.Add(new RealmSpawn
            {
                TypeID = 20001, Center = new Vector3(10 + rnd.NextSingle() * 108, 0, 10 + rnd.NextSingle() * 108), Radius = 9, Count = 50,
            });
        var realm = new RealmData();
        realm.Maps[1] = map;
        var world = new GameWorld(realm) { Log = _ => { }, LogText = _ => { } };
        // The walking measure keeps its monsters peaceful; the fight benchmark turns them on.
        foreach (var m in world.Tables.Monsters.Values) m.Aggro = 0;
        links = new CountingLinkSet(players);
        pos = new Vector3[players];
        dir = new Vector3[players];
        for (int i = 0; i < players; i++)
        {
            var l = links[i];
            world.PostAdmit(l, new RoleInfo { RoleId = 100000 + i * 10, Name = "bot" + i, MapId = 1 });
        }
        world.Step();
        for (int i = 0; i < players; i++) world.Post(links[i], new tagNS_EnterScene());
        world.Step();
        for (int i = 0; i < players; i++)
        {
            pos[i] = world.Player(100000 + i * 10)!.Pos;
            float a = rnd.NextSingle() * MathF.Tau;
            dir[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        // Spread the players over the map before measuring: they all entered at the same point.
        for (int i = 0; i < players; i++)
        {
            var p = world.Player(100000 + i * 10)!;
            var at = new Vector3(4 + rnd.NextSingle() * 120, 0, 4 + rnd.NextSingle() * 120);
            p.Map!.Move(p, at);
            pos[i] = at;
        }
        for (int i = 0; i < 20; i++) world.Step();
        return world;
    }

    /// <summary>The bench's links, one per player.</summary>
    public sealed class CountingLinkSet
    {
        private readonly IWorldLink[] _links;
        public CountingLinkSet(int n) { _links = new IWorldLink[n]; for (int i = 0; i < n; i++) _links[i] = new CountingLink(); }
        public IWorldLink this[int i] => _links[i];
        public long Bytes => _links.Sum(l => ((CountingLink)l).Bytes);
    }

    private CountingLinkSet _set = null!;

    [GlobalSetup]
    public void Setup() => _world = MakeWorld(out _set, out _pos, out _dir);

    /// <summary>Every player takes one step (bouncing off the map's edges), then the world runs a tick.</summary>
    public static void Tick(GameWorld world, CountingLinkSet links, Vector3[] pos, Vector3[] dir)
    {
        for (int i = 0; i < pos.Length; i++)
        {
            var next = pos[i] + dir[i] * 0.6f;
            if (next.X < 2 || next.X > Size - 2 || next.Z < 2 || next.Z > Size - 2) { dir[i] = -dir[i]; next = pos[i] + dir[i] * 0.6f; }
            pos[i] = next;
            world.Post(links[i], new tagNC_MouseWalk { srcPos = next, dstPos = next });
        }
        long a = GC.GetAllocatedBytesForCurrentThread();
        world.Step();
        StepBytes += GC.GetAllocatedBytesForCurrentThread() - a;
    }

    /// <summary>Bytes the world's step allocated over the ticks so far, apart from the records the benchmark posts.</summary>
    public static long StepBytes;

    /// <summary>The ticks run before a measure, so that it is of a steady world (see <see cref="Run"/>).</summary>
    public const int SteadyTicks = 3_100;

    [Benchmark]
    public void OneTick() => Tick(_world, _set, _pos, _dir);

    /// <summary>Ticks timed one by one after a warm-up: mean, 99th percentile, allocation per tick, bytes handed to the links.</summary>
    public static void Run(string[] args)
    {
        int ticks = args.Length > 0 && int.TryParse(args[0], out var t) ? Math.Clamp(t, 10, 100_000) : 600;
        // "players=N" measures another crowd on the same map, to see how the tick grows with it.
        int players = Players;
        foreach (var a in args)
            if (a.StartsWith("players=", StringComparison.Ordinal) && int.TryParse(a.AsSpan(8), out var n)) players = Math.Clamp(n, 1, 5000);
        var world = MakeWorld(players, out var links, out var pos, out var dir);
        if (args.Contains("no-views")) world.Rules.ViewRefreshTicks = int.MaxValue / 2;
        if (args.Contains("no-views")) world.Rules.ViewRefreshDistance = 1e9f;
        // Warm until the world's timers have each come round (the longest, the chat notice, every 3,000
        // ticks): every record the world sends has then been encoded once, and the crowd's lists and
        // buffers have grown to their size, so the figures are of a steady tick.
        for (int i = 0; i < SteadyTicks; i++) Tick(world, links, pos, dir);
        var times = new double[ticks];
        AllocProbe.Reset();
        long bytes0 = links.Bytes, alloc0 = GC.GetAllocatedBytesForCurrentThread(), step0 = StepBytes;
        var schedule0 = ThreadSchedule.Current();
        for (int i = 0; i < ticks; i++)
        {
            long s = Stopwatch.GetTimestamp();
            Tick(world, links, pos, dir);
            times[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var schedule1 = ThreadSchedule.Current();
        Array.Sort(times);
        Console.WriteLine($"world tick: {players} players, {Monsters} monsters, {ticks} ticks: mean {times.Average():0.000} ms, "
            + $"median {times[ticks / 2]:0.000} ms, p99 {times[(int)(ticks * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated {alloc / (double)ticks:0} bytes a tick, of them by the world's step {(StepBytes - step0) / (double)ticks:0}; "
            + $"handed to the links {(links.Bytes - bytes0) / (double)ticks / 1024:0.0} KiB a tick");
        // Under other programs' load the wall times above count waits for a core; this is the tick's own cost.
        if (schedule0 is { } s0 && schedule1 is { } s1)
            Console.WriteLine($"  on a core {(s1.RunNs - s0.RunNs) / 1e6 / ticks:0.000} ms a tick, "
                + $"waiting for one {(s1.WaitNs - s0.WaitNs) / 1e6 / ticks:0.000} ms a tick (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
    }
}
