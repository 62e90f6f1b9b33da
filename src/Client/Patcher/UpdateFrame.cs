using System.Collections;
using Client.Common.Extensions;
using Client.Frames;
using Client.Message;
using Client.Platform;
using Client.Startup;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Patcher;

/// <summary>
/// The first window: drives the patcher from its per-frame update, shows the status line, the
/// progress bar and the versions, asks the player when the patcher needs consent, preloads the
/// common bundles and then hands over to the tables and the login window. A patcher that stopped
/// (no server, wrong files, a bundle that will not load) shows why and offers a retry.
/// </summary>
public sealed class UpdateFrame : Frames.GameFrame
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal int PatchFrameRate;
    }

    private static Statics S => ClientContext.Current.Patcher;

    public const string LayoutName = "DlgResourceUpdate";

    /// <summary>The bundle folders preloaded after the patch, in this order.</summary>
    public static readonly string[] PreloadList =
    [
        "data/font", "data/system/shader", "data/ui/atlas", "data/music", "data/sound", "data/ui_mobile",
        "data/effect/combat", "data/effect/map", "data/effect/power", "data/effect/role", "data/effect/scn",
        "data/local/zhcn/entry", "data/local/zhcn/map", "data/local/zhcn/quest", "data/local/zhcn/script",
        "data/local/zhcn/tip", "data/model/dynamic", "data/model/eastkingroom", "data/model/eastswamp",
        "data/model/female", "data/model/fox", "data/model/golddesert", "data/model/item", "data/model/male",
        "data/model/object", "data/model/paradise", "data/model/plant", "data/model/secret",
        "data/model/snowyfield", "data/model/southemperor", "data/model/sprite", "data/model/stone",
        "data/model/tomb", "data/model/tomb3", "data/model/town", "data/model/village", "data/model/weapon",
        "data/model/westdaemon", "data/model/prison", "data/model/room", "data/system/grass",
        "data/system/trntex", "data/system/quest", "data/system/help",
    ];

    /// <summary>
    /// Starts reading the preload's bundles from the data folder on the thread pool before anything
    /// else runs (the desktop program calls it while its window opens). A start with nothing to
    /// download preloads exactly these files; the preload takes each read whose file the patch has
    /// not changed since, and reads the others again.
    /// </summary>
    public static void ReadPreloadEarly(string dataFolder)
    {
        foreach (var folder in PreloadList)
        {
            var file = Path.Combine(dataFolder, folder.ToLowerInvariant() + ".bundle");
            if (File.Exists(file)) ResMgr.ReadEarly(file);
        }
    }

    public GameObject? m_pWnd;
    public UILabel? m_pLoaclVersion;
    public UILabel? m_pOnlineVersion;
    public UILabel? m_pStatus;
    public UISlider? m_pProgress;
    public UILabel? m_pContent;
    public UIButton? m_pSureButton;
    public UIButton? m_pReturnButton;
    public UIWidget? m_pGroup;
    public UIWidget? m_pBackground;
    public EClientState m_State = EClientState.State_Init;
    public readonly List<string> m_pLoadBundleList = new();
    public bool m_LoadingBundlesDone;

    /// <summary>The bar has reached its goal for the current phase; the patcher waits on it.</summary>
    public bool IsProgressBarDone { get; set; }

    /// <summary>
    /// Share of the remaining gap the bar closes per second. The bar eases toward its goal at the
    /// same pace at any frame rate. At this pace a frame of 1/150 s or longer takes it to its goal,
    /// so on a screen of up to 150 Hz the bar reaches each goal in the next picture, as a slower pace
    /// already did at 60 Hz; uncapped start-up frames, far shorter than a refresh, still ease it over
    /// a few of them (about 30 ms) instead of holding a start with nothing to download for 80 ms.
    /// </summary>
    public float ProgressSpeed { get; set; } = 150f;

    /// <summary>Longest wait for the preload before the window reports the bundles that did not load.</summary>
    public int PreloadTimeoutMs { get; set; } = 30000;

    /// <summary>
    /// Frame rate while start-up works (0: no cap). A start with nothing to download would otherwise
    /// be bound by frames rather than work; the game's rate comes back while a prompt waits on the
    /// player and when the window goes (see <see cref="StartupPacing"/>).
    /// </summary>
    public static int PatchFrameRate { get => S.PatchFrameRate; set => S.PatchFrameRate = value; }

    /// <summary>The bar's value (kept here too, so the window works without its layout).</summary>
    public float Progress => m_Value;

    /// <summary>The prompt's text while the prompt group shows; null when it is hidden.</summary>
    public string? PromptText => m_PromptShown ? m_PromptContent : null;

    /// <summary>The bundle folders that did not load, as last reported.</summary>
    public IReadOnlyList<string> FailedBundles => m_FailedBundles;

    private float m_Value;
    private bool m_PromptShown;
    private string m_PromptContent = "";
    private string m_SureText = "";
    // One action per prompt: a new prompt replaces the old one, a click runs it once.
    private Action? m_SureAction;
    private bool m_ErrorShown;
    private readonly List<Coroutine> m_Loads = new();
    private readonly List<string> m_FailedBundles = new();
    private Coroutine? m_LoadMapTask;
    private int m_LoadStartTick;

    private CallBack<tagRefreshVersionEvent>? m_OnRefreshVersion;
    private CallBack<tagDwonLoadEvent>? m_OnDownLoad;

    private static UpdateManager Patcher => UpdateManager.Instance;
    private static LauncherString Texts => LauncherString.Instance;

    public override void Initialize()
    {
        var template = ResMgr.GetUpdateObjectAsset(LayoutName);
        if (template == null) Log.Error(string.Format("Failed to load resource {0}", ClientMain.PatcherBundleName + "/" + LayoutName));
        var parent = ClientMain.Instance?.UIRoot2D ?? FrameRoot.UIRoot2D;
        m_pWnd = template?.Instantiate(parent?.Transform);

        CollectComponents(m_pWnd?.Transform, true);
        m_pLoaclVersion = Require<UILabel>("UILabel_LocalVersion");
        m_pOnlineVersion = Require<UILabel>("UILabel_OnlineVersion");
        m_pStatus = Require<UILabel>("UILabel_Status");
        m_pProgress = Require<UISlider>("UISlider_Progress");
        m_pContent = Require<UILabel>("UILabel_Content");
        m_pSureButton = Require<UIButton>("UIButton_Sure");
        m_pReturnButton = Require<UIButton>("UIButton_Return");
        m_pGroup = Require<UIWidget>("UIGroup_Alert");
        m_pBackground = Require<UIWidget>("Background");

        m_pGroup?.GameObject.SetActive(false);
        m_LoadingBundlesDone = false;
        IsProgressBarDone = false;
        m_SureText = m_pSureButton?.Text ?? "";
        if (m_pSureButton != null) m_pSureButton.Clicked += OnSureClick;
        if (m_pReturnButton != null) m_pReturnButton.Clicked += OnReturnClick;
        SetBar(0);
        ScreenSizeChanged();
        // Anchored widgets take their places before the window's first frame draws (they would
        // otherwise show one frame where the layout left them).
        UIWidget.ApplyAnchors(m_pWnd);
        StartupPacing.Begin();

        m_OnRefreshVersion = OnEventRefreshVersion;
        m_OnDownLoad = OnEventDwonLoad;
        TGameMessage.AddListener(GameEventType.RefreshVersion, m_OnRefreshVersion);
        TGameMessage.AddListener(GameEventType.DownLoadEvent, m_OnDownLoad);
    }

    public override void Update()
    {
        if (m_PromptShown) StartupPacing.Pause();
        else StartupPacing.Resume();
        switch (m_State)
        {
            case EClientState.State_Init:
                RefreshLauncherInfo();
                if (IsProgressBarDone)
                {
                    m_State = EClientState.State_BeginResUpdate;
                    ClientMain.StartOnRoot(BeginResUpdate());
                }
                break;
            case EClientState.State_BeginResUpdate:
                m_State = EClientState.State_WaitResUpdate;
                break;
            case EClientState.State_WaitResUpdate:
                m_State = EClientState.State_UpdateResource;
                break;
            case EClientState.State_UpdateResource:
                if (!Patcher.IsDoneloadDone) Patcher.update();
                else
                {
                    if (m_Reads == null) StartPreloadReads();
                    if (IsProgressBarDone && Patcher.CheckMissingDone) m_State = EClientState.State_UpdateResourceDone;
                }
                RefreshLauncherInfo();
                CheckPatcherStopped();
                break;
            case EClientState.State_UpdateResourceDone:
                m_State = EClientState.State_LoadingAssetBundles;
                m_LoadMapTask = ClientMain.StartOnRoot(LoadMap());
                break;
            case EClientState.State_LoadingAssetBundles:
                if (!m_LoadingBundlesDone)
                {
                    RefreshLauncherInfo();
                    CheckPreloadStopped();
                }
                else m_State = EClientState.State_LoadingAssetBundlesDone;
                break;
            case EClientState.State_LoadingAssetBundlesDone:
                m_State = EClientState.State_Start;
                HandOver();
                break;
        }
    }

    /// <summary>The tables, then this window goes and the login window (and the tooltip window) opens.</summary>
    private void HandOver()
    {
        ClientMain.Instance?.Initialize();
        var mgr = GameFrameMgr.Instance;
        mgr.AddToDestroyList(this);
        ClientMain.OpenLoginWindow();
        if (mgr.GetFrame(GameFrameType.TooltipFrame) == null && ClientMain.WindowClassExists(GameFrameType.TooltipFrame))
            mgr.CreateFrame(GameFrameType.TooltipFrame);
    }

    public override void Destroy()
    {
        base.Destroy();
        StartupPacing.End();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        if (m_pSureButton != null) m_pSureButton.Clicked -= OnSureClick;
        if (m_pReturnButton != null) m_pReturnButton.Clicked -= OnReturnClick;
        if (m_pWnd != null)
        {
            Destroy(m_pWnd);
            m_pWnd = null;
        }
    }

    public override bool EscCancel() => false;

    public override bool IsVisible() => m_pWnd != null && m_pWnd.GetVisible();

    public override void ScreenSizeChanged()
    {
        var see = ClientMain.Instance?.SeeScreenRect;
        if (m_pBackground == null || see == null) return;
        m_pBackground.Width = see.Width + 2;
        m_pBackground.Height = see.Height + 2;
    }

    // ---- status line and bar ----

    public void RefreshLauncherInfo()
    {
        switch (m_State)
        {
            case EClientState.State_Init:
                SetStatus("InitData");
                UpdateProgress(1);
                DoneAtFull();
                break;
            case EClientState.State_UpdateResource:
                RefreshPatchPhase();
                break;
            case EClientState.State_Start:
                IsProgressBarDone = false;
                break;
            case EClientState.State_BeginResUpdate:
            case EClientState.State_WaitResUpdate:
                SetBar(0);
                IsProgressBarDone = false;
                break;
            case EClientState.State_UpdateResourceDone:
                SetStatus("LoadResource");
                SetBar(0);
                break;
            case EClientState.State_LoadingAssetBundles:
                SetStatus("LoadResource");
                UpdateProgress(BundlesLoadingRate());
                if (m_Value >= 1) m_LoadingBundlesDone = true;
                break;
        }
    }

    private void RefreshPatchPhase()
    {
        var p = Patcher;
        switch (p.UpdateState)
        {
            case EUpdateState.Null:
                SetStatus("Connecting");
                SetBar(0);
                break;
            case EUpdateState.DownloadingRemoteFiles:
                SetStatus("GetServerList");
                ResetWhenDone();
                UpdateProgress(1);
                break;
            case EUpdateState.DownloadingRemoteFilesDone:
                SetStatus("ServerListDone");
                SetBar(1);
                IsProgressBarDone = true;
                break;
            case EUpdateState.VerCheck:
                SetStatus("DownloadNewApp");
                ResetWhenDone();
                UpdateProgress(p.APKPercent);
                break;
            case EUpdateState.VerCheckDone:
                SetStatus("CheckVersion");
                SetBar(1);
                IsProgressBarDone = true;
                break;
            case EUpdateState.CheckLocalRes:
                SetStatus("CheckResource");
                ResetWhenDone();
                UpdateProgress(p.Percent);
                break;
            case EUpdateState.CheckLocalResDone:
                SetStatus("CheckResource");
                SetBar(1);
                IsProgressBarDone = true;
                break;
            case EUpdateState.Update:
                SetStatus("UpdateResource");
                ResetWhenDone();
                UpdateProgress(p.DownloadProgress);
                DoneAtFull();
                break;
            case EUpdateState.StartGame:
                SetStatus("StartGame");
                SetBar(1);
                IsProgressBarDone = true;
                break;
            case EUpdateState.OffLine:
                SetStatus(p.ErrorKey.Length > 0 ? p.ErrorKey : "OffLine");
                SetBar(1);
                break;
        }
    }

    private void ResetWhenDone()
    {
        if (IsProgressBarDone) SetBar(0);
    }

    private void DoneAtFull()
    {
        if (m_Value >= 1) IsProgressBarDone = true;
    }

    /// <summary>Eases the bar toward the goal at a pace independent of the frame rate; snaps when within 0.01.</summary>
    public void UpdateProgress(float targetValue)
    {
        if (m_Value == targetValue) return;
        IsProgressBarDone = false;
        float t = Math.Clamp(Time.UnscaledDeltaTime * ProgressSpeed, 0f, 1f);
        float v = m_Value + (targetValue - m_Value) * t;
        if (MathF.Abs(targetValue - v) < 0.01f) v = targetValue;
        SetBar(v);
    }

    private void SetBar(float v)
    {
        m_Value = v;
        if (m_pProgress != null) m_pProgress.Value = v;
    }

    private void SetStatus(string key)
    {
        if (m_pStatus != null) m_pStatus.Text = Texts.Get(key);
    }

    /// <summary>The two version labels, only while the window is showing.</summary>
    public void RefreshVersion(int LocalResVer, int ResVer, string LocalAppVer, string AppVer)
    {
        if (m_pWnd == null || !m_pWnd.ActiveSelf) return;
        if (m_pLoaclVersion == null || m_pOnlineVersion == null)
        {
            PlatformInterface.Instance?.DebugLog("LoaclVersion is null");
            return;
        }
        m_pLoaclVersion.Text = string.Format(Texts.Get("LocalResVersion"), LocalAppVer, LocalResVer);
        m_pOnlineVersion.Text = string.Format(Texts.Get("ResVersion"), AppVer, ResVer);
    }

    public void OnEventRefreshVersion(tagRefreshVersionEvent e) => RefreshVersion(e.LocalResVer, e.ResVer, e.LocalAppVer, e.AppVer);

    // ---- the patch ----

    /// <summary>Waits for the update-server list, then starts the patch.</summary>
    public IEnumerator BeginResUpdate()
    {
        while (!Texts.Loaded) yield return null;
        Patcher.StartTask(Patcher.UpdateResource());
        RefreshLauncherInfo();
    }

    /// <summary>
    /// The consent prompts: a new package (type 1) or a large download (type 2). The prompt's
    /// confirm button runs this prompt's action only; its cancel button ends the application.
    /// </summary>
    public void OnEventDwonLoad(tagDwonLoadEvent evt)
    {
        var task = evt.type == 1 ? (Func<IEnumerator>)Patcher.InstallApk : Patcher.BeginDownloadResource;
        ShowPrompt(evt.content, m_SureText, () => Patcher.StartTask(task()));
    }

    /// <summary>A patcher that stopped (every server failed, files stayed wrong, the package failed its check) offers a retry.</summary>
    private void CheckPatcherStopped()
    {
        var p = Patcher;
        if (p.UpdateState != EUpdateState.OffLine || p.IsDoneloadDone)
        {
            m_ErrorShown = false;
            return;
        }
        if (m_ErrorShown) return;
        m_ErrorShown = true;
        var key = p.ErrorKey.Length > 0 ? p.ErrorKey : "OffLine";
        ShowPrompt(Texts.Get(key), Texts.Get("Retry"), () =>
        {
            m_ErrorShown = false;
            p.Retry();
        });
    }

    private void ShowPrompt(string content, string sureText, Action sure)
    {
        m_PromptContent = content ?? "";
        m_SureAction = sure;
        m_PromptShown = true;
        if (m_pContent != null) m_pContent.Text = m_PromptContent;
        if (m_pSureButton != null) m_pSureButton.Text = sureText;
        m_pGroup?.GameObject.SetActive(true);
    }

    private void HidePrompt()
    {
        m_PromptShown = false;
        m_pGroup?.GameObject.SetActive(false);
    }

    /// <summary>The prompt's confirm button: hides the prompt and runs its action once.</summary>
    public void OnSureClick(UIButton? sender = null)
    {
        var action = m_SureAction;
        m_SureAction = null;
        HidePrompt();
        action?.Invoke();
    }

    /// <summary>The prompt's cancel button always ends the application.</summary>
    public void OnReturnClick(UIButton? sender = null)
    {
        HidePrompt();
        if (ClientMain.Instance != null) ClientMain.Instance.ApplicationQuit(true);
        else Application.Quit();
    }

    // ---- the preload ----

    /// <summary>
    /// The preload list, keeping the folders this release ships (present here or named in the
    /// server's file list): a folder the release lacks is never loaded and must not hold the
    /// hand-over back forever.
    /// </summary>
    public void ReadLoadBundleList()
    {
        m_pLoadBundleList.Clear();
        var listed = Patcher.m_RemoteMD5Table;
        foreach (var folder in PreloadList)
        {
            bool shipped = File.Exists(ResMgr.BundleFile(folder)) || ListedIgnoreCase(listed, folder + ".bundle");
            if (shipped) m_pLoadBundleList.Add(folder);
        }
    }

    private static bool ListedIgnoreCase(Dictionary<string, UpdateManager.FileAtt> listed, string name)
    {
        foreach (var key in listed.Keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public float BundlesLoadingRate()
    {
        if (m_pLoadBundleList.Count == 0) return 1f;
        int loaded = 0;
        foreach (var folder in m_pLoadBundleList)
            if (ResMgr.IsBundleLoaded(folder)) loaded++;
        return (float)loaded / m_pLoadBundleList.Count;
    }

    /// <summary>
    /// Loads the bundles: the patch is done, so the files are final, and every one is read and
    /// checked on the thread pool at once; this task takes them into the cache in list order as they
    /// come in, and the bar follows them. A bundle that does not load is logged and reported by
    /// <see cref="CheckPreloadStopped"/>.
    /// </summary>
    public IEnumerator LoadMap()
    {
        ReadLoadBundleList();
        m_Loads.Clear();
        m_LoadStartTick = Common.Tools.RunTicks;
        var early = m_Reads ?? [];
        m_Reads = null;
        var reads = new List<ResMgr.PendingBundle>(m_pLoadBundleList.Count);
        foreach (var folder in m_pLoadBundleList)
        {
            if (ResMgr.IsBundleLoaded(folder)) continue;
            if (early.TryGetValue(folder, out var read) && !read.Failed || (read = ResMgr.ReadBundleInBackground(folder)) != null)
                reads.Add(read);
        }
        foreach (var read in reads)
        {
            while (!read.IsCompleted) yield return null;
            read.Take();
        }
        // While the bar fills, the tables load from the bundles; what is left loads at the hand-over.
        if (BundlesLoadingRate() >= 1f && ClientMain.Instance is { } main)
            while (!main.PreloadTables(StartupPacing.HasTime)) yield return null;
        yield return null;
    }

    /// <summary>Bundle reads started as soon as the patch was done, by folder; the preload takes them.</summary>
    private Dictionary<string, ResMgr.PendingBundle>? m_Reads;

    /// <summary>
    /// The patch is done, so the files are final: the preload's bundles start reading on the thread
    /// pool now, in the frames the window spends before the preload, and <see cref="LoadMap"/> takes them.
    /// </summary>
    private void StartPreloadReads()
    {
        m_Reads = new Dictionary<string, ResMgr.PendingBundle>(StringComparer.Ordinal);
        ReadLoadBundleList();
        foreach (var folder in m_pLoadBundleList)
            if (ResMgr.ReadBundleInBackground(folder) is { } read) m_Reads[folder] = read;
    }

    /// <summary>
    /// Every load has ended (or the time-out passed) and some bundles are still missing: say which
    /// and offer to load them again, rather than wait with a bar that never fills.
    /// </summary>
    private void CheckPreloadStopped()
    {
        if (m_PromptShown || m_LoadMapTask == null || !m_LoadMapTask.IsDone) return;
        bool running = false;
        foreach (var c in m_Loads) running |= !c.IsDone;
        if (running && Common.Tools.RunTicks - m_LoadStartTick < PreloadTimeoutMs) return;
        if (BundlesLoadingRate() >= 1f) return;

        m_FailedBundles.Clear();
        foreach (var folder in m_pLoadBundleList)
            if (!ResMgr.IsBundleLoaded(folder)) m_FailedBundles.Add(folder);
        var names = string.Join(", ", m_FailedBundles);
        PlatformInterface.Instance?.WriteLog("Preload: these bundles did not load: " + names);
        ShowPrompt(string.Format(Texts.Get("LoadResourceFailed"), names), Texts.Get("Retry"), () =>
        {
            m_LoadMapTask = ClientMain.StartOnRoot(LoadMap());
        });
    }
}
