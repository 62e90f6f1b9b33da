using System.Collections;
using System.Xml;
using Client.Data;
using Client.Platform;
using Client.Startup;
using Engine.Core;
using Engine.Net;

namespace Client.Patcher;

/// <summary>
/// The launcher's texts (status lines and prompts of the patcher window, key=value lines of a text
/// asset in the patcher bundle) and the list of update servers, fetched over HTTP at the very start
/// of the run. Main thread only.
/// </summary>
public sealed class LauncherString
{
    /// <summary>The web address used when no setting names one: the local development server.</summary>
    public const string DefaultWebAddress = "http://127.0.0.1:7080";
    /// <summary>The optional settings file (under the data folder) that names the web address.</summary>
    public const string SettingsFile = "config/launcher.xml";
    public const string UpdateUrlFile = "UpdateUrl.xml";
    public const string TextAssetName = "data/update_mobile/dlgresupdate_info";
    /// <summary>The last update-server list fetched, kept for a start while the list's server is down.</summary>
    public const string CachedListFile = "launcher/updateurl.xml";
    private const string PatcherBundleName = "data/update_mobile";

    public static LauncherString Instance => ClientContext.Current.LauncherString ??= new LauncherString();

    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>True once the update-server list has been read.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The base addresses of the update servers; null until the list is read, an absent element stays null.</summary>
    public string?[]? UpdateServer { get; private set; }

    /// <summary>
    /// The launcher service that serves UpdateUrl.xml (http or https). A setting of the installation:
    /// <see cref="LoadSettings"/> reads it from <see cref="SettingsFile"/>.
    /// </summary>
    public string WebAddress { get; set; } = DefaultWebAddress;

    /// <summary>Seconds between two attempts to fetch the server list after a failure.</summary>
    public float RetryDelaySeconds { get; set; } = 5f;
    public const int DefaultRequestTimeoutMs = 15000;
    /// <summary>Time-out of one fetch of the server list.</summary>
    public int RequestTimeoutMs { get; set; } = DefaultRequestTimeoutMs;

    /// <summary>
    /// A fetch of the list already under way (the desktop program starts one while its window opens,
    /// see <see cref="StartEarlyFetch"/>): the first fetch takes it when it asks the same address.
    /// </summary>
    public WebRequest? EarlyFetch { get; set; }
    /// <summary>The last fetch error (empty when none); the patcher window can show that the list is still missing.</summary>
    public string LastError { get; private set; } = "";
    /// <summary>Failed fetches so far in this run.</summary>
    public int FailedFetches { get; private set; }
    /// <summary>
    /// The start went on without a freshly fetched list (the kept one, or none at all): a retry of
    /// the patcher asks for the list again (<see cref="RefreshList"/>).
    /// </summary>
    public bool IsStandIn { get; private set; }

    /// <summary>What runs once the list has arrived; by default the patcher's first task on a global task.</summary>
    public Action DownloadRes { get; set; } = DefaultDownloadRes;

    private static void DefaultDownloadRes() => Coroutines.StartGlobal(UpdateManager.Instance.DownloadResUpdateDlg());

    /// <summary>Sets the list as a fetch would (tests, a list handed over by another launcher).</summary>
    internal void SetUpdateServer(string?[] list)
    {
        UpdateServer = list;
        Loaded = true;
    }

    /// <summary>Forgets the texts, the list and the settings (tests).</summary>
    public void Reset()
    {
        strings.Clear();
        Loaded = false;
        UpdateServer = null;
        WebAddress = DefaultWebAddress;
        LastError = "";
        FailedFetches = 0;
        IsStandIn = false;
        DownloadRes = DefaultDownloadRes;
    }

    /// <summary>
    /// Reads the web address from <see cref="SettingsFile"/> (item name="WebAddress") when the file
    /// exists and names one; otherwise the current value stays.
    /// </summary>
    public void LoadSettings()
    {
        var root = XMLReader.OpenXmlDocFromStreaming(SettingsFile);
        if (root != null) WebAddress = ReadWebAddress(root, WebAddress);
    }

    /// <summary>The last non-empty WebAddress item of a settings document, or the fallback.</summary>
    private static string ReadWebAddress(XMLNode root, string fallback)
    {
        var address = fallback;
        foreach (var item in root.ChildNodes)
        {
            if (item.GetAttribute("name") != "WebAddress") continue;
            var v = item.GetAttribute("value")?.Trim();
            if (!string.IsNullOrEmpty(v)) address = v.TrimEnd('/');
        }
        return address;
    }

    /// <summary>
    /// Starts fetching the list from the address that the settings under dataFolder name, before
    /// the engine exists: the fetch then runs while the window opens. The request is handed to
    /// <see cref="EarlyFetch"/> once the client is set up; a settings file that cannot be read
    /// starts nothing here (the start-up reads it again and says what is wrong).
    /// </summary>
    public static WebRequest? StartEarlyFetch(string dataFolder)
    {
        var address = DefaultWebAddress;
        var path = Path.Combine(dataFolder, SettingsFile);
        if (File.Exists(path))
        {
            try { address = ReadWebAddress(XMLReader.Parse(File.ReadAllBytes(path)), address); }
            catch (Exception) { return null; }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        return WebRequest.Get(UpdateUrlAddress(address), DefaultRequestTimeoutMs).SendEarly();
    }

    /// <summary>The fetch started early, when it asks the list of the current address; otherwise it is dropped.</summary>
    private WebRequest? TakeEarlyFetch()
    {
        var early = EarlyFetch;
        EarlyFetch = null;
        if (early == null) return null;
        if (early.Url.StartsWith(WebAddress + "/" + UpdateUrlFile + "?", StringComparison.Ordinal)) return early;
        early.Dispose();
        return null;
    }

    /// <summary>Loads the launcher texts from the patcher bundle's text asset.</summary>
    public void Init2() => ReadResource2();

    private void ReadResource2()
    {
        var asset = ResMgr.GetTextAsset(TextAssetName, "txt");
        if (asset == null)
        {
            DataHost.WriteLog(string.Format("Failed to load resource {0}", TextAssetName));
            return;
        }
        ParseString(asset.Text);
    }

    /// <summary>
    /// Adds the key=value lines of the text: lines end at CR LF, empty lines and empty pieces are
    /// dropped, the first piece is the key and the second the value; a later key replaces an earlier
    /// one. A line without a value piece is skipped.
    /// </summary>
    public void ParseString(string? content)
    {
        if (string.IsNullOrEmpty(content)) return;
        foreach (var line in content.Split("\r\n", StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) continue;
            strings[parts[0]] = parts[1];
        }
    }

    /// <summary>The launcher text of key, or "null=" followed by the key when there is none.</summary>
    public string Get(string key) => strings.TryGetValue(key, out var v) ? v : "null=" + key;

    /// <summary>The address of the server list: "{0}/{1}?version={2}" with a unique stamp.</summary>
    public string UpdateUrlAddress() => UpdateUrlAddress(WebAddress);

    private static string UpdateUrlAddress(string webAddress) => string.Format("{0}/{1}?version={2}", webAddress, UpdateUrlFile, DateTime.Now.Ticks);

    /// <summary>
    /// Fetches the update-server list, then sets <see cref="Loaded"/> and calls <see cref="DownloadRes"/>.
    /// A failed fetch (no connection, error status, time-out, not the expected document) is logged
    /// and tried again after <see cref="RetryDelaySeconds"/>, so the start-up never stalls silently.
    /// </summary>
    public IEnumerator ReadResource1()
    {
        while (!Loaded)
        {
            bool fetched = false;
            // Stepped here rather than as a task of its own, so that a list already in costs no frame.
            var fetch = FetchList(ok => fetched = ok);
            using (fetch as IDisposable)
                while (fetch.MoveNext()) yield return fetch.Current;
            if (fetched)
            {
                Loaded = true;
                DownloadRes();
                yield break;
            }
            // The patcher window says that no server answers and offers Retry and Quit, instead of a
            // start that waits in silence: with the list of the last start, or, with none (a first
            // start), with no servers and the window drawn from the package's patcher bundle.
            if (FailedFetches == 1)
            {
                if (TryCachedList())
                {
                    DataHost.WriteLog(string.Format("UpdateUrl.xml: {0}; going on with the list of the last start", LastError));
                    GoOnStandIn();
                    yield break;
                }
                yield return UpdateManager.Instance.CopyPackagedPatcherBundle();
                if (UpdateManager.HasPatcherBundle)
                {
                    DataHost.WriteLog(string.Format("UpdateUrl.xml: {0}; going on without update servers", LastError));
                    UpdateServer = new string?[3];
                    GoOnStandIn();
                    yield break;
                }
            }
            DataHost.WriteLog(string.Format("UpdateUrl.xml: {0}; trying again in {1} s", LastError, RetryDelaySeconds));
            // No work while the delay runs: the game's frame rate, not start-up's uncapped one.
            StartupPacing.Pause();
            yield return new WaitForSecondsRealtime(RetryDelaySeconds);
            StartupPacing.Resume();
        }
    }

    private void GoOnStandIn()
    {
        IsStandIn = true;
        Loaded = true;
        DownloadRes();
    }

    /// <summary>
    /// One more fetch of the list (the patcher's retry after a start without one): a list that
    /// arrives replaces the stand-in; a failure is logged and leaves it.
    /// </summary>
    public IEnumerator RefreshList()
    {
        bool fetched = false;
        yield return FetchList(ok => fetched = ok);
        if (fetched) IsStandIn = false;
        else DataHost.WriteLog(string.Format("UpdateUrl.xml: {0}", LastError));
    }

    /// <summary>One fetch: a list read replaces <see cref="UpdateServer"/> and is kept for the next start.</summary>
    private IEnumerator FetchList(Action<bool> done)
    {
        // A list fetched while the window opened is taken in the first frame: the start-up goes on
        // in frames from there (the root component is made in one, as it always was).
        using var request = (TakeEarlyFetch() ?? WebRequest.Get(UpdateUrlAddress(), RequestTimeoutMs)).Send();
        yield return request;
        string? error = request.Error;
        if (error == null && TryReadList(request.Bytes, out error))
        {
            LastError = "";
            KeepList(request.Bytes);
            done(true);
            yield break;
        }
        LastError = error ?? "";
        FailedFetches++;
        PlatformInterface.Instance?.DebugLog(error ?? "");
        done(false);
    }

    private static string? LocalPath(string rel) => PlatformInterface.Instance?.GetPath(rel) is { Length: > 0 } p ? p : null;

    /// <summary>Keeps the fetched list for the next start (written beside and moved into place).</summary>
    private static void KeepList(byte[] body)
    {
        if (LocalPath(CachedListFile) is not { } path) return;
        try
        {
            AtomicFile.WriteAllBytes(path, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataHost.WriteLog(string.Format("{0} not kept: {1}", CachedListFile, e.Message));
        }
    }

    /// <summary>The kept list, when there is one and the patcher's own bundle is already here to show the window.</summary>
    private bool TryCachedList()
    {
        if (!File.Exists(ResMgr.BundleFile(PatcherBundleName))) return false;
        if (LocalPath(CachedListFile) is not { } path || !File.Exists(path)) return false;
        byte[] body;
        try { body = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return TryReadList(body, out _);
    }

    private bool TryReadList(byte[] body, out string? error)
    {
        XMLNode root;
        try { root = XMLReader.Parse(body); }
        catch (XmlException e)
        {
            error = "UpdateUrl.xml is not a well-formed document: " + e.Message;
            return false;
        }
        if (root.Name != "root")
        {
            error = "UpdateUrl.xml has no element root";
            return false;
        }
        var list = new string?[3];
        for (int n = 0; n < 3; n++)
        {
            var e = root.Child("update" + n);
            if (e != null) list[n] = e.GetAttribute("value") ?? "";
        }
        UpdateServer = list;
        error = null;
        return true;
    }
}
