using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DevServer.World.Simulation;

namespace Bench;

/// <summary>
/// One tick of the DevServer's world in battle: 200 players standing among 1,000 monsters, each player
/// attacking a monster near it once a second (spread over the ticks), the monsters noticing them,
/// running at them and striking back; hits, deaths, rewards, corpses and respawns as they come. The
/// links count the bytes they are handed. Goal: under 5 ms a tick; the allocation per tick is reported.
/// "-- world-fight" prints the same figures without the harness.
/// </summary>
[MemoryDiagnoser]
public class WorldFightBench
{
    private GameWorld _world = null!;
    private WorldTickBench.CountingLinkSet _links = null!;
    private int[][] _targets = null!;

    public static GameWorld MakeWorld(out WorldTickBench.CountingLinkSet links, out int[][] targets)
    {
        var world = WorldTickBench.MakeWorld(out links, out _, out _);
        // Monsters that last a while and hurt little, so the fights go on instead of ending in deaths.
        foreach (var m in world.Tables.Monsters.Values) { m.Life = 400; m.Attack = 2; m.Aggro = 10; }
        var map = world.Map(1)!;
        foreach (var c in map.Creatures) { c.MaxLife = c.Life = 400; }
        var spawns = map.Def.Spawns;
        var rnd = new Random(11);
        targets = new int[WorldTickBench.Players][];
        for (int i = 0; i < WorldTickBench.Players; i++)
        {
            var p = world.Player(100000 + i * 10)!;
            var s = spawns[i % spawns.Count];
            var at = s.Center + new Vector3(rnd.NextSingle() * 6 - 3, 0, rnd.NextSingle() * 6 - 3);
            at.X = Math.Clamp(at.X, 2, 126);
            at.Z = Math.Clamp(at.Z, 2, 126);
            p.Map!.Move(p, at);
            targets[i] = [.. map.Creatures.OrderBy(c => Vector3.DistanceSquared(c.Pos, at)).Take(8).Select(c => c.Id)];
        }
        for (int i = 0; i < 20; i++) world.Step();
        return world;
    }

    /// <summary>A tenth of the players attack the nearest living monster of their list, then the world runs a tick.</summary>
    public static void Tick(GameWorld world, WorldTickBench.CountingLinkSet links, int[][] targets)
    {
        var map = world.Map(1)!;
        long turn = world.Tick % WorldRules.TicksPerSecond;
        for (int i = 0; i < targets.Length; i++)
        {
            if (i % WorldRules.TicksPerSecond != turn) continue;
            int target = targets[i][0];
            foreach (var id in targets[i])
                if (map.ById.TryGetValue(id, out var e) && !e.Dead) { target = id; break; }
            world.Post(links[i], new tagNC_Hit { ClickedId = target });
        }
        long a = GC.GetAllocatedBytesForCurrentThread();
        world.Step();
        StepBytes += GC.GetAllocatedBytesForCurrentThread() - a;
    }

    /// <summary>Bytes the world's step allocated over the ticks so far, apart from the records the benchmark posts.</summary>
    public static long StepBytes;

    [GlobalSetup]
    public void Setup() => _world = MakeWorld(out _links, out _targets);

    [Benchmark]
    public void OneTick() => Tick(_world, _links, _targets);

    public static void Run(string[] args)
    {
        int ticks = args.Length > 0 && int.TryParse(args[0], out var t) ? Math.Clamp(t, 10, 100_000) : 600;
        var world = MakeWorld(out var links, out var targets);
        int motions0 = world.LastSerial;
        // Warm until the world's timers have each come round (the longest, the chat notice, every 3,000
        // ticks): every record the world sends has then been encoded once, and the crowd's lists and
        // buffers have grown to their size, so the figures are of a steady tick.
        for (int i = 0; i < WorldTickBench.SteadyTicks; i++) Tick(world, links, targets);
        var times = new double[ticks];
        AllocProbe.Reset();
        long bytes0 = links.Bytes, alloc0 = GC.GetAllocatedBytesForCurrentThread(), step0 = StepBytes;
        int serial0 = world.LastSerial;
        for (int i = 0; i < ticks; i++)
        {
            long s = Stopwatch.GetTimestamp();
            Tick(world, links, targets);
            times[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        var map = world.Map(1)!;
        Console.WriteLine($"world fight: {WorldTickBench.Players} players, {WorldTickBench.Monsters} monsters, {ticks} ticks: "
            + $"mean {times.Average():0.000} ms, median {times[ticks / 2]:0.000} ms, p99 {times[(int)(ticks * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"  {(world.LastSerial - serial0) / (double)ticks:0.0} attacks a tick; {map.Creatures.Count(c => c.Target != 0)} monsters fighting, "
            + $"{map.Creatures.Count(c => c.Dead)} corpses at the end; {motions0} attacks in the warm-up start");
        Console.WriteLine($"  allocated {alloc / (double)ticks:0} bytes a tick, of them by the world's step {(StepBytes - step0) / (double)ticks:0.00} "
            + $"({StepBytes - step0} B); handed to the links {(links.Bytes - bytes0) / (double)ticks / 1024:0.0} KiB a tick");
    }
}
