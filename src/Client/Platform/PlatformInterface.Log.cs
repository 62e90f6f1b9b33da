using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Client.Platform;

public abstract partial class PlatformInterface
{
    /// <summary>Entries stop once the file is larger than this (50 MiB); it is never truncated.</summary>
    public const long MaxLogFileSize = 52428800;

    /// <summary>Log files kept: this run's and the nine before it; older ones are deleted at start.</summary>
    public const int KeptLogFiles = 10;

    /// <summary>The engine's log kinds as <see cref="OnLogCallBack"/> takes them.</summary>
    public const int LogError = 0, LogAssert = 1, LogWarning = 2, LogInfo = 3, LogException = 4;

    // One lock around each open-write-close: socket threads and the main thread both log.
    private readonly object m_LogLock = new();
    private Log.Receiver? m_EngineReceiver;
    private UnhandledExceptionEventHandler? m_UnhandledHandler;

    /// <summary>Graphics facts for the system block; the desktop backend fills them when it opens the window.</summary>
    public static string GraphicsDeviceName { get => S.GraphicsDeviceName; set => S.GraphicsDeviceName = value; }
    public static string GraphicsDeviceVersion { get => S.GraphicsDeviceVersion; set => S.GraphicsDeviceVersion = value; }
    public static int GraphicsMemorySize { get => S.GraphicsMemorySize; set => S.GraphicsMemorySize = value; }

    /// <summary>
    /// The log file name for a run started at the given time: "yyyyMMddHHmmss.txt", or with "_1",
    /// "_2" ... when a run of the same second already has that file (its log must not be emptied).
    /// </summary>
    public static string LogFileName(string logFolder, DateTimeOffset start, int attempt) =>
        string.Format("{0}/{1}{2}.txt", logFolder, start.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture),
            attempt == 0 ? "" : "_" + attempt.ToString(CultureInfo.InvariantCulture));

    /// <summary>The pruning of the old runs' logs that the last <see cref="InitLogSystem"/> started.</summary>
    internal Task LogsPruned { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Opens this run's log: creates the folder, creates a new empty file (never reusing one of an
    /// earlier run), routes the engine log into it, then writes the system block. The old runs'
    /// logs beyond <see cref="KeptLogFiles"/> are deleted on a worker (<see cref="LogsPruned"/>).
    /// </summary>
    public virtual void InitLogSystem()
    {
        Directory.CreateDirectory(m_LogPath);
        var start = m_Clock.GetLocalNow();
        for (int attempt = 0; ; attempt++)
        {
            var name = LogFileName(m_LogPath, start, attempt);
            try
            {
                // CreateNew fails when the file exists, also when another process makes it first.
                using (new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { }
                m_LogFile = name;
                break;
            }
            catch (IOException) when (File.Exists(name) && attempt < 1000)
            {
            }
        }
        // The old runs' logs are sorted and deleted on a worker: nothing in this run waits for that.
        string folder = m_LogPath, current = m_LogFile;
        LogsPruned = Task.Run(() => PruneLogs(folder, current));

        if (m_EngineReceiver == null)
        {
            m_EngineReceiver = OnEngineLog;
            Log.AddReceiver(m_EngineReceiver);
            m_UnhandledHandler = OnUnhandledException;
            AppDomain.CurrentDomain.UnhandledException += m_UnhandledHandler;
        }
        OutputSystemInfo();
    }

    /// <summary>
    /// Deletes the oldest run logs ("yyyyMMddHHmmss[_n].txt") beyond <see cref="KeptLogFiles"/>, this
    /// run's always kept. Other files in the folder are left alone; a file that cannot go stays.
    /// </summary>
    public static void PruneLogs(string logFolder, string current)
    {
        string[] files;
        try { files = Directory.GetFiles(logFolder, "*.txt"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var runs = files.Where(f => IsRunLogName(Path.GetFileNameWithoutExtension(f))
            && !string.Equals(Path.GetFullPath(f), Path.GetFullPath(current), StringComparison.Ordinal))
            .OrderByDescending(f => RunOrder(Path.GetFileNameWithoutExtension(f))).ToList();
        foreach (var old in runs.Skip(KeptLogFiles - 1))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // The start second, then the "_n" of runs of the same second.
    private static (long, int) RunOrder(string n) =>
        (long.Parse(n[..14], CultureInfo.InvariantCulture), n.Length > 15 ? int.Parse(n[15..], CultureInfo.InvariantCulture) : 0);

    private static bool IsRunLogName(string n)
    {
        if (n.Length < 14 || !n[..14].All(char.IsAsciiDigit)) return false;
        return n.Length == 14 || (n[14] == '_' && n.Length > 15 && n.Length < 24 && n[15..].All(char.IsAsciiDigit));
    }

    /// <summary>Stops routing the engine log and unhandled exceptions into the file.</summary>
    protected void CloseLogSystem()
    {
        if (m_EngineReceiver != null) Log.RemoveReceiver(m_EngineReceiver);
        if (m_UnhandledHandler != null) AppDomain.CurrentDomain.UnhandledException -= m_UnhandledHandler;
        m_EngineReceiver = null;
        m_UnhandledHandler = null;
    }

    /// <summary>Writes a text straight to the file as an information line (not through the engine log).</summary>
    public virtual void WriteLog(string content) => OnLogCallBack(content, "", LogInfo);

    /// <summary>
    /// Appends one entry: "[yyyy-MM-dd HH:mm:ss]：text", and for every kind but information the stack
    /// trace on the next line. Dropped once the file is over the cap, or when the file cannot be
    /// written: logging never takes its caller down.
    /// </summary>
    public void OnLogCallBack(string condition, string stackTrace, int type)
    {
        if (m_LogFile.Length == 0) return;
        var stamp = m_Clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var line = type == LogInfo
            ? string.Format("[{0}]：{1}", stamp, condition)
            : string.Format("[{0}]：{1}\n{2}", stamp, condition, stackTrace);
        lock (m_LogLock)
        {
            try
            {
                var info = new FileInfo(m_LogFile);
                if (info.Exists && info.Length > MaxLogFileSize) return;
                using var w = new StreamWriter(new FileStream(m_LogFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
                w.WriteLine(line);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes the block of system facts at the top of the log. A failed write is passed on.</summary>
    public void OutputSystemInfo()
    {
        if (m_LogFile.Length == 0 || !File.Exists(m_LogFile)) return;
        lock (m_LogLock)
        {
            using var w = new StreamWriter(new FileStream(m_LogFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            w.WriteLine("Start Time: {0}", m_Clock.GetLocalNow().DateTime.ToString(CultureInfo.CurrentCulture));
            var engine = typeof(Log).Assembly.GetName();
            w.WriteLine("Engine: {0} {1}", engine.Name, engine.Version);
            w.WriteLine("Operating System: {0}", RuntimeInformation.OSDescription);
            w.WriteLine("Processor Type: {0}", ProcessorType());
            w.WriteLine("System Memory: {0}", GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
            w.WriteLine("Graphics Device: {0}", GraphicsDeviceName);
            w.WriteLine("Graphics Version: {0}", GraphicsDeviceVersion);
            w.WriteLine("Graphics Memory: {0}", GraphicsMemorySize);
            w.WriteLine("Application.version: {0}", Application.Version);
        }
    }

    private static string ProcessorType()
    {
        var id = Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER");
        if (!string.IsNullOrEmpty(id)) return id;
        try
        {
            if (File.Exists("/proc/cpuinfo"))
                foreach (var l in File.ReadLines("/proc/cpuinfo"))
                    if (l.StartsWith("model name", StringComparison.Ordinal) && l.IndexOf(':') is var i and > 0)
                        return l[(i + 1)..].Trim();
        }
        catch (IOException) { }
        return string.Format("{0} x{1}", RuntimeInformation.ProcessArchitecture, Environment.ProcessorCount);
    }

    private void OnEngineLog(LogLevel level, string message, string? stackTrace)
    {
        int type = level switch
        {
            LogLevel.Error => LogError,
            LogLevel.Warning => LogWarning,
            LogLevel.Exception => LogException,
            _ => LogInfo,
        };
        OnLogCallBack(message, stackTrace ?? "", type);
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex)
            OnLogCallBack(ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? "", LogException);
    }
}
