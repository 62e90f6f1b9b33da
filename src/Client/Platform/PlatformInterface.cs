using System.Text;

namespace Client.Platform;

/// <summary>
/// Where the client meets the operating system: file locations, the per-run log file, device facts,
/// package installation and the desktop window operations. One subclass per platform family; the
/// start-up creates the single instance first of all and everything else reaches it through
/// <see cref="Instance"/>.
/// </summary>
public abstract partial class PlatformInterface : IDataHost
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal PlatformInterface? m_Instance;
        internal string? DataFolder;
        internal string? WriteFolder;
        internal string GraphicsDeviceName = "unknown";
        internal string GraphicsDeviceVersion = "unknown";
        internal int GraphicsMemorySize;
    }

    private static Statics S => ClientContext.Current.Platform;

    /// <summary>Id of the desktop boss-key hotkey; the per-role settings release it on destroy.</summary>
    public const int BOSSKEYVALUE = 7866388;

    private static PlatformInterface? m_Instance { get => S.m_Instance; set => S.m_Instance = value; }

    /// <summary>The single instance; null until <see cref="CreateInterface"/>.</summary>
    public static PlatformInterface Instance => m_Instance!;

    /// <summary>
    /// The desktop's data folder (bundles under data/, config/, launcher/, log/). The host sets it
    /// before <see cref="CreateInterface"/>; unset means the working directory.
    /// </summary>
    public static string? DataFolder { get => S.DataFolder; set => S.DataFolder = value; }

    /// <summary>The desktop's writable per-user folder; unset means the data folder.</summary>
    public static string? WriteFolder { get => S.WriteFolder; set => S.WriteFolder = value; }

    /// <summary>The writable data folder, root of every <see cref="GetPath"/>; "" until initialised.</summary>
    protected string m_DataPath = "";
    /// <summary>The log folder; "" until initialised.</summary>
    protected string m_LogPath = "";
    /// <summary>This run's log file; "" until initialised.</summary>
    protected string m_LogFile = "";

    public string DataPath => m_DataPath;
    public string LogPath => m_LogPath;
    public string LogFile => m_LogFile;

    /// <summary>The clock that names the log file and stamps its lines.</summary>
    protected readonly TimeProvider m_Clock;

    protected PlatformInterface(TimeProvider? clock = null)
    {
        m_Clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Creates the layer for the running platform and stores it as the instance. This client ships
    /// for the desktop family only (Windows, macOS, Linux), which the desktop variant serves.
    /// </summary>
    public static PlatformInterface CreateInterface()
    {
        m_Instance = new WindowsInterface(DataFolder, WriteFolder);
        return m_Instance;
    }

    /// <summary>
    /// Points the data layer's file paths and log at this instance. The start-up calls it once after
    /// <see cref="Initialize"/>; tests that use their own folders leave the data layer alone.
    /// </summary>
    public void ConnectDataLayer()
    {
        Client.Common.ClientPorts.Provide<IDataHost>(this);
    }

    /// <summary>Installs an instance made elsewhere (a host or a test with its own folders).</summary>
    public static void SetInstance(PlatformInterface? instance) => m_Instance = instance;

    // ---- virtual operations, with the base behaviour ----

    /// <summary>Creates "launcher" and "config" under the data folder; subclasses set their paths first.</summary>
    public virtual void Initialize()
    {
        Directory.CreateDirectory(GetPath("launcher"));
        Directory.CreateDirectory(GetPath("config"));
    }

    public virtual void Dispose() { }

    public virtual string GetPath(string relativePath) => "";
    public virtual string GetWritePath(string relativePath) => "";
    public virtual string GetReadPath(string relativePath) => "";
    public virtual string GetEditorPath(string relativePath) => "";

    /// <summary>The package's read-only data folder joined with the path as given (case kept).</summary>
    public virtual string GetStreamingAssetsPath(string relativePath) =>
        string.Format("{0}/{1}", StreamingFolder, relativePath);

    /// <summary>The package's read-only data folder.</summary>
    protected virtual string StreamingFolder => "";

    public virtual NetworkMode GetNetWorkMode() => NetworkMode.WiFi;
    public virtual bool IsHdVersion() => false;
    public virtual int GetHardwareQualityLevel() => 2;
    /// <summary>The device's battery charge, 0 to 1; 0 where the device reports none (a desktop).</summary>
    public virtual float GetBatteryLevel() => 0f;

    /// <summary>Installs a downloaded application package; the base does nothing.</summary>
    public virtual void InstallCall(string fun, string path) { }

    public virtual bool RegisterHotKey(int id, uint control, uint keyCode) => false;
    public virtual bool DeregisterHotKey(int id) => false;
    public virtual void SwitchWinView() { }
    public virtual void ShowMinimized() { }
    public virtual void SetImeEnable(bool val) { }
    public virtual bool GetImeStatus() => false;
    public virtual bool WindowShowState() => true;
    public virtual void SetWindowText(string title) { }

    public virtual void DebugLog(string info, params object?[]? args) { }
    public virtual void DebugLogError(string info, params object?[]? args) { }
    public virtual void DebugLogWarning(string info, params object?[]? args) { }

    /// <summary>The 8 bytes that identify the device at login.</summary>
    public abstract byte[] GetAccessNetworkControl();

    /// <summary>Creates the screenshot folder when it is missing.</summary>
    public virtual void CheckScreenShotDirectory() => Directory.CreateDirectory(GetScreenShotPath());

    // ---- non-virtual operations ----

    /// <summary>Every "\" turned into "/", then the whole text lower-cased: content paths are lower case.</summary>
    public static string StandardlizePath(string path) => path.Replace('\\', '/').ToLowerInvariant();

    public string GetLauncherPath(string relativePath) =>
        string.Format("{0}/launcher/{1}", m_DataPath, StandardlizePath(relativePath));

    public string GetScreenShotPath() => string.Format("{0}/screenshot/", m_DataPath);

    /// <summary>The client kind sent at login: 5 for every platform but the phones.</summary>
    public int GetRuntime() => RuntimeKind;

    protected virtual int RuntimeKind => 5;

    /// <summary>
    /// True when a relative path from outside (a download list, a server) stays inside the folder it
    /// is joined to: not rooted, no ".." step, no drive or NUL. Callers check such names before
    /// passing them to <see cref="GetPath"/>.
    /// </summary>
    public static bool IsSafeRelativePath(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return false;
        var p = relativePath.Replace('\\', '/');
        if (p[0] == '/' || p.Contains(':') || p.Contains('\0')) return false;
        foreach (var part in p.Split('/'))
            if (part == "..") return false;
        return true;
    }

    /// <summary>
    /// The device identifier of a phone as the login sends it: the first 8 bytes of the identifier
    /// text in UTF-8, zero-filled when shorter. The identifier itself is personal and never logged;
    /// only the fact that one was found is.
    /// </summary>
    protected byte[] IdentifierBytes(string? identifier)
    {
        var result = new byte[8];
        if (string.IsNullOrEmpty(identifier))
        {
            WriteLog("No device identifier found.");
            return result;
        }
        var bytes = Encoding.UTF8.GetBytes(identifier);
        Array.Copy(bytes, result, Math.Min(8, bytes.Length));
        WriteLog("Device identifier found.");
        return result;
    }

    /// <summary>Joins a folder and a relative path with one "/" ("{0}/{1}").</summary>
    protected static string Join(string folder, string relativePath) => string.Format("{0}/{1}", folder, relativePath);

    /// <summary>A folder as the paths use it: "/" separators, no trailing "/".</summary>
    protected static string NormalizeFolder(string folder)
    {
        var f = folder.Replace('\\', '/');
        return f.Length > 1 ? f.TrimEnd('/') : f;
    }
}
