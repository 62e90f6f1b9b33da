using System.Collections;
using System.Globalization;
using Client.Common;
using Client.Startup;
using Engine.Core;
using Engine.Net;

namespace Client.Patcher;

public sealed partial class UpdateManager
{
    /// <summary>The suffix of a file being downloaded beside the file it will replace.</summary>
    internal const string DownloadSuffix = ".download";

    /// <summary>Time-out of the small version files and the MD5 list.</summary>
    public int SmallFileTimeoutMs { get; set; } = 30_000;
    /// <summary>The most a version file may hold (after unpacking): a number or a version text.</summary>
    public const long VersionFileMaxBytes = 4096;
    /// <summary>The most the MD5 list may hold (after unpacking): room for about 200,000 lines.</summary>
    public const long ListMaxBytes = 16L << 20;
    /// <summary>The most entries a file list may have; a longer one is refused whole.</summary>
    public const int MaxListEntries = 10_000;

    /// <summary>
    /// Start-up: makes sure the patcher's own bundle is present, then calls <see cref="CopyFiles"/>.
    /// A missing bundle is asked for from each update server in turn; when none delivers it the task
    /// waits <see cref="RetryDelaySeconds"/> and tries again, so the start-up never stops silently.
    /// </summary>
    public IEnumerator DownloadResUpdateDlg()
    {
        PrefetchVersions();
        var path = ParseDataPath(PatcherBundle);
        while (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            for (m_UrlIndex = 0; m_UrlIndex < ServerCount; m_UrlIndex++)
            {
                var server = Server(m_UrlIndex);
                if (server == null) continue;
                using var request = WebRequest.Get(ResAddress(server, PatcherBundle, TimeStamp()), RequestTimeoutMs).Send();
                yield return request;
                if (request.Error != null)
                {
                    LastError = request.Error;
                    DebugLog("patcher bundle from {0}: {1}", server, request.Error);
                    continue;
                }
                if (WriteReplacing(path, request.Bytes)) break;
            }
            if (File.Exists(path)) break;
            // No server delivers it: the package's own copy opens the patcher window, which says so
            // and offers Retry and Quit; the patch replaces the copy once a server answers.
            yield return CopyPackagedPatcherBundle();
            if (File.Exists(path)) break;
            ErrorKey = "OffLine";
            WriteLog(string.Format("The patcher bundle {0} could not be downloaded; trying again in {1} s", PatcherBundle, RetryDelaySeconds));
            StartupPacing.Pause();
            yield return new WaitForSecondsRealtime(RetryDelaySeconds);
            StartupPacing.Resume();
        }
        ErrorKey = "";
        CopyFiles();
    }

    /// <summary>Whether the patcher's own bundle is in the data folder.</summary>
    public static bool HasPatcherBundle => File.Exists(ParseDataPath(PatcherBundle));

    /// <summary>
    /// Puts the application package's copy of the patcher bundle into the data folder when the data
    /// folder has none (a first start that no server answers). A package without one, or a copy
    /// that fails, is logged and leaves the folder as it was.
    /// </summary>
    public IEnumerator CopyPackagedPatcherBundle()
    {
        var path = ParseDataPath(PatcherBundle);
        if (File.Exists(path)) yield break;
        var source = Platform.GetStreamingAssetsPath(PatcherBundle);
        byte[]? bytes = null;
        if (source.Contains("://", StringComparison.Ordinal))
        {
            using var request = WebRequest.Get(source, SmallFileTimeoutMs).Send();
            yield return request;
            if (request.Error != null) DebugLog("packaged patcher bundle {0}: {1}", source, request.Error);
            else bytes = request.Bytes;
        }
        else if (File.Exists(source))
        {
            try { bytes = File.ReadAllBytes(source); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugLog("packaged patcher bundle {0}: {1}", source, e.Message); }
        }
        if (bytes == null || bytes.Length == 0 || File.Exists(path)) yield break;
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugLog("packaged patcher bundle: {0}", e.Message); yield break; }
        if (WriteReplacing(path, bytes))
            WriteLog(string.Format("No update server answers: the patcher window opens from the package's {0}", PatcherBundle));
    }

    /// <summary>Writes beside the target and then replaces it, so a failed write leaves no half file.</summary>
    private static bool WriteReplacing(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes, tempSuffix: DownloadSuffix);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogError("write {0} failed: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>One failover pass: runs the step against servers 0, 1, 2 until one succeeds.</summary>
    private IEnumerator Failover(Func<string, IEnumerator> step, Action<int>? succeeded = null)
    {
        m_UrlIndex = 0;
        m_LoadOver = false;
        while (!m_LoadOver && m_UrlIndex < ServerCount)
        {
            var server = Server(m_UrlIndex);
            if (server != null)
            {
                // Stepped here rather than as a task of its own: an answer already in costs no frame.
                var run = step(server);
                while (run.MoveNext()) yield return run.Current;
                if (m_LoadOver) succeeded?.Invoke(m_UrlIndex);
            }
            m_UrlIndex++;
        }
    }

    /// <summary>The whole check (the patcher window starts it once the server list is loaded).</summary>
    public IEnumerator UpdateResource()
    {
        UpdateState = EUpdateState.Null;
        ErrorKey = "";
        IsDoneloadDone = false;
        DebugLog("UpdateServer.Length: {0}", ServerCount);

        // The failover passes are stepped here too, for the same reason.
        var pass = Failover(DownloadAppFile, i => m_AppServerIndex = i);
        while (pass.MoveNext()) yield return pass.Current;
        if (!m_LoadOver) { GoOffLine(); yield break; }

        UpdateState = EUpdateState.VerCheck;
        m_CurAppVersion = CurrentAppVersion();
        DebugLog("ServerApp: {0}, CurrentAPP: {1}", m_AppVer, m_CurAppVersion);
        if (!string.Equals(m_AppVer, m_CurAppVersion, StringComparison.Ordinal))
        {
            DropEarlyVersions();
            SendDownLoadEvent(LauncherString.Instance.Get("DownloadNewApp"), 1, "");
            yield break;
        }

        // The resource version comes first so that the list is asked for with it: a fixed query
        // would let a cache hand out an old list.
        UpdateState = EUpdateState.DownloadingRemoteFiles;
        pass = Failover(DownloadResVersionFile);
        while (pass.MoveNext()) yield return pass.Current;
        if (!m_LoadOver) { GoOffLine(); yield break; }
        pass = Failover(DownloadRemoteMd5File, i => m_ResServerIndex = i);
        while (pass.MoveNext()) yield return pass.Current;
        if (!m_LoadOver) { GoOffLine(); yield break; }
        StartHashes();

        UpdateState = EUpdateState.DownloadingRemoteFilesDone;
        pass = WaitForBar();
        while (pass.MoveNext()) yield return pass.Current;

        UpdateState = EUpdateState.VerCheck;
        bool bVersion = true;
        LoadResVersionFile();
        if (LocalResVer < ResVer) bVersion = false;
        UpdateState = EUpdateState.VerCheckDone;
        pass = WaitForBar();
        while (pass.MoveNext()) yield return pass.Current;

        SendRefreshVersionEvent();
        UpdateState = EUpdateState.CheckLocalRes;
        Percent = 0;
        m_CheckIndex = 0;
        CheckMissingDone = false;
        bMissing = false;
        m_DownloadList.Clear();
        m_TotalDownloadSize = 0;
        m_DownloadedSize = 0;

        // As many files per frame as fit the start-up's frame budget; the bar follows the share done.
        int count = m_RemoteMD5List.Count;
        while (m_CheckIndex < count)
        {
            if (!StartupPacing.HasTime())
            {
                yield return null;
                continue;
            }
            CheckResFileMissed();
            m_CheckIndex++;
            Percent = (float)m_CheckIndex / count;
        }
        m_Hashes = null;
        yield return null;
        UpdateState = EUpdateState.CheckLocalResDone;

        if (bVersion && !bMissing)
        {
            IsDoneloadDone = true;
            yield break;
        }

        GetDownloadFileList();
        if (IsDoneloadDone)
        {
            SaveResourceVersion();
            UpdateState = EUpdateState.StartGame;
            LocalResVer = ResVer;
            SendRefreshVersionEvent();
            yield break;
        }

        var sizeText = ((float)(m_TotalDownloadSize * (1.0 / 1048576))).ToString("N2", CultureInfo.InvariantCulture);
        if (m_TotalDownloadSize <= PromptThreshold) StartTask(BeginDownloadResource());
        else SendDownLoadEvent(string.Format(LauncherString.Instance.Get("DownloadSizeAlert"), sizeText), 2, "");
    }

    /// <summary>Waits until the window reports its bar done; at least one frame.</summary>
    private IEnumerator WaitForBar()
    {
        bool done;
        do
        {
            done = IsProgressBarDone();
            yield return null;
        } while (!done);
    }

    private WebRequest? m_EarlyAppVer, m_EarlyResVer;
    private string? m_EarlyServer;

    /// <summary>
    /// Starts the first server's application-version and resource-version fetches together, as soon
    /// as the server list is in: the two are independent, and the check, which asks for them in
    /// turn a few frames later, takes them when it asks that server.
    /// </summary>
    private void PrefetchVersions()
    {
        DropEarlyVersions();
        m_EarlyServer = Server(0);
        if (m_EarlyServer == null) return;
        m_EarlyAppVer = VersionRequest(m_EarlyServer, AppVerFileName);
        m_EarlyResVer = VersionRequest(m_EarlyServer, ResVersionFileName);
    }

    /// <summary>Early fetches are for the first pass only: a retry or a stop asks afresh.</summary>
    private void DropEarlyVersions()
    {
        m_EarlyAppVer?.Dispose();
        m_EarlyResVer?.Dispose();
        m_EarlyAppVer = m_EarlyResVer = null;
    }

    private WebRequest VersionRequest(string server, string file) =>
        WebRequest.Get(Address(server, file, TimeStamp()), SmallFileTimeoutMs, VersionFileMaxBytes).Send();

    /// <summary>The early fetch of that file when it went to this server, else a new one; a fetch already in costs no frame.</summary>
    private WebRequest TakeVersionRequest(ref WebRequest? early, string server, string file)
    {
        var request = early;
        early = null;
        if (request != null && server == m_EarlyServer) return request;
        request?.Dispose();
        return VersionRequest(server, file);
    }

    private IEnumerator DownloadAppFile(string server)
    {
        using var request = TakeVersionRequest(ref m_EarlyAppVer, server, AppVerFileName);
        if (!request.FinishIfReady()) yield return request;
        if (request.Error != null)
        {
            m_LoadOver = false;
            LastError = request.Error;
            DebugLog("{0}: {1}", request.Url, request.Error);
            yield break;
        }
        m_AppVer = request.Text;
        m_LoadOver = true;
    }

    private IEnumerator DownloadResVersionFile(string server)
    {
        using var request = TakeVersionRequest(ref m_EarlyResVer, server, ResVersionFileName);
        if (!request.FinishIfReady()) yield return request;
        if (request.Error != null)
        {
            LastError = request.Error;
            DebugLog("{0}: {1}", request.Url, request.Error);
            yield break;
        }
        ResVer = int.TryParse(request.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        m_LoadOver = true;
    }

    private IEnumerator DownloadRemoteMd5File(string server)
    {
        m_RemoteMD5Table.Clear();
        m_RemoteMD5List.Clear();
        using var request = WebRequest.Get(Address(server, Md5FileName, ResVer.ToString(CultureInfo.InvariantCulture)),
            SmallFileTimeoutMs, ListMaxBytes).Send();
        yield return request;
        if (request.Error != null)
        {
            LastError = request.Error;
            DebugLog("{0}: {1}", request.Url, request.Error);
            yield break;
        }
        var refused = ReadMd5List(request.Text.Trim());
        // A list without one valid line is a server fault (every release lists at least the patcher
        // bundle): take it as a failure of this server rather than a patch with nothing to check.
        if (refused == null && m_RemoteMD5List.Count == 0) refused = "the file list has no valid line";
        if (refused != null)
        {
            LastError = refused;
            m_RemoteMD5Table.Clear();
            m_RemoteMD5List.Clear();
            DebugLog("{0}: {1}", request.Url, LastError);
            WriteLog(string.Format("file list from {0} refused: {1}", server, refused));
            yield break;
        }
        m_LoadOver = true;
        DebugLog("Remote File Count : " + m_RemoteMD5Table.Count);
    }

    /// <summary>
    /// Reads "name,md5,size" lines (CR LF, LF or CR). Lines without exactly three fields or with a size
    /// that is not a number are skipped (logged); so are lines whose digest is not 32 hexadecimal
    /// digits (an empty one would let a missing file pass as current), whose name would leave the
    /// data folder, or whose name differs only in case from an earlier one (both would be the same
    /// local file). A name listed again takes the later values and keeps its first place. Sizes that
    /// lie (negative, beyond the 64-bit range, or a total past it) make the whole list untrustworthy:
    /// then the reason is returned and the list must not be used; null when the list is sound.
    /// </summary>
    internal string? ReadMd5List(string text)
    {
        var folded = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None))
        {
            var fields = line.Split(',');
            if (fields.Length != 3) continue;
            var name = fields[0];
            var sizeText = fields[2];
            if (!long.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            {
                var digits = sizeText.StartsWith('-') ? sizeText[1..] : sizeText;
                if (digits.Length > 0 && digits.All(char.IsAsciiDigit))
                    return string.Format("the file list gives {0} a size of {1} bytes", name, sizeText);
                DebugLog("file list: bad size in line {0}", line);
                continue;
            }
            if (!IsDigest(fields[1]))
            {
                WriteLog(string.Format("file list: rejected the line of {0}: the digest '{1}' is not 32 hexadecimal digits", name, fields[1]));
                continue;
            }
            if (SafeDataPath(name) == null)
            {
                WriteLog(string.Format("file list: rejected the name {0}: it is not under {1}/", name, ContentFolder));
                continue;
            }
            if (folded.TryGetValue(name, out var first) && first != name)
            {
                WriteLog(string.Format("file list: rejected the name {0}: it differs from {1} only in case, and both would be one local file", name, first));
                continue;
            }
            folded[name] = name;
            if (!m_RemoteMD5Table.ContainsKey(name) && m_RemoteMD5Table.Count >= MaxListEntries)
                return string.Format("the file list has more than {0} entries", MaxListEntries);
            if (m_RemoteMD5Table.TryGetValue(name, out var att))
            {
                att.md5 = fields[1];
                att.size = size;
            }
            else
            {
                m_RemoteMD5Table.Add(name, new FileAtt { md5 = fields[1], size = size });
                m_RemoteMD5List.Add(name);
            }
        }
        long total = 0;
        foreach (var att in m_RemoteMD5Table.Values)
        {
            if (att.size > long.MaxValue - total) return "the sizes in the file list add up past the 64-bit range";
            total += att.size;
        }
        return null;
    }

    private static bool IsDigest(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);

    /// <summary>Reads the local resource version, creating the file with "0" when it is missing.</summary>
    private void LoadResVersionFile()
    {
        var path = ParsePath(ResVersionFileName);
        try
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "0" + Environment.NewLine);
            }
            DebugLog("file://{0}", path);
            var text = File.ReadAllText(path);
            LocalResVer = int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
            m_LoadOver = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_LoadOver = false;
            DebugLog("{0}: {1}", path, e.Message);
        }
    }

    /// <summary>
    /// The digests of the listed local files, worked out on the thread pool from the moment the list
    /// is in, so that the check (in list order, on this thread) mostly finds them ready.
    /// </summary>
    private Task<string>[]? m_Hashes;

    private void StartHashes()
    {
        var hashes = new Task<string>[m_RemoteMD5List.Count];
        for (int i = 0; i < hashes.Length; i++)
        {
            var path = ParseDataPath(m_RemoteMD5List[i]);
            hashes[i] = Task.Run(() => MD5Util.ComputeFileHash(path));
        }
        m_Hashes = hashes;
    }

    /// <summary>Checks one listed file: a missing or changed one is listed for download.</summary>
    private void CheckResFileMissed()
    {
        var name = m_RemoteMD5List[m_CheckIndex];
        var att = m_RemoteMD5Table[name];
        var hashes = m_Hashes;
        var hash = hashes != null && m_CheckIndex < hashes.Length
            ? hashes[m_CheckIndex].GetAwaiter().GetResult()
            : MD5Util.ComputeFileHash(ParseDataPath(name));
        if (hash != att.md5)
        {
            m_DownloadList.Add(name);
            m_TotalDownloadSize += att.size;
        }
        if (m_DownloadList.Count > 0) bMissing = true;
        if (m_CheckIndex + 1 == m_RemoteMD5List.Count) CheckMissingDone = true;
    }

    private void GetDownloadFileList()
    {
        if (m_DownloadList.Count == 0) IsDoneloadDone = true;
        DebugLog("downloadlist count = " + m_DownloadList.Count + ", size = " + m_TotalDownloadSize);
    }

    private void SaveResourceVersion()
    {
        var path = ParsePath(ResVersionFileName);
        try
        {
            // Replaced in one step: a crash here must not leave the client without a version (a full re-check).
            AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(ResVer.ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogError("save {0} failed: {1}", path, e.Message);
        }
    }
}
