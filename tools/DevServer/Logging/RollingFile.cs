/*
 * Appends log messages to a day-stamped file, starting another when the day changes or the size
 * limit is reached, and deleting the oldest beyond a set number. Loggers made by CreateLogger hold
 * only a category and pass their text to the shared Write, which formats the line, takes the lock
 * and calls Roll when a file must be opened. The open writer, day and part number are shared by
 * all of them and change only under that lock.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace DevServer.Logging;

/// <summary>The log file provider: one line a message, "time level category: text", written at once (a crash loses nothing written).</summary>
public sealed class RollingFile : ILoggerProvider
{
    /// <summary>
    /// 10 &lt;&lt; 20 is 10,485,760 bytes.
    /// </summary>
    public const long DefaultMaxBytes = 10 << 20;
    public const int DefaultKeep = 10;
    public const string Prefix = "devserver-";

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;
    private string _day = "";
    private int _part;
    /// <summary>
    /// Once set it is never cleared, so after one failed write or roll this provider stays silent
    /// and the notice below appears once.
    /// </summary>
    private bool _broken;

    public RollingFile(string folder, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        _folder = folder;
        _maxBytes = maxBytes;
        // The count includes the file being written, so it cannot go below one; this also keeps
        // Skip(_keep - 1) in Roll from going negative.
        _keep = Math.Max(1, keep);
    }

    public string? CurrentFile { get; private set; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal void Write(LogLevel level, string category, string text)
    {
        var now = DateTime.Now;
        var line = string.Create(CultureInfo.InvariantCulture, $"{now:yyyy-MM-dd HH:mm:ss.fff} {Level(level)} {category}: {text}");
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                var day = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
                // The size is checked before writing, so a file can pass the limit by its last
                // line. The flush after each line keeps the stream's length current for this test.
                if (_writer == null || day != _day || _writer.BaseStream.Length >= _maxBytes) Roll(day);
                _writer!.WriteLine(line);
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full or read-only disk ends the file log; the console goes on.
                _broken = true;
                Console.Error.WriteLine($"DevServer: the log file in {_folder} cannot be written ({e.Message}); logging to the console only");
            }
        }
    }

    private void Roll(string day)
    {
        _writer?.Dispose();
        Directory.CreateDirectory(_folder);
        // Within one day the part number only grows, so full parts are not probed again.
        if (day != _day) { _day = day; _part = 0; }
        string path;
        // Finds the first part that is absent or has room: the plain name, then "-1", "-2" and so
        // on. A restarted server thus goes on in the day's unfinished file.
        do
        {
            path = Path.Combine(_folder, Prefix + day + (_part == 0 ? "" : "-" + _part.ToString(CultureInfo.InvariantCulture)) + ".log");
            if (!File.Exists(path) || new FileInfo(path).Length < _maxBytes) break;
            _part++;
        } while (true);
        // Sharing lets other programs read the log while it is open, and the encoding writes no
        // byte order mark.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        CurrentFile = path;
        // With the default of 10, the nine most recently written others stay beside the current
        // file; names settle equal times.
        foreach (var old in Directory.GetFiles(_folder, Prefix + "*.log").Where(f => f != path)
                     .OrderByDescending(File.GetLastWriteTimeUtc).ThenByDescending(f => f, StringComparer.Ordinal).Skip(_keep - 1))
        {
            // An old file that cannot be deleted is left for the next roll to try, so it does not
            // end logging.
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Level(LogLevel l) => l switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            // Write tests for null, so a disposed writer must not stay here.
            _writer = null;
        }
    }

    private sealed class FileLogger(RollingFile file, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception != null) text += " " + exception;
            file.Write(logLevel, category, text);
        }
    }
}
