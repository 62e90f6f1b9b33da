using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace DevServer.Logging;

/// <summary>
/// The server's log as a flood meets it: lines of one cause from one session (the line's shape with its
/// numbers and quoted names left out, and its first number, which names the role, session or address)
/// are written once per <see cref="IntervalMs"/>; the rest are counted and the count written when the
/// interval ends. Writing is done by a thread of its own behind a bounded queue, so a caller (the world's
/// tick) never waits on a stalled console: past the queue's room lines are dropped and counted.
/// </summary>
public sealed class LimitedLog : IDisposable
{
    /// <summary>The log the server's parts write to by default: the console, ten-second intervals.</summary>
    public static readonly LimitedLog Shared = new(ServerLog.Line);

    private sealed class Window
    {
        public long StartMs;
        public int Suppressed;
        public string First = "";
    }

    private readonly Action<string> _output;
    private readonly Func<long> _nowMs;
    private readonly object _gate = new();
    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _queue = new();
    private readonly SemaphoreSlim _ready = new(0);
    private readonly Thread _writer;
    private volatile bool _stopping;
    private int _queued;
    private long _dropped, _written;

    public LimitedLog(Action<string> output, long intervalMs = 10_000, int maxQueued = 4096, int maxCauses = 10_000, Func<long>? nowMs = null)
    {
        _output = output;
        IntervalMs = intervalMs;
        MaxQueued = maxQueued;
        MaxCauses = maxCauses;
        _nowMs = nowMs ?? (() => Environment.TickCount64);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "DevServer log" };
        _writer.Start();
    }

    public long IntervalMs { get; }
    public int MaxQueued { get; }
    /// <summary>Causes followed at once; a flood of ever new ones is counted under one.</summary>
    public int MaxCauses { get; }
    /// <summary>Lines handed to the output so far.</summary>
    public long Written => Interlocked.Read(ref _written);
    /// <summary>Lines lost because the output did not keep up.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Takes a line; returns at once whatever the output is doing. Safe from any thread.</summary>
    public void Write(string line)
    {
        string key = Cause(line);
        long now = _nowMs();
        lock (_gate)
        {
            Sweep(now);
            if (_windows.TryGetValue(key, out var w))
            {
                w.Suppressed++;
                return;
            }
            if (_windows.Count >= MaxCauses)
            {
                key = "";
                if (_windows.TryGetValue(key, out w)) { w.Suppressed++; return; }
                line = "too many kinds of log lines at once; the others are counted: " + line;
            }
            _windows[key] = new Window { StartMs = now, First = line };
        }
        Enqueue(line);
    }

    /// <summary>Writes the counts of intervals that have ended (the writer does this by itself too).</summary>
    public void Sweep() { lock (_gate) Sweep(_nowMs(), force: true); }

    private long _lastSweepMs;
    private bool _swept;

    private void Sweep(long now, bool force = false)
    {
        // A tenth of the interval between looks is exact enough and keeps a flood of writes cheap.
        if (!force && _swept && now - _lastSweepMs < IntervalMs / 10) return;
        _swept = true;
        _lastSweepMs = now;
        List<string>? ended = null;
        foreach (var (key, w) in _windows)
            if (now - w.StartMs >= IntervalMs) (ended ??= []).Add(key);
        if (ended == null) return;
        foreach (var key in ended)
        {
            var w = _windows[key];
            _windows.Remove(key);
            if (w.Suppressed > 0)
                Enqueue(string.Format(CultureInfo.InvariantCulture, "{0} more like this in {1:0.#} s: {2}",
                    w.Suppressed, (now - w.StartMs) / 1000.0, w.First));
        }
    }

    private void Enqueue(string line)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueued)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return;
        }
        _queue.Enqueue(line);
        _ready.Release();
    }

    private void WriteLoop()
    {
        long reportedDrops = 0;
        while (!_stopping)
        {
            if (!_ready.Wait((int)Math.Clamp(IntervalMs / 10, 10, 1000))) { lock (_gate) Sweep(_nowMs()); continue; }
            if (!_queue.TryDequeue(out var line)) continue;
            long dropped = Dropped;
            try
            {
                if (dropped > reportedDrops)
                {
                    _output($"{dropped - reportedDrops} log lines dropped: the output did not keep up");
                    reportedDrops = dropped;
                }
                _output(line);
                Interlocked.Increment(ref _written);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            Interlocked.Decrement(ref _queued);
        }
    }

    /// <summary>The cause of a line: its text with numbers and quoted names replaced, and its first number.</summary>
    internal static string Cause(string line)
    {
        var sb = new StringBuilder(Math.Min(line.Length, 200) + 16);
        string first = "";
        bool quoted = false;
        for (int i = 0; i < line.Length && sb.Length < 200; i++)
        {
            char c = line[i];
            if (c == '\'') { quoted = !quoted; if (quoted) sb.Append("'?'"); continue; }
            if (quoted) continue;
            if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < line.Length && char.IsAsciiDigit(line[i + 1])))
            {
                int j = i + 1;
                while (j < line.Length && (char.IsAsciiDigit(line[j]) || line[j] == '.')) j++;
                if (first.Length == 0) first = line[i..j];
                sb.Append('#');
                i = j - 1;
                continue;
            }
            sb.Append(c);
        }
        return first + "|" + sb;
    }

    /// <summary>Waits (boundedly) until what is queued is written; for tests and shutdown.</summary>
    public bool Drain(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _queued) > 0)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        if (this == Shared) return;
        _stopping = true;
        _ready.Release();
        _writer.Join(1000);
    }
}
