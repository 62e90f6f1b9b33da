using Engine.Core;

namespace Client.Platform;

/// <summary>
/// The desktop variant (Windows, macOS and Linux). Bundles, settings, launcher files and the log
/// live under the data folder; per-role files under the write folder.
/// </summary>
public class WindowsInterface : PlatformInterface
{
    protected bool m_boWindowShowed = true;
    protected int m_WindowShowTime;

    private readonly string m_StreamingFolder;
    private readonly string m_PersistentFolder;

    /// <summary>Where the device identity comes from; tests put fixed bytes here.</summary>
    internal Func<byte[]> MacSource { get; set; } = Common.Tools.GetMAC;

    /// <param name="dataFolder">The data folder; null for the working directory.</param>
    /// <param name="writeFolder">The writable per-user folder; null for the data folder.</param>
    /// <param name="clock">Names the log file and stamps its lines; null for the system clock.</param>
    public WindowsInterface(string? dataFolder = null, string? writeFolder = null, TimeProvider? clock = null)
        : base(clock)
    {
        m_StreamingFolder = NormalizeFolder(dataFolder ?? Directory.GetCurrentDirectory());
        m_PersistentFolder = writeFolder != null ? NormalizeFolder(writeFolder) : m_StreamingFolder;
    }

    protected override string StreamingFolder => m_StreamingFolder;

    public override void Initialize()
    {
        // Keep running when the window loses focus, never let the screen sleep, four bone weights.
        Application.RunInBackground = true;
        Screen.SleepTimeout = -1;
        QualitySettings.SkinWeights = 4;
        m_DataPath = m_StreamingFolder;
        m_LogPath = Join(m_StreamingFolder, "log");
        base.Initialize();
        InitLogSystem();
    }

    public override void Dispose() => CloseLogSystem();

    public override string GetPath(string relativePath) => Join(m_DataPath, StandardlizePath(relativePath));
    public override string GetWritePath(string relativePath) => Join(m_PersistentFolder, StandardlizePath(relativePath));
    public override string GetReadPath(string relativePath) => Join(m_PersistentFolder, StandardlizePath(relativePath));

    /// <summary>A desktop updates by a new installer, not in place: the call only says so in the log.</summary>
    public override void InstallCall(string fun, string path) =>
        WriteLog(string.Format("InstallCall: installing a package is not supported on the desktop, nothing done ({0})", path));

    /// <summary>The network adapter address; the log notes whether one was found, never the address.</summary>
    public override byte[] GetAccessNetworkControl()
    {
        var mac = MacSource();
        WriteLog(Array.TrueForAll(mac, b => b == 0) ? "No device identifier found." : "Device identifier found.");
        return mac;
    }
}
