using System.Numerics;
using Client.Common;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D.Geometry;

namespace Client.Map;

/// <summary>
/// Owns the current map: loads its scene from the scene's bundle with the dispatch of received
/// server messages held back, tells the server when the scene is there, and closes it again.
/// </summary>
public sealed partial class MapMgr
{
    public static MapMgr Instance => Client.World.WorldSession.Current.MapMgr ??= new MapMgr();

    /// <summary>How long a scene may take to load before the map change is given up, in seconds.</summary>
    public const float LoadTimeout = 60f;

    public int m_curMapID = -1;
    public string m_SceneName = "";
    public bool m_bLoadFrame;
    public int m_curTriggerIndex = -1;
    public bool m_bInTrigger;

    private AsyncOperation? _sceneLoad;
    private double _loadStarted;
    private bool _activationForced;

    /// <summary>The scene load under way, if any.</summary>
    internal AsyncOperation? SceneLoad => _sceneLoad;

    /// <summary>The current map's scene has finished loading.</summary>
    public bool SceneLoaded { get; private set; }

    /// <summary>A scene load ran past <see cref="LoadTimeout"/>; the map change is given up.</summary>
    public bool LoadTimedOut { get; private set; }

    public int GetCurMapID() => m_curMapID;
    public string GetSceneName() => m_SceneName;

    /// <summary>
    /// The object the current scene's outline effect rings (null for none). Every scene load brings
    /// a new effect, so this always speaks to the one on the camera now and starts without a target.
    /// </summary>
    public GameObject? OutlineTargetObject
    {
        get => EngineObject.IsAlive(OutlinePostEffect) ? OutlinePostEffect.GetTargetObject() : null;
        set { if (EngineObject.IsAlive(OutlinePostEffect)) OutlinePostEffect.SetTargetObject(value); }
    }

    public GameMap? m_gameMap;
    public readonly List<List<Vector2>> m_triggerRgn = new();
    private bool m_bListening;

    public void Initialize()
    {
        if (m_bListening) return;
        m_bListening = true;
        TGameMessage.AddListener<tagEnterStandStateEvent>(GameEventType.EnterStandStateEvent, OnEnterStandState);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.LoadFrameOpen, OnLoadFrameOpen);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.LoadFrameClose, OnLoadFrameClose);
        TakeViewDist();
    }

    private void OnLoadFrameOpen(tagGameEvent e) => m_bLoadFrame = true;
    private void OnLoadFrameClose(tagGameEvent e) => m_bLoadFrame = false;

    // The player came to a stand: tell the server once per entry into a trigger.
    private void OnEnterStandState(tagEnterStandStateEvent e)
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null || m_gameMap is null || !SceneLoaded) return;
        var (center, size) = lp.GetBox();
        var probe = new Bounds(center, size);
        var xz = new Vector2(lp.Position.X, lp.Position.Z);
        var triggers = m_gameMap.m_triggers;
        if (m_bInTrigger)
        {
            if (m_curTriggerIndex >= 0 && m_curTriggerIndex < triggers.Count && triggers[m_curTriggerIndex].Box.Intersects(probe)
                && Tools.PointInPolygon(xz, m_triggerRgn[m_curTriggerIndex])) return;
            m_bInTrigger = false;
            m_curTriggerIndex = -1;
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            if (!triggers[i].Box.Intersects(probe) || !Tools.PointInPolygon(xz, m_triggerRgn[i])) continue;
            m_curTriggerIndex = i;
            m_bInTrigger = true;
            SocketInstance.Instance.SendSerialize(new tagNC_RoleMapTrigger { TriggerID = triggers[i].ObjID });
            if (triggers[i].TriggerType != EMapTrigger.GotoNewMap)
                TGameMessage.Broadcast(GameEventType.MapEvent_EnterTrigger, new tagEnterTriggerEvent { triggerID = triggers[i].ObjID });
            return;
        }
    }

    /// <summary>Starts loading the scene of a map; dispatch of received messages waits until it is there.</summary>
    public void OpenMap(string szMapName, int mapID, bool bLoadFrame)
    {
        m_curMapID = mapID;
        m_SceneName = szMapName ?? "";
        _sceneLoad = null;
        SceneLoaded = false;
        LoadTimedOut = false;
        m_bInTrigger = false;
        m_curTriggerIndex = -1;
        _loadStarted = Time.RealtimeSinceStartup;
        SocketInstance.Instance.SetSuspend = true;
        // The loading screen opens in every case: it is what lets the scene take over. One still
        // open starts over for this scene; one on its way out is followed by a new one (Update).
        var frames = GameFrameMgr.Instance;
        _activationForced = false;
        if (frames.GetFrame(GameFrameType.LoadingFrame) is LoadingFrame open) open.Restart();
        else if (!m_bLoadFrame) OpenLoadingFrame();
        ResMgr.GetMapAsset(m_SceneName);
        var op = ResMgr.m_AsyncRate;
        _sceneLoad = op;
        if (op is null)
        {
            Log.Error(string.Format("Failed to load resource {0}", m_SceneName));
            return;
        }
        if (_activationForced) op.AllowSceneActivation = true;
        op.Completed += o => { if (ReferenceEquals(o, _sceneLoad)) OnSceneLoaded(); };
        if (op.IsDone) OnSceneLoaded();
    }

    private void OnSceneLoaded()
    {
        if (SceneLoaded) return;
        _sceneLoad = null;
        SceneLoaded = true;
        SetUpScene(SceneManager.ActiveScene);
    }

    // Without a loading screen nothing would ever let the scene in: then it takes over at once.
    private void OpenLoadingFrame()
    {
        if (GameFrameMgr.Instance.CreateFrame(GameFrameType.LoadingFrame) is not null) return;
        _activationForced = true;
        if (_sceneLoad is { } op) op.AllowSceneActivation = true;
    }

    /// <summary>
    /// Per frame: while a scene loads, the loading screen and the load time-out; once it is there,
    /// the area check every <see cref="REFRESHMAPAREA_TIME"/> ms (not under the loading screen) and
    /// the fog cross-fade. Time-gated, so a second call in a frame does no harm.
    /// </summary>
    public void Update()
    {
        if (SceneLoaded)
        {
            if (!m_bLoadFrame && Tools.RunTicks - m_lastUpdateMapAreaTime > REFRESHMAPAREA_TIME)
            {
                UpdateMapArea();
                m_lastUpdateMapAreaTime = Tools.RunTicks;
            }
            if (m_bFogFading) UpdateFog();
            return;
        }
        if (LoadTimedOut || m_curMapID < 0) return;
        if (!m_bLoadFrame && !_activationForced && _sceneLoad is not null) OpenLoadingFrame();
        // A scene that never arrives must not hold the player behind a suspended dispatch for ever.
        if (Time.RealtimeSinceStartup - _loadStarted < LoadTimeout) return;
        LoadTimedOut = true;
        _sceneLoad = null;
        GameFrameMgr.Instance.AddToDestroyList(GameFrameType.LoadingFrame);
        Log.Error(string.Format("The scene {0} of map {1} did not load within {2} seconds", m_SceneName, m_curMapID, LoadTimeout));
    }

    /// <summary>The player moved within the map: the trigger it stood in no longer counts.</summary>
    public void ResetMapPosition()
    {
        m_bInTrigger = false;
        m_curTriggerIndex = -1;
    }

    public void CloseMap()
    {
        if (m_curMapID == -1) return;
        TGameMessage.Broadcast(GameEventType.CloseMap, new tagGameEvent());
        m_curMapID = -1;
        SceneLoaded = false;
        _sceneLoad = null;
        m_Terrain = null;
        m_gameMap?.ClearMapObject();
        m_triggerRgn.Clear();
        m_mapAreaRgn.Clear();
        ResetMapPosition();
        m_curMapAreaIndex = -1;
        m_bFogFading = false;
    }

    public void Destroy()
    {
        // Leaving the world while a scene loads must not leave the loading screen behind.
        GameFrameMgr.Instance.AddToDestroyList(GameFrameType.LoadingFrame);
        TGameMessage.RemoveThisAllListener(this);
        m_bListening = false;
        m_bLoadFrame = false;
        _sceneLoad = null;
        m_curMapID = -1;
        m_SceneName = "";
        SceneLoaded = false;
        LoadTimedOut = false;
        ResetMapPosition();
        m_curMapAreaIndex = -1;
        m_lastUpdateMapAreaTime = Tools.RunTicks;
    }
}
