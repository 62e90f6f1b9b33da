using System.Collections;
using System.Globalization;
using Client.Common;
using Client.Message;
using Client.Platform;
using Engine.Core;

namespace Client.Patcher;

/// <summary>
/// Keeps the content and the application package current before the login window opens. It reads the
/// update servers' application version, resource version and MD5 list, checks every listed local
/// file, downloads the missing or changed ones on five worker threads and verifies each on the main
/// thread. It has no window: the patcher window starts its tasks, pumps <see cref="update"/> once per
/// frame and polls <see cref="UpdateState"/>, <see cref="Percent"/>, <see cref="DownloadProgress"/>
/// and <see cref="APKPercent"/>; the two consent prompts and the version labels travel as events.
/// Every field is touched on the main thread only, except those the Concurrency notes name.
/// </summary>
public sealed partial class UpdateManager
{
    public const string PlatformName = "android";
    public const string AppVerFileName = "apk_version.txt";
    public const string Md5FileName = "android_resource.txt";
    public const string ResVersionFileName = "android_version.txt";
    public const string APKFile = "zuvuzidoz.apk";
    public const string PatcherBundle = "data/update_mobile.bundle";
    /// <summary>Downloads up to this total start without asking the player.</summary>
    public const long PromptThreshold = 1048576;
    public const int WorkerCount = 5;

    public static UpdateManager Instance => ClientContext.Current.UpdateManager ??= new UpdateManager();

    /// <summary>One entry of the server's file list.</summary>
    public sealed class FileAtt
    {
        public string md5 = "";
        /// <summary>Bytes; 64-bit so that sums over the list never overflow.</summary>
        public long size;
    }

    public readonly Dictionary<string, FileAtt> m_RemoteMD5Table = new(StringComparer.Ordinal);
    public List<string> m_RemoteMD5List = new();
    public List<string> m_DownloadList = new();
    public List<string> m_ReDownloadList = new();
    internal readonly ConcurrentQueue<Action> m_ActionQueue = new();
    internal readonly ConcurrentQueue<DownloadTask> m_TaskQueue = new();

    public bool CheckMissingDone { get; set; }
    public bool bMissing { get; set; }
    public bool IsDoneloadDone { get; set; }
    public EUpdateState UpdateState { get; set; }
    public float Percent { get; set; }
    private volatile float m_APKPercent;
    public float APKPercent { get => m_APKPercent; set => m_APKPercent = value; }
    public int ResVer;
    public int LocalResVer;
    public int m_CheckIndex;
    public int m_UrlIndex;
    public bool m_LoadOver = true;
    private int m_OverThreadNum;
    private readonly object m_LockObj = new();
    public long m_TotalDownloadSize;
    public long m_DownloadedSize;
    public string m_AppVer = "";
    public string m_CurAppVersion = "";

    /// <summary>The server whose MD5 list was taken: the files are fetched from it first.</summary>
    public int m_ResServerIndex;
    /// <summary>The server that answered the application version: the package comes from it.</summary>
    public int m_AppServerIndex;

    // ---- what the patcher window and the start-up plug in ----

    /// <summary>The patcher window's IsProgressBarDone; without a window the bar counts as done.</summary>
    public Func<bool> IsProgressBarDone { get; set; } = static () => true;
    /// <summary>Copies the local files from the package and adds the root component (the start-up).</summary>
    public Action CopyFiles { get; set; } = static () => { };
    /// <summary>Ends the application through the start-up's quit sequence.</summary>
    public Action<bool> ApplicationQuit { get; set; } = static _ => Application.Quit();
    /// <summary>Runs a resumable task on the root component.</summary>
    public Func<IEnumerator, Coroutine> StartTask { get; set; } = Coroutines.StartGlobal;
    /// <summary>The running application's version text.</summary>
    public Func<string> CurrentAppVersion { get; set; } = static () => Application.Version;
    /// <summary>Whether this platform can hand a package to an installer.</summary>
    public Func<bool> CanInstallPackage { get; set; } = static () => Application.Platform == RuntimePlatform.Android;

    /// <summary>Time-out for the response of a file or package download (and of the version files).</summary>
    public int RequestTimeoutMs { get; set; } = 120_000;
    /// <summary>Longest pause inside a download body before it counts as failed.</summary>
    public int ReadIdleTimeoutMs { get; set; } = 30_000;
    /// <summary>Download rounds: the first and the retries of the files that failed or came wrong.</summary>
    public int MaxDownloadRounds { get; set; } = 3;
    /// <summary>Seconds before the patcher bundle is asked for again after every server failed.</summary>
    public float RetryDelaySeconds { get; set; } = 5f;

    /// <summary>
    /// The launcher text key that says why the patcher stopped ("OffLine", "PackageNotVerified",
    /// "InstallNotSupported"); empty while it is working or done. The window shows it and offers
    /// <see cref="Retry"/>.
    /// </summary>
    public string ErrorKey { get; private set; } = "";
    /// <summary>The last transport error, for the log and a detail line.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Downloaded and verified share of the download total; 1 when there is nothing to download.</summary>
    public float DownloadProgress => m_TotalDownloadSize == 0 ? 1f : (float)((double)m_DownloadedSize / m_TotalDownloadSize);

    private string?[] Servers => LauncherString.Instance.UpdateServer ?? [];
    private int ServerCount => Servers.Length;

#pragma warning disable IDE1006 // the update window pumps the patcher through update
    /// <summary>Runs every queued worker result on the calling (main) thread until the queue is empty.</summary>
    public void update()
    {
        while (m_ActionQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { DebugLogError("update action failed: {0}", e.Message); }
        }
    }
#pragma warning restore IDE1006

    public void Realese()
    {
        m_RemoteMD5Table.Clear();
        m_RemoteMD5List.Clear();
        m_DownloadList.Clear();
        m_ReDownloadList.Clear();
    }

    /// <summary>
    /// Starts the whole check again after the patcher stopped (no server answered, files stayed
    /// wrong, the package failed its check). False while it is still working or already done.
    /// </summary>
    public bool Retry()
    {
        if (UpdateState != EUpdateState.OffLine || IsDoneloadDone) return false;
        ErrorKey = "";
        StartTask(LauncherString.Instance.IsStandIn ? RetryWithList() : UpdateResource());
        return true;
    }

    /// <summary>The start went on without a fetched server list: ask for it again first.</summary>
    private IEnumerator RetryWithList()
    {
        UpdateState = EUpdateState.Null;
        yield return LauncherString.Instance.RefreshList();
        yield return UpdateResource();
    }

    private void GoOffLine(string errorKey = "OffLine")
    {
        DropEarlyVersions();
        ErrorKey = errorKey;
        UpdateState = EUpdateState.OffLine;
    }

    // ---- addresses and paths ----

    /// <summary>The current local time in 100-nanosecond steps since the year 1: unique per request.</summary>
    private static string TimeStamp() => DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);

    private string? Server(int i)
    {
        var s = Servers;
        return (uint)i < (uint)s.Length && !string.IsNullOrEmpty(s[i]) ? s[i]!.TrimEnd('/') : null;
    }

    private static string Address(string server, string file, string query) =>
        string.Format("{0}/{1}/{2}?version={3}", server, PlatformName, file, query);

    private static string ResAddress(string server, string file, string query) =>
        string.Format("{0}/{1}/res/{2}?version={3}", server, PlatformName, file, Uri.EscapeDataString(query));

    private static PlatformInterface Platform => PlatformInterface.Instance;

    public static string ParsePath(string path) => Platform.GetLauncherPath(path);
    public static string ParseDataPath(string path) => Platform.GetPath(path);

    /// <summary>The folder under the data folder that the file list's names must lie in.</summary>
    public const string ContentFolder = "data";

    /// <summary>
    /// The local path of a listed name, or null when the name is neither under <see cref="ContentFolder"/>
    /// nor the package, or could leave the folder (a rooted name, a ".." step, a drive): names come from the server and must
    /// never write elsewhere.
    /// </summary>
    public static string? SafeDataPath(string name)
    {
        // Only the content folder and the package: the local settings and the launcher's files beside
        // them are not the list's to replace.
        if (!PlatformInterface.IsSafeRelativePath(name)) return null;
        bool package = name == APKFile;
        if (!package && !name.StartsWith(ContentFolder + "/", StringComparison.Ordinal)) return null;
        string root, full;
        try
        {
            root = Path.GetFullPath(Platform.GetPath(package ? "" : ContentFolder));
            full = Path.GetFullPath(ParseDataPath(name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? ParseDataPath(name) : null;
    }

    // ---- events and logs ----

    private void SendRefreshVersionEvent() =>
        TGameMessage.Broadcast(GameEventType.RefreshVersion, new tagRefreshVersionEvent
        {
            LocalResVer = LocalResVer,
            ResVer = ResVer,
            LocalAppVer = m_CurAppVersion,
            AppVer = m_AppVer,
        });

    private static void SendDownLoadEvent(string content, int type, string url) =>
        TGameMessage.Broadcast(GameEventType.DownLoadEvent, new tagDwonLoadEvent { content = content, type = type, url = url });

    private static void DebugLog(string format, params object?[] args) => PlatformInterface.Instance?.DebugLog(format, args);
    private static void DebugLogError(string format, params object?[] args) => PlatformInterface.Instance?.DebugLogError(format, args);
    private static void WriteLog(string text) => PlatformInterface.Instance?.WriteLog(text);

    private static float SecondsSinceStart => (float)Time.RealtimeSinceStartup;
}
