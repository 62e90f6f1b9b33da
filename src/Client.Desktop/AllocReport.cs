using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Core;

namespace Client.Desktop;

/// <summary>
/// What the frames of the real window cost (--alloc-report): every <see cref="Frames"/> frames one line
/// is added to the file, "frames A-B:" then the bytes the main thread allocated a frame (min, median,
/// max, mean; the window report's apart, as it is the driver's), the bytes every thread allocated a
/// frame (the report's among them), the frame time in ms (min, median, max), what the window report
/// took of it (bytes and microseconds), and the main thread's bytes by step of the frame (the frame
/// callbacks after the report and LateUpdate; the end of the frame; the drawing; the present, the
/// input and the updates). The frame numbers are the window report's, so a driver can tell which
/// lines cover what it did. Measuring allocates nothing itself: the line is built and written from
/// buffers made once.
/// </summary>
public sealed class AllocReport : IDisposable
{
    /// <summary>Frames a line covers.</summary>
    public const int Frames = 30;

    private readonly FileStream _file;
    private readonly long[] _thread = new long[Frames], _all = new long[Frames], _ticks = new long[Frames], _sorted = new long[Frames];
    // The main thread's bytes by step over the line's frames: late, end of frame, drawing, present and updates.
    private readonly long[] _steps = new long[4];
    private long _reportBytes, _reportFrameBytes, _reportTicks;
    private int _count;
    private long _firstFrame;
    // The readings at the last frame callback, after the late callbacks and around the drawing.
    private long _lastThread = -1, _lastAll, _lastTicks, _lateMark, _drawStartMark, _drawEndMark;
    private readonly char[] _chars = new char[1024];
    private readonly byte[] _bytes = new byte[4096];
    private int _length;

    public AllocReport(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    /// <summary>Puts the meter on the host: a frame callback, a late one and two draw hooks around all others.</summary>
    public void Attach(EngineHost host)
    {
        host.AddFrameCallback(OnFrame);
        host.AddLateFrameCallback(() => _lateMark = GC.GetAllocatedBytesForCurrentThread());
        host.AddDrawHook(int.MinValue, _ => _drawStartMark = GC.GetAllocatedBytesForCurrentThread());
        host.AddDrawHook(int.MaxValue, _ => _drawEndMark = GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>A frame callback (added after <see cref="Attach"/>) whose bytes and time count as the window report's.</summary>
    public Action Measured(Action callback) => () =>
    {
        long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
        callback();
        _reportTicks += Stopwatch.GetTimestamp() - t;
        _reportFrameBytes += GC.GetAllocatedBytesForCurrentThread() - b;
    };

    private void OnFrame()
    {
        long thread = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(true), ticks = Stopwatch.GetTimestamp();
        // From the last frame's callback: the frame callbacks after this one and LateUpdate, the end of
        // the frame, the drawing, then the present and this frame's input and updates.
        if (_lastThread >= 0)
        {
            if (_count == 0) _firstFrame = Time.FrameCount - 1;
            // The window report is the driver's, not the client's: it is told apart.
            _thread[_count] = thread - _lastThread - _reportFrameBytes;
            _all[_count] = all - _lastAll;
            _ticks[_count] = ticks - _lastTicks;
            _steps[0] += _lateMark - _lastThread - _reportFrameBytes;
            _steps[1] += _drawStartMark - _lateMark;
            _steps[2] += _drawEndMark - _drawStartMark;
            _steps[3] += thread - _drawEndMark;
            _reportBytes += _reportFrameBytes;
            if (++_count == Frames) WriteLine();
        }
        (_lastThread, _lastAll, _lastTicks, _reportFrameBytes) = (thread, all, ticks, 0);
    }

    private void WriteLine()
    {
        _length = 0;
        Append("frames ").Append(_firstFrame).Append('-').Append(_firstFrame + Frames - 1).Append(": ");
        AppendSpread(_thread);
        Append(" B a frame; all threads ").Append(Mean(_all)).Append(" B a frame; ms a frame ");
        AppendSpread(_ticks, ms: true);
        Append("; the window report ").Append(_reportBytes / Frames).Append(" B and ")
            .Append(_reportTicks * 1e6 / Stopwatch.Frequency / Frames, "0").Append(" us a frame");
        Append("; by step (B a frame): late ").Append(_steps[0] / Frames).Append(", end ").Append(_steps[1] / Frames)
            .Append(", draw ").Append(_steps[2] / Frames).Append(", present+input+update ").Append(_steps[3] / Frames).Append('\n');
        try
        {
            int n = Encoding.UTF8.GetBytes(_chars.AsSpan(0, _length), _bytes);
            _file.Write(_bytes, 0, n);
            _file.Flush();
        }
        catch (IOException e) { Log.Warning("Allocation report not written: " + e.Message); }
        _count = 0;
        _reportBytes = _reportTicks = 0;
        Array.Clear(_steps);
    }

    private void AppendSpread(long[] values, bool ms = false)
    {
        values.AsSpan().CopyTo(_sorted);
        Array.Sort(_sorted);
        if (ms)
        {
            Append("min ").Append(Ms(_sorted[0]), "0.0")
                .Append(", median ").Append(Ms(_sorted[Frames / 2]), "0.0")
                .Append(", max ").Append(Ms(_sorted[^1]), "0.0");
            return;
        }
        Append("min ").Append(_sorted[0])
            .Append(", median ").Append(_sorted[Frames / 2])
            .Append(", max ").Append(_sorted[^1])
            .Append(", mean ").Append(Mean(values));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static long Mean(long[] values)
    {
        long sum = 0;
        foreach (var v in values) sum += v;
        return sum / values.Length;
    }

    private AllocReport Append(string s)
    {
        if (_length + s.Length <= _chars.Length) { s.AsSpan().CopyTo(_chars.AsSpan(_length)); _length += s.Length; }
        return this;
    }

    private AllocReport Append(char c)
    {
        if (_length < _chars.Length) _chars[_length++] = c;
        return this;
    }

    private AllocReport Append(long v)
    {
        if (v.TryFormat(_chars.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture)) _length += n;
        return this;
    }

    private AllocReport Append(double v, string format)
    {
        if (v.TryFormat(_chars.AsSpan(_length), out int n, format, CultureInfo.InvariantCulture)) _length += n;
        return this;
    }

    public void Dispose() => _file.Dispose();
}
