using System.Numerics;
using Client.Audio;
using Client.Common;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Patcher;
using Client.Platform;
using Client.UI;
using Engine.Backend;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Startup;

/// <summary>
/// The root component of the client. It lives on the boot object, owns the UI root and the UI
/// camera, opens the patcher window, loads the tables once the patch is done, drives the managers
/// once per frame in a fixed order and runs the quit sequence (once, on every road out).
/// The start-up chain that creates it is in ClientMain.Startup.cs.
/// </summary>
public sealed partial class ClientMain : Behaviour
{
    /// <summary>This type's mutable state, one per ClientContext: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal ClientMain? _mInstance;
        internal bool s_ReleasedWithoutRoot;
        internal IWindowBackend? Window;
        internal FPSDisplay? m_FPSDisplay;
        internal bool IsMobileFirst;
        // The engine's resolvers the patcher's own skin falls back to.
        internal Func<string, UIAtlas?>? InnerAtlas;
        internal Func<string, UIFont?>? InnerFont;
        internal readonly Dictionary<GameFrameType, bool> s_WindowClasses = new();
        internal long LoginWindowOpenedMs = -1;
        internal Action? LoginWindowOpened;
    }

    private static Statics S => ClientContext.Current.Main;

    private static ClientMain? _mInstance { get => S._mInstance; set => S._mInstance = value; }

    /// <summary>The single instance; null until the first-run copy has added it to the boot object.</summary>
    public static ClientMain? Instance => _mInstance;

    private float m_MapZoneScale = 1;
    private float m_WidthScale = 1;
    private GameObject? m_UIRoot2D;
    private UIRoot? m_UIRootNode;
    private IEmojiProvider? m_EmojiProvider;
    private IEmojiProvider? m_TipsProvider;
    private UIWidget? m_SeeScreenRect;
    private GameObject? m_Bloodfog;
    private UICamera? m_UICamera;
    private bool m_IsFocus;

    /// <summary>Screen width over screen height.</summary>
    public float ScreenScale;
    /// <summary>A resolution change waits for the next late step (the first one only).</summary>
    public bool turnResolution;
    /// <summary>The quit sequence has run.</summary>
    public bool IsQuit { get; private set; }

    public float MapZoneScale { get => m_MapZoneScale; set => m_MapZoneScale = value; }
    public float WidthScale { get => m_WidthScale; set => m_WidthScale = value; }
    public GameObject? UIRoot2D { get => m_UIRoot2D; set => m_UIRoot2D = value; }
    public UIRoot? UIRootNode { get => m_UIRootNode; set => m_UIRootNode = value; }
    public IEmojiProvider? EmojiProvider { get => m_EmojiProvider; set => m_EmojiProvider = value; }
    public IEmojiProvider? TipsProvider { get => m_TipsProvider; set => m_TipsProvider = value; }
    public UIWidget? SeeScreenRect { get => m_SeeScreenRect; set => m_SeeScreenRect = value; }
    public GameObject? Bloodfog { get => m_Bloodfog; set => m_Bloodfog = value; }
    public bool IsFocus { get => m_IsFocus; set => m_IsFocus = value; }
    public UICamera? GUICamera => m_UICamera;

    /// <summary>Times <see cref="Initialize"/> has run (once per process).</summary>
    public int InitializeCount { get; private set; }

    private CallBack<tagWindowSizeEvent>? m_OnWindowState;

    /// <summary>Creation: the single instance, audio, the settings and the first-run caps.</summary>
    protected override void Awake()
    {
        _mInstance = this;
        m_MapZoneScale = 1;
        m_WidthScale = 1;
        DontDestroyOnLoad(GameObject);
        AudioSys.Instance.Start(GameObject);
        GameSet.Instance.Initialize();
        if (IsMobileFirst)
        {
            int level = PlatformInterface.Instance.GetHardwareQualityLevel();
            if (GameSet.Instance.GetInt(EGameSettings.QualityLevel) > level) GameSet.Instance.Set(EGameSettings.QualityLevel, level);
            GameSet.Instance.Set(EGameSettings.PelsWidth, Screen.Width);
            GameSet.Instance.Set(EGameSettings.PelsHeight, Screen.Height);
        }
        QualitySettings.AntiAliasing = GameSet.Instance.GetInt(EGameSettings.MultiSampleType);
        turnResolution = true;
        m_IsFocus = true;
    }

    /// <summary>First activation: cursors, the UI root and camera, the launcher texts, the patcher window.</summary>
    protected override void Start()
    {
        Part<IShellInput>().StartCursor(Window);
        EnsurePatcherSkin();

        // The first windows are laid out in this frame, before the UI camera's first update: they
        // take the real screen's size now rather than the design size for one frame.
        if (UICamera.Input is { } input) UICamera.SyncScreenSize(input);
        m_UIRoot2D = InstantiateUpdateObject("UI Root(2D)") ?? BuildFallbackRoot();
        m_UIRoot2D.Name = "UI Root(2D)";
        SetLayerRecursively(m_UIRoot2D.Transform, Tools.NameToLayer(LayerMaskName.WidgetUI));
        m_UIRootNode = m_UIRoot2D.GetComponent<UIRoot>();
        FrameRoot.UIRoot2D = m_UIRoot2D;
        // The visible-area widget has its size before the first window measures itself against it.
        UIWidget.ApplyAnchors(m_UIRoot2D);
        m_SeeScreenRect = m_UIRoot2D.Transform.FindDeep("SeeScreenWidget")?.GameObject.GetComponent<UIWidget>();
        ScreenSizeChanged();
        m_Bloodfog = m_UIRoot2D.Transform.FindDeep("bloodfog_Sprite")?.GameObject;
        m_Bloodfog?.SetActive(false);

        var camera = InstantiateUpdateObject("UICamera") ?? new GameObject("UICamera", typeof(UICamera));
        camera.Name = "UICamera";
        m_UICamera = camera.GetComponent<UICamera>() ?? camera.AddComponent<UICamera>();
        UICamera.ScreenResized += ScreenSizeChanged;
        DontDestroyOnLoad(camera);
        DontDestroyOnLoad(m_UIRoot2D);

        LauncherString.Instance.Init2();
        GameFrameMgr.Instance.CreateFrame(GameFrameType.UpdateFrame);
        // The providers exist from here on; Initialize gives them their atlases once the patch has brought them.
        var chat = new DefaultEmojiProvider();
        var tips = new DefaultEmojiProvider();
        m_EmojiProvider = chat;
        m_TipsProvider = tips;
        EmojiProviders.Chat = chat;
        EmojiProviders.Tips = tips;
        m_OnWindowState = OnWindowStateEvent;
        TGameMessage.AddListener(GameEventType.WindowStateEvent, m_OnWindowState);
    }

    /// <summary>The per-frame step, in this order: audio, hotkeys, windows, map, cursor, socket.</summary>
    protected override void Update()
    {
        AudioSys.Instance.Update();
        var input = Part<IShellInput>();
        input.PollHotKeys();
        GameFrameMgr.Instance.Update();
        WorldPorts.WhileOpen<IWorldLoop>()?.StepMap();
        input.StepCursor();
        SocketInstance.Instance.Update();
    }

    /// <summary>After every per-frame update: the one resolution change, then the windows' late update.</summary>
    protected override void LateUpdate()
    {
        if (turnResolution)
        {
            SetResolution(0, Screen.Width, Screen.Height);
            turnResolution = false;
        }
        GameFrameMgr.Instance.LateUpdate();
    }

    protected override void OnDestroy()
    {
        UICamera.ScreenResized -= ScreenSizeChanged;
        if (m_OnWindowState != null) TGameMessage.RemoveThisAllListener(this);
        if (ReferenceEquals(_mInstance, this)) _mInstance = null;
    }

    // ---- quit ----

    /// <summary>
    /// The quit sequence, run at most once: release the map, disconnect, drop the per-role data,
    /// close the platform layer, then (doQ) ask the engine to end the application.
    /// </summary>
    public void ApplicationQuit(bool doQ)
    {
        if (IsQuit) return;
        IsQuit = true;
        ReleaseAndDispose();
        if (doQ) Application.Quit();
    }

    /// <summary>
    /// The engine ends the application (window closed, a quit accepted, the host's frame limit):
    /// the quit sequence runs on every such road, also when the start-up never got as far as the
    /// root component, so the log is always closed and the connection always dropped.
    /// </summary>
    public static void OnApplicationEnding()
    {
        if (_mInstance != null) _mInstance.ApplicationQuit(false);
        else if (!s_ReleasedWithoutRoot)
        {
            s_ReleasedWithoutRoot = true;
            ReleaseAndDispose();
        }
    }

    private static bool s_ReleasedWithoutRoot { get => S.s_ReleasedWithoutRoot; set => S.s_ReleasedWithoutRoot = value; }

    private static void ReleaseAndDispose()
    {
        try { SocketInstance.Instance.Disconnect(); } catch (Exception e) { Log.Exception(e); }
        try { RoleConfig.Instance.Destroy(); } catch (Exception e) { Log.Exception(e); }
        try { PlatformInterface.Instance?.Dispose(); } catch (Exception e) { Log.Exception(e); }
    }

    // ---- small services of the root ----

    /// <summary>Makes obj a child of the UI root, keeping its local placement.</summary>
    public void AddToUIRoot(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj) || !EngineObject.IsAlive(m_UIRoot2D)) return;
        obj.Transform.SetParent(m_UIRoot2D.Transform, false);
    }

    /// <summary>The UI point of the screen point (Pos.x, Pos.y, top-left origin) at the depth of go.</summary>
    public Vector3 AdjustUILayout(Vector3 Pos, GameObject? go)
    {
        var root = m_UIRootNode ?? (UIRoot.List.Count > 0 ? UIRoot.List[0] : null);
        float z = EngineObject.IsAlive(go) ? go.Transform.Position.Z : 0f;
        if (root == null) return new Vector3(Pos.X, Pos.Y, z);
        var ui = root.ScreenToUI(new Vector2(Pos.X, Pos.Y));
        return new Vector3(ui.X, ui.Y, z);
    }

    /// <summary>Starts the local player's screen quake (a no-op until the world is in).</summary>
    public void PlayQuake() => WorldPorts.WhileOpen<IWorldLoop>()?.PlayQuake();

    /// <summary>Sets the boot object's status text.</summary>
    public static void PostScreenView(string content)
    {
        if (EngineObject.IsAlive(m_FPSDisplay)) m_FPSDisplay.sth = content;
    }

    /// <summary>Writes the current call stack (frames with a source file) to the log.</summary>
    public static void GetStackTraceString()
    {
        var trace = new System.Diagnostics.StackTrace(1, true);
        var sb = new System.Text.StringBuilder();
        foreach (var f in trace.GetFrames())
        {
            var file = f.GetFileName();
            if (string.IsNullOrEmpty(file)) continue;
            sb.Append(string.Format("   in {0} position {1}:line {2}", f.GetMethod()?.Name, file, f.GetFileLineNumber())).Append("\r\n");
        }
        PlatformInterface.Instance?.WriteLog(sb.ToString());
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    /// <summary>The window backend of the host (screenshots, the cursor); null headless.</summary>
    public static IWindowBackend? Window { get => S.Window; set => S.Window = value; }
}
