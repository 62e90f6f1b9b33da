using System.Collections.Concurrent;
using System.Globalization;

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
    // The same windows found by a cause's characters, so a repeat is counted without making its key.
    private readonly Dictionary<string, Window>.AlternateLookup<ReadOnlySpan<char>> _byCause;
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
        _byCause = _windows.GetAlternateLookup<ReadOnlySpan<char>>();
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
    public void Write(string line) => Write(line, line, []);

    /// <summary>
    /// Takes the line <paramref name="prefix"/> followed by <paramref name="line"/>, as <see cref="Write(string)"/> takes their join, from
    /// characters the caller reuses: a line of a cause already written in its interval is counted without making its text.
    /// </summary>
    public void Write(string prefix, ReadOnlySpan<char> line) => Write(null, prefix, line);

    private void Write(string? whole, ReadOnlySpan<char> prefix, ReadOnlySpan<char> rest)
    {
        long now = _nowMs();
        string line;
        lock (_gate)
        {
            Sweep(now);
            var chars = rest.IsEmpty ? prefix : Joined(prefix, rest);
            var key = Cause(chars, _shape, ref _key);
            if (_byCause.TryGetValue(key, out var w))
            {
                w.Suppressed++;
                return;
            }
            line = whole ?? new string(chars);
            string keyText;
            if (_windows.Count >= MaxCauses)
            {
                keyText = "";
                if (_windows.TryGetValue(keyText, out w)) { w.Suppressed++; return; }
                line = "too many kinds of log lines at once; the others are counted: " + line;
            }
            else keyText = new string(key);
            _windows[keyText] = new Window { StartMs = now, First = line };
        }
        Enqueue(line);
    }

    // The joined line and its cause, made under the gate in buffers kept for the next line.
    private char[] _joined = new char[256], _key = new char[256];
    private readonly char[] _shape = new char[MaxShape + 3];
    private const int MaxShape = 200;

    private ReadOnlySpan<char> Joined(ReadOnlySpan<char> prefix, ReadOnlySpan<char> rest)
    {
        int n = prefix.Length + rest.Length;
        if (_joined.Length < n) _joined = new char[Math.Max(n, _joined.Length * 2)];
        prefix.CopyTo(_joined);
        rest.CopyTo(_joined.AsSpan(prefix.Length));
        return _joined.AsSpan(0, n);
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
        var key = new char[256];
        return new string(Cause(line, new char[MaxShape + 3], ref key));
    }

    /// <summary>The cause into <paramref name="key"/> (grown when the first number is long), the shape made in <paramref name="shape"/>.</summary>
    private static ReadOnlySpan<char> Cause(ReadOnlySpan<char> line, char[] shape, ref char[] key)
    {
        int n = 0;
        ReadOnlySpan<char> first = [];
        bool quoted = false;
        for (int i = 0; i < line.Length && n < MaxShape; i++)
        {
            char c = line[i];
            if (c == '\'')
            {
                quoted = !quoted;
                if (quoted) { shape[n++] = '\''; shape[n++] = '?'; shape[n++] = '\''; }
                continue;
            }
            if (quoted) continue;
            if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < line.Length && char.IsAsciiDigit(line[i + 1])))
            {
                int j = i + 1;
                while (j < line.Length && (char.IsAsciiDigit(line[j]) || line[j] == '.')) j++;
                if (first.IsEmpty) first = line[i..j];
                shape[n++] = '#';
                i = j - 1;
                continue;
            }
            shape[n++] = c;
        }
        int length = first.Length + 1 + n;
        if (key.Length < length) key = new char[Math.Max(length, key.Length * 2)];
        first.CopyTo(key);
        key[first.Length] = '|';
        shape.AsSpan(0, n).CopyTo(key.AsSpan(first.Length + 1));
        return key.AsSpan(0, length);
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
