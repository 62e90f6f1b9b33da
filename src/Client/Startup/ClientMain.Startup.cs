using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Patcher;
using Client.Platform;
using Client.UI;
using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.Net;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Startup;

public sealed partial class ClientMain
{
    /// <summary>The persistent object that carries the start-up tasks, the root component and the audio sources.</summary>
    public const string BootObjectName = "tervane";
    /// <summary>The patcher's own bundle: the patcher window's layout, atlas, font, texts and the cursors.</summary>
    public const string PatcherBundleName = "data/update_mobile";

    /// <summary>The local files copied from the package when absent, in this order.</summary>
    public static readonly string[] LocalFiles =
    [
        "launcher/serverinfo.xml",
        "config/links.xml",
        "config/clientcfg.xml",
        "config/keycfg.xml",
        "config/lastlogin.xml",
    ];

    /// <summary>The boot object's frame-rate display; every start-up task runs on it.</summary>
    public static FPSDisplay? m_FPSDisplay { get => S.m_FPSDisplay; set => S.m_FPSDisplay = value; }

    /// <summary>The first-run copy wrote at least one file in this run.</summary>
    public static bool IsMobileFirst { get => S.IsMobileFirst; set => S.IsMobileFirst = value; }

#pragma warning disable IDE1006 // the hosts start the client through main
    /// <summary>
    /// The start-up routine. Takes the platform layer made by the host (or creates the one for the
    /// running platform), wires the patcher to this class, creates the boot object and starts
    /// fetching the update-server list; everything after that follows from the task chain.
    /// </summary>
    public static void main(EngineHost? host = null, PlatformInterface? platform = null)
    {
        if (platform == null)
        {
            platform = PlatformInterface.CreateInterface();
            platform.Initialize();
        }
        else PlatformInterface.SetInstance(platform);
        platform.ConnectDataLayer();

        _mInstance = null;
        m_FPSDisplay = null;
        IsMobileFirst = false;
        s_ReleasedWithoutRoot = false;
        if (host != null)
        {
            Window ??= host.Window;
            AssetLoads.Install(host);
        }
        InstallPatcherResolvers();
        ModelAssets.EnsureInstalled();

        var um = UpdateManager.Instance;
        um.CopyFiles = CopyFiles;
        um.StartTask = StartOnRoot;
        um.ApplicationQuit = static doQ =>
        {
            if (_mInstance != null) _mInstance.ApplicationQuit(doQ);
            else if (doQ) Application.Quit();
        };
        um.IsProgressBarDone = static () =>
            GameFrameMgr.Instance.GetFrame(GameFrameType.UpdateFrame) is not UpdateFrame f || f.IsProgressBarDone;

        var launcher = LauncherString.Instance;
        launcher.DownloadRes = DownloadRes;
        launcher.LoadSettings();
        Application.Quitting += OnApplicationEnding;

        // The record catalogue is plain data the login window needs first; building it takes tens of
        // milliseconds (hundreds of record types), so a worker builds it while the patcher works.
        _ = Task.Run(static () => RuntimeHelpers.RunClassConstructor(typeof(RecordCatalogue).TypeHandle));
        // So is the script host's first state, which the patcher's last frames make.
        Part<IScriptHost>().WarmUpInBackground();

        // Start-up works from the first frame without the frame-rate cap; the patcher window gives the rate back.
        StartupPacing.Reset();
        StartupPacing.Begin();
        var boot = new GameObject(BootObjectName);
        m_FPSDisplay = boot.AddComponent<FPSDisplay>();
        DontDestroyOnLoad(boot);
        m_FPSDisplay.StartCoroutine(launcher.ReadResource1());
    }
#pragma warning restore IDE1006

    /// <summary>Starts the patcher's first task (its own bundle, then the first-run copy) on the boot object.</summary>
    public static void DownloadRes() => StartOnBoot(UpdateManager.Instance.DownloadResUpdateDlg());

    /// <summary>Starts the first-run copy on the boot object.</summary>
    public static void CopyFiles() => StartOnBoot(PreCopyFiles());

    private static Coroutine StartOnBoot(IEnumerator task) =>
        EngineObject.IsAlive(m_FPSDisplay) ? m_FPSDisplay.StartCoroutine(task) : Coroutines.StartGlobal(task);

    /// <summary>Runs a task on the root component (the boot object before it exists).</summary>
    public static Coroutine StartOnRoot(IEnumerator task) =>
        EngineObject.IsAlive(_mInstance) ? _mInstance.StartCoroutine(task) : StartOnBoot(task);

    /// <summary>
    /// Copies each local file from the package when it is absent, then adds the root component. A
    /// file the package lacks is logged and skipped: its reader falls back to its own defaults.
    /// </summary>
    public static IEnumerator PreCopyFiles()
    {
        ResMgr.LoadBundle(PatcherBundleName);
        var platform = PlatformInterface.Instance;
        foreach (var rel in LocalFiles)
        {
            var target = platform.GetPath(rel);
            if (File.Exists(target)) continue;
            var source = platform.GetStreamingAssetsPath(rel);
            byte[]? bytes = null;
            string? error = null;
            if (source.Contains("://", StringComparison.Ordinal))
            {
                using var request = WebRequest.Get(source).Send();
                yield return request;
                if (request.Error != null) error = request.Error;
                else bytes = request.Bytes;
            }
            else
            {
                // A package on disk (the desktop): read it directly, one file per frame as a fetch would.
                yield return null;
                try { bytes = File.ReadAllBytes(source); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = source + ": " + e.Message; }
            }
            if (error != null)
            {
                platform.DebugLog(error);
                continue;
            }
            if (File.Exists(target) || bytes == null) continue;
            if (WriteNewFile(target, bytes)) IsMobileFirst = true;
        }
        if (EngineObject.IsAlive(m_FPSDisplay) && m_FPSDisplay.GetComponent<ClientMain>() == null)
            m_FPSDisplay.GameObject.AddComponent<ClientMain>();
    }

    /// <summary>Writes beside the target and moves it into place, so a failed write leaves no half file.</summary>
    private static bool WriteNewFile(string path, byte[] bytes)
    {
        try
        {
            // A file the player already has is never replaced by the package's default.
            AtomicFile.WriteAllBytes(path, bytes, replace: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformInterface.Instance.DebugLogError("copy {0} failed: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Called once by the patcher window when the patch is done: the script host, the UI skin and
    /// emoji, the tables in the registry's order (the loading tips and the string table first), the
    /// hotkeys. Tables already loaded by <see cref="PreloadTables"/> are not loaded again.
    /// </summary>
    public void Initialize()
    {
        InitializeCount++;
        if (!m_ScriptHostStarted) StartScriptHost();
        LoadUISkin();
        InitializeEmoji(m_EmojiProvider, EmojiProviders.ChatAtlasName);
        InitializeEmoji(m_TipsProvider, EmojiProviders.TipsAtlasName);
        var tables = TableRegistry.Tables;
        while (m_TablesLoaded < tables.Count) tables[m_TablesLoaded++].Load();
        // A later call starts the script host and loads every table afresh.
        m_ScriptHostStarted = false;
        m_TablesLoaded = 0;
        RegisterClientHotKeys();
    }

    /// <summary>
    /// Starts the script host, then loads the next tables of the registry in their order while
    /// hasTime says this frame has time left; true once all are loaded (or once Initialize has run).
    /// The tables need only the patched bundles, so the patcher loads them in the frames its bar
    /// takes to fill. The skin stays for Initialize: it changes the font the patcher window is drawn with.
    /// </summary>
    public bool PreloadTables(Func<bool> hasTime)
    {
        if (InitializeCount > 0) return true;
        var tables = TableRegistry.Tables;
        if (!m_ScriptHostStarted && hasTime())
        {
            m_ScriptHostStarted = true;
            StartScriptHost();
        }
        while (m_ScriptHostStarted && m_TablesLoaded < tables.Count && hasTime()) tables[m_TablesLoaded++].Load();
        return m_TablesLoaded == tables.Count;
    }

    private bool m_ScriptHostStarted;

    /// <summary>The script host's start: the shared definitions and the quest strings.</summary>
    private static void StartScriptHost() => Part<IScriptHost>().Initialize();

    /// <summary>A part the program put in before the start-up (<see cref="IScriptHost"/>, <see cref="IShellInput"/>); a missing one fails at once.</summary>
    internal static T Part<T>() where T : class =>
        Client.Common.ClientPorts.Find<T>() ?? throw new InvalidOperationException("Missing: " + typeof(T).Name + ", needed by ClientMain");

    private int m_TablesLoaded;

    /// <summary>Gives a provider made at start its atlas; a missing atlas is logged and leaves it without codes.</summary>
    private static void InitializeEmoji(IEmojiProvider? provider, string atlasName)
    {
        if (provider is not EmojiProvider p) return;
        if (ResMgr.GetUIAtlasAsset(atlasName) is { } atlas) p.Initialize(atlas);
        else DataHost.WriteLog(string.Format("Failed to load resource {0}", atlasName));
    }

    private CallBack<uint, bool>? m_OnScreenShot1, m_OnScreenShot2, m_OnCamera, m_OnConsole;

    /// <summary>The client's own hotkeys: the two screenshots and, for developers, two console keys.</summary>
    public void RegisterClientHotKeys()
    {
        var map = Part<IShellInput>();
        var st = StringTable.Instance;
        m_OnScreenShot1 ??= ScreenShot1;
        m_OnScreenShot2 ??= ScreenShot2;
        m_OnCamera ??= D3DCamera;
        m_OnConsole ??= ConsoleSwitch;
        if (GameSet.Instance.AllowConsole)
        {
            map.RegisterHotKey(0, st["Hotkey_Camera"], m_OnCamera, KeyCode.F2, KeyCode.LeftControl);
            map.RegisterHotKey(0, st["Hotkey_Console"], m_OnConsole, KeyCode.F4, KeyCode.LeftControl);
        }
        if (GameSet.Instance.AllowGMConsole && WindowClassExists(GameFrameType.GmConsoleFrame))
            GameFrameMgr.Instance.CreateFrame(GameFrameType.GmConsoleFrame);
        map.RegisterHotKey(0, st["Hotkey_ScreenShot0"], m_OnScreenShot1, KeyCode.ScrollLock, 0);
        map.RegisterHotKey(1, st["Hotkey_ScreenShot1"], m_OnScreenShot2, KeyCode.Print, 0);
    }

    public void D3DCamera(uint dwID, bool bDown) { }
    public void ConsoleSwitch(uint dwID, bool bDown) { }

    // ---- the patcher's skin and the UI skin ----

    private static readonly Func<string, UIAtlas?> s_AtlasResolver = ResolveAtlas;
    private static readonly Func<string, UIFont?> s_FontResolver = ResolveFont;

    /// <summary>
    /// Lets layouts name the patcher bundle's own atlas and font: the patcher window draws before
    /// any other bundle has been downloaded. Other names go to the usual bundles.
    /// </summary>
    private static void InstallPatcherResolvers()
    {
        ResMgr.InstallUIResolvers();
        if (UIAtlas.Resolve != s_AtlasResolver)
        {
            S.InnerAtlas = UIAtlas.Resolve;
            UIAtlas.Resolve = s_AtlasResolver;
        }
        if (UILabel.ResolveFont != s_FontResolver)
        {
            S.InnerFont = UILabel.ResolveFont;
            UILabel.ResolveFont = s_FontResolver;
        }
    }

    private static UIAtlas? ResolveAtlas(string name) => PatcherAsset<UIAtlas>(name, AssetKind.Atlas) ?? S.InnerAtlas?.Invoke(name);
    private static UIFont? ResolveFont(string name) => PatcherAsset<UIFont>(name, AssetKind.Font) ?? S.InnerFont?.Invoke(name);

    private static T? PatcherAsset<T>(string name, AssetKind kind) where T : class
    {
        if (string.IsNullOrEmpty(name) || !ResMgr.IsBundleLoaded(PatcherBundleName) && !File.Exists(ResMgr.BundleFile(PatcherBundleName)))
            return null;
        var bundle = ResMgr.LoadBundle(PatcherBundleName);
        var key = name.ToLowerInvariant();
        return bundle != null && bundle.Contains(key, kind) ? bundle.LoadAsset<T>(key, kind) : null;
    }

    /// <summary>Until the main font is downloaded, labels without a font of their own use the patcher's.</summary>
    private static void EnsurePatcherSkin()
    {
        InstallPatcherResolvers();
        UILabel.DefaultFont ??= FirstFont(PatcherBundleName);
    }

    /// <summary>The UI's font in data/font: it has the CJK the names and texts are written in.</summary>
    public const string UIFontName = "wqy-microhei";

    private static readonly Func<int, UISymbol?> s_EmojiPictures = static cp => EmojiProviders.Chat?.PictureOf(cp);

    /// <summary>
    /// The window styles and the UI fonts, from the bundles the patch has just made current: labels
    /// without a font of their own use the UI font; every font of data/font draws what it lacks with
    /// the UI font, then the others in the bundle's order, then the emoji atlas's pictures.
    /// </summary>
    private static void LoadUISkin()
    {
        if (ResMgr.GetTextAsset("data/ui/styles", "xml") is { } styles) UIStyle.LoadXml(styles.Text);
        var fonts = Fonts("data/font");
        if (fonts.Count == 0) return;
        var main = fonts.Find(f => string.Equals(f.Name, UIFontName, StringComparison.OrdinalIgnoreCase));
        if (main == null)
        {
            DataHost.WriteLog(string.Format("Failed to load resource {0}", "data/font/" + UIFontName));
            main = fonts[0];
        }
        var chain = new List<UIFont>(fonts.Count) { main };
        foreach (var f in fonts) if (!ReferenceEquals(f, main)) chain.Add(f);
        foreach (var f in fonts)
        {
            f.Fallbacks = chain;
            f.Pictures = s_EmojiPictures;
        }
        UILabel.DefaultFont = main;
    }

    private static UIFont? FirstFont(string bundleName) => Fonts(bundleName) is { Count: > 0 } fonts ? fonts[0] : null;

    /// <summary>The fonts of a bundle in its order; none when the bundle is missing.</summary>
    private static List<UIFont> Fonts(string bundleName)
    {
        var fonts = new List<UIFont>();
        if (!File.Exists(ResMgr.BundleFile(bundleName)) && !ResMgr.IsBundleLoaded(bundleName)) return fonts;
        var bundle = ResMgr.LoadBundle(bundleName);
        if (bundle == null) return fonts;
        foreach (var (name, kind) in bundle.GetAllAssetNames())
            if (kind == AssetKind.Font && bundle.LoadAsset<UIFont>(name, kind) is { } font) fonts.Add(font);
        return fonts;
    }

    private static GameObject? InstantiateUpdateObject(string name)
    {
        var template = ResMgr.GetUpdateObjectAsset(name);
        if (template == null)
        {
            DataHost.WriteLog(string.Format("Failed to load resource {0}", PatcherBundleName + "/" + name));
            return null;
        }
        return template.Instantiate(null);
    }

    /// <summary>A bare UI root for a damaged patcher bundle, so the windows still have a parent.</summary>
    private static GameObject BuildFallbackRoot()
    {
        var go = new GameObject("UI Root(2D)");
        go.AddComponent<UIRoot>();
        var see = new GameObject("SeeScreenWidget");
        see.Transform.SetParent(go.Transform, false);
        var w = see.AddComponent<UIWidget>();
        w.Anchor = AnchorTarget.VisibleArea;
        w.StretchWidth = true;
        w.StretchHeight = true;
        return go;
    }

    private static Dictionary<GameFrameType, bool> s_WindowClasses => S.s_WindowClasses;

    /// <summary>Whether the client has a window class for a type (windows are found by class name).</summary>
    public static bool WindowClassExists(GameFrameType type)
    {
        if (s_WindowClasses.TryGetValue(type, out bool known)) return known;
        var name = type.ToString();
        bool found = false;
        Type?[] types;
        try { types = typeof(Frames.GameFrame).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.Name != name || !typeof(Frames.GameFrame).IsAssignableFrom(t)) continue;
            found = true;
            break;
        }
        s_WindowClasses[type] = found;
        return found;
    }
}
