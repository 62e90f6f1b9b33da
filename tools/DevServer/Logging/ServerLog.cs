using Microsoft.Extensions.Logging;

namespace DevServer.Logging;

/// <summary>
/// The server's log lines through Microsoft.Extensions.Logging: each with its time, level and category,
/// to the console (warnings and worse to standard error) and, once <see cref="OpenFile"/> is called,
/// to a rolling file in the data folder's logs/. Flood-prone lines reach it through <see cref="LimitedLog"/>.
/// The category is taken from the line's "DevServer world:" / "DevServer update server:" prefix.
/// </summary>
public static class ServerLog
{
    private static readonly object s_gate = new();
    private static ILoggerFactory s_factory = Make(null);
    private static readonly Dictionary<string, ILogger> s_loggers = new(StringComparer.Ordinal);

    /// <summary>The folder the rolling file writes to, once opened.</summary>
    public static string? FileFolder { get; private set; }

    public static void Info(string line) => Write(LogLevel.Information, line);
    public static void Warn(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>A line whose level it tells itself: one of a failure or a refusal is a warning.</summary>
    public static void Line(string line) =>
        Write(line.Contains("fail", StringComparison.Ordinal) || line.Contains("refus", StringComparison.Ordinal)
            || line.Contains("damaged", StringComparison.Ordinal)
            ? LogLevel.Warning : LogLevel.Information, line);

    public static void Write(LogLevel level, string line)
    {
        ILogger logger;
        lock (s_gate)
        {
            var category = Category(line);
            if (!s_loggers.TryGetValue(category, out logger!)) s_loggers[category] = logger = s_factory.CreateLogger(category);
        }
        logger.Log(level, "{Line}", line);
    }

    internal static string Category(string line) =>
        line.StartsWith("DevServer world", StringComparison.Ordinal) ? "DevServer.World"
        : line.StartsWith("DevServer update server", StringComparison.Ordinal) ? "DevServer.Update"
        : line.StartsWith("DevServer item hook", StringComparison.Ordinal) ? "DevServer.ItemHook"
        : line.StartsWith("DevServer realm", StringComparison.Ordinal) || line.StartsWith("DevServer: the realm", StringComparison.Ordinal) ? "DevServer.Realm"
        : line.StartsWith("DevServer: session", StringComparison.Ordinal) || line.StartsWith("DevServer: port", StringComparison.Ordinal)
            || line.StartsWith("DevServer: accept", StringComparison.Ordinal) || line.StartsWith("DevServer: opening", StringComparison.Ordinal)
            ? "DevServer.Net"
        : line.StartsWith("DevServer: account", StringComparison.Ordinal) || line.StartsWith("DevServer: login", StringComparison.Ordinal) ? "DevServer.Login"
        : "DevServer";

    /// <summary>Adds the rolling file in <paramref name="folder"/> ("devserver-yyyyMMdd.log", a new part past <paramref name="maxBytes"/>, the last <paramref
    /// name="keep"/> kept).</summary>
    public static void OpenFile(string folder, long maxBytes = RollingFile.DefaultMaxBytes, int keep = RollingFile.DefaultKeep)
    {
        lock (s_gate)
        {
            var old = s_factory;
            s_factory = Make(new RollingFile(folder, maxBytes, keep));
            s_loggers.Clear();
            FileFolder = folder;
            old.Dispose();
        }
    }

    /// <summary>Writes out what the console and the file still hold (at exit).</summary>
    public static void Close()
    {
        LimitedLog.Shared.Drain(TimeSpan.FromSeconds(2));
        lock (s_gate)
        {
            s_factory.Dispose();
            s_factory = Make(null);
            s_loggers.Clear();
        }
    }

    private static ILoggerFactory Make(RollingFile? file) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(LogLevel.Information);
        b.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
            o.IncludeScopes = false;
        });
        b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Warning);
        if (file != null) b.AddProvider(file);
    });
}
