using System.Diagnostics;

namespace DevServer.World.Simulation;

/// <summary>
/// Steps a world ten times a second on its own thread. <see cref="Hold"/> stops the stepping (a test
/// then steps the world itself); late ticks are caught up at most five at a time, never skipped silently.
/// </summary>
public sealed class WorldRunner : IDisposable
{
    private readonly GameWorld _world;
    private readonly Thread _thread;
    private volatile bool _stopped;
    private volatile bool _held;

    /// <summary>Ticks that started later than their slot, and the longest tick, for the load tool.</summary>
    public long LateTicks, Ticks;
    public double LongestTickMs, TotalTickMs;

    // The last ticks' lengths, for the load tool's percentiles (written by the runner's thread only).
    private readonly double[] _recent = new double[4096];
    private long _runNs, _waitNs;
    private volatile bool _resetSchedule;

    /// <summary>The runner thread's time on a core and waiting for one since the window began (ms; 0 where the system does not say).</summary>
    public double OnCoreMs => Interlocked.Read(ref _runNs) / 1e6;
    public double WaitingMs => Interlocked.Read(ref _waitNs) / 1e6;

    /// <summary>Starts a new measuring window for the figures above.</summary>
    public void ResetFigures()
    {
        Interlocked.Exchange(ref LateTicks, 0);
        Interlocked.Exchange(ref Ticks, 0);
        LongestTickMs = 0;
        TotalTickMs = 0;
        _resetSchedule = true;
    }

    /// <summary>The tick length (ms) that the given share of the window's ticks (at most its last 4,096) stayed within, e.g. 0.99.</summary>
    public double TickPercentile(double share)
    {
        int n = (int)Math.Min(Interlocked.Read(ref Ticks), _recent.Length);
        if (n == 0) return 0;
        var copy = _recent[..n];
        Array.Sort(copy);
        return copy[Math.Clamp((int)Math.Ceiling(share * n) - 1, 0, n - 1)];
    }

    public WorldRunner(GameWorld world)
    {
        _world = world;
        _thread = new Thread(Run) { IsBackground = true, Name = "DevServer world" };
        _thread.Start();
    }

    public bool IsHeld => _held;
    public void Hold() => _held = true;
    public void Resume() => _held = false;

    private void Run()
    {
#pragma warning disable RS0030 // paces the ticks in real time: the world's clock comes from here
        var clock = Stopwatch.StartNew();
#pragma warning restore RS0030
        long due = 0;
        var schedule0 = ThreadSchedule.Current();
        while (!_stopped)
        {
            long now = clock.ElapsedMilliseconds;
            if (_held) { due = now + WorldRules.TickMs; Thread.Sleep(5); continue; }
            if (now < due) { Thread.Sleep((int)Math.Min(due - now, WorldRules.TickMs)); continue; }
            int burst = 0;
            while (due <= clock.ElapsedMilliseconds && burst++ < 5 && !_stopped)
            {
                long start = clock.ElapsedTicks;
                if (clock.ElapsedMilliseconds - due > WorldRules.TickMs) Interlocked.Increment(ref LateTicks);
                try { _world.Step(sendAside: true); }
                catch (Exception e) when (e is not OutOfMemoryException) { _world.Log("a tick failed: " + e); }
                double ms = (clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
                if (ms > LongestTickMs) LongestTickMs = ms;
                TotalTickMs += ms;
                _recent[Interlocked.Read(ref Ticks) % _recent.Length] = ms;
                Interlocked.Increment(ref Ticks);
                due += WorldRules.TickMs;
            }
            if (_resetSchedule) { _resetSchedule = false; schedule0 = ThreadSchedule.Current(); }
            if (schedule0 is { } s0 && ThreadSchedule.Current() is { } s1)
            {
                Interlocked.Exchange(ref _runNs, s1.RunNs - s0.RunNs);
                Interlocked.Exchange(ref _waitNs, s1.WaitNs - s0.WaitNs);
            }
            // Far behind (a debugger pause, a stalled machine): start counting again from now.
            if (clock.ElapsedMilliseconds - due > 10 * WorldRules.TickMs) due = clock.ElapsedMilliseconds;
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _thread.Join(2000);
        _world.StopSends();
    }
}
