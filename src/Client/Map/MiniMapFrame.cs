using System.Globalization;
using System.Numerics;
using Client.Data;
using Client.Hud;
using Client.Login;
using Client.Message;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Map;

using Client.Frames;

/// <summary>
/// The minimap window: the map widget, the map's or area's name above it (a click toggles the zone
/// map) and the player's coordinates. It follows map opens and area changes, shows the destination
/// mark of a flag event and hides it when the move ends. Built hidden; shown once the loading screen
/// closes.
/// </summary>
public sealed class MiniMapFrame : GameFrame
{
    public const string LayoutName = "MiniMap_Container";

    /// <summary>Each kind's sprite template in the layout and its pool size (the most marks of it drawn per frame).</summary>
    public static readonly (EMiniMapElement Kind, string Template, int Pool)[] Pools =
    [
        (EMiniMapElement.LocalPlayer, "player", 1), (EMiniMapElement.NatuRes, "collection", 5), (EMiniMapElement.Nest, "nestmark", 5),
        (EMiniMapElement.Monster, "monster", 100), (EMiniMapElement.Boss, "bossmark", 5), (EMiniMapElement.NPC, "npcmark", 50),
        (EMiniMapElement.AcceptQuestNPC, "npcdoable", 10), (EMiniMapElement.CompleteQuestNPC, "npcfinish", 10),
        (EMiniMapElement.Teammate, "party", 10), (EMiniMapElement.OtherPlayer, "other", 70),
    ];

    public GameObject? m_pWndMaxSize;
    /// <summary>
    /// MiniMapSetFrame.Apply reaches the widget through this field, so it has to stay public and
    /// point at the live widget.
    /// </summary>
    public MiniMapStatic? m_pMiniMap;
    public UILabel? m_pStMapName;
    public UILabel? m_pStPos;
    public UIToggle? m_pStSize;
    public MiniMapSetFrame? m_pWndSet;
    /// <summary>
    /// Coordinates last written to the label. The int.MinValue start matches no ordinary position,
    /// so the first Update writes the text even for a player standing at 0 : 0.
    /// </summary>
    public (int X, int Z) m_ptLocalPlayerPos = (int.MinValue, int.MinValue);

    public override void Initialize()
    {
        m_pWndMaxSize = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWndMaxSize is null) return;
        CollectComponents(m_pWndMaxSize.Transform, true);
        AddToWndList(m_pWndMaxSize);
        var mgr = GameFrameMgr.Instance;
        if (mgr.GetFrame(GameFrameType.CountDownFrame) is { } countdown) countdown.Initialize();
        else if (GameFrameMgr.HasFrameClass(GameFrameType.CountDownFrame)) mgr.CreateFrame(GameFrameType.CountDownFrame, this);
        m_pWndSet = mgr.CreateFrame(GameFrameType.MiniMapSetFrame, this) as MiniMapSetFrame;
        if (GameFrameMgr.HasFrameClass(GameFrameType.EquipRecencyFrame)) mgr.CreateFrame(GameFrameType.EquipRecencyFrame, this);

        m_pMiniMap = Require<MiniMapStatic>("map");
        m_pStMapName = Require<UILabel>("miniMapName_Label");
        m_pStPos = Require<UILabel>("minimapzone");
        m_pStSize = Require<UIToggle>("sizebtn");
        var rect = Require<UIWidget>("MapRect");
        if (m_pMiniMap is { } map)
        {
            if (rect is not null)
            {
                rect.GameObject.SetActive(false);
                map.m_nRadius = rect.Width / 2f;
                map.m_ptCenterClient = new Vector2(rect.Width / 2f, rect.Height / 2f) - map.m_ptClient;
            }
            foreach (var (kind, template, pool) in Pools) map.SetElementImg(kind, Require<UISprite>(template), pool);
            map.SetDestMarkImg(Require<UISprite>("mark"));
            for (int n = 1; n <= 9; n++)
                map.SetElementShow((EMiniMapElement)n, GameSet.Instance.GetBool(EGameSettings.MM_ShowNatuRes + n - 1));
        }
        m_pWndMaxSize.SetActive(false);
        m_pWndSet?.ShowWnd(false);
        if (m_pStMapName is not null) UIEventListener.Get(m_pStMapName.GameObject).Click += _ =>
            TGameMessage.Broadcast(GameEventType.OpenCloseMapWndEvent, new tagOpenCloseMapWndEvent { bWorldMap = false });
        if (m_pStSize is not null) m_pStSize.Changed += t => { if (m_pMiniMap is not null) m_pMiniMap.GameObject.SetActive(t.Value); };

        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
        TGameMessage.AddListener<tagEnterMapAreaEvent>(GameEventType.MapEvent_EnterArea, _ => ResetMapData());
        TGameMessage.AddListener<tagLeaveMapAreaEvent>(GameEventType.MapEvent_LeaveArea, _ => ResetMapData());
        TGameMessage.AddListener<tagSetFlagEvent>(GameEventType.SetFlagEvent,
            e => m_pMiniMap?.ShowDestMark(MapMgr.Instance.GetCurMapID(), new Vector2(e.x, e.z)));
        TGameMessage.AddListener<tagMouseMoveFinishEvent>(GameEventType.MouseMoveFinishEvent, _ => m_pMiniMap?.CloseDestMark());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.LoadFrameClose, _ => Show());
        TGameMessage.AddListener<tagScenePickEvent>(GameEventType.ScenePickEvent, _ => m_pMiniMap?.HideDestMark());
    }

    private void OnOpenMap(tagGameEvent e)
    {
        // Done before Show, so that the window appears with the new map's picture and label.
        ResetMapData();
        // Without a loading screen nothing says it closed: the map is there now.
        if (!GameFrameMgr.HasFrameClass(GameFrameType.LoadingFrame)) Show();
    }

    private void Show()
    {
        if (EngineObject.IsAlive(m_pWndMaxSize)) m_pWndMaxSize.SetActive(true);
    }

    /// <summary>Kind (n - 32 + 1) for the minimap settings 32 to 40; anything else is no kind.</summary>
    public static EMiniMapElement EGStoEMME(EGameSettings s) =>
        s is >= EGameSettings.MM_ShowNatuRes and <= EGameSettings.MM_ShowOtherPlayer
            ? (EMiniMapElement)(s - EGameSettings.MM_ShowNatuRes + 1) : EMiniMapElement.Nothing;

    /// <summary>The picture and rectangle of the map or of the display area the player stands in.</summary>
    public void ResetMapData()
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        var record = MapLogicData.Instance.FindMapLogicData(MapMgr.Instance.GetCurMapID());
        // Until the widget, the local player and the map's record all exist, the previous picture
        // and label stay as they are.
        if (m_pMiniMap is not { } map || lp is null || record is null) return;
        // Area messages come through here too, so entering or leaving an area clears the
        // destination mark even in the middle of a walk.
        map.HideDestMark();
        float radius = lp.Radius;
        var area = HudServices.FindArea(lp.Position, new Vector3(radius, 2f, radius), EMapArea.Display, EMapArea.Guild);
        var strings = StringTable.Instance;
        int level = lp.GetCurMapLevel();
        string label;
        // A nonzero MiniMapSize selects the area's own picture; otherwise the whole map is shown,
        // even inside a named area.
        if (area is not null && area.MiniMapSize != 0)
        {
            var c = area.Box.Center;
            var e = area.Box.Extents;
            // The longer side makes the region square. With centre (100, 50) and extents 30 and
            // 20, the side is 60 and the low corner (70, 20).
            float side = MathF.Max(e.X, e.Z) * 2;
            map.ResetMapData(new MiniMapStatic.tagMapData { vWorldPos = new Vector2(c.X - side / 2, c.Z - side / 2), vWorldSize = new Vector2(side, side) });
            map.SetColorTex(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", record.Name, area.ObjID));
            label = level >= 2 ? Format(strings["MapLev"], area.ViewName, level) : area.ViewName;
        }
        else
        {
            // The whole-map picture is taken to start at world (0, 0).
            map.ResetMapData(new MiniMapStatic.tagMapData { vWorldPos = Vector2.Zero, vWorldSize = MapSize(record) });
            map.SetColorTex(record.Name);
            // A level of 2 or more takes precedence over the area's name. The same MapLev pattern
            // serves both cases, with either the level or the area name as its second argument.
            if (level >= 2) label = Format(strings["MapLev"], record.ViewName, level);
            else if (area is null || string.IsNullOrEmpty(area.ViewName)) label = record.ViewName;
            else label = Format(strings["MapLev"], record.ViewName, area.ViewName);
        }
        if (m_pStMapName is not null) m_pStMapName.Text = label;
    }

    private static string Format(string pattern, object a, object b) => string.Format(CultureInfo.InvariantCulture, pattern, a, b);

    /// <summary>The map's size; the current map, when its size was not recorded, takes its scene's terrain's.</summary>
    public static Vector2 MapSize(tagMapLogicData record)
    {
        if (record.MapSize.X > 0 && record.MapSize.Y > 0) return record.MapSize;
        var map = MapMgr.Instance;
        // The loaded terrain belongs to the current map only, so it cannot stand in for another
        // map's record. World Z becomes the Y of the result.
        if (record.ID == map.GetCurMapID() && map.MapTerrain is { } t) return new Vector2(t.Size.X, t.Size.Z);
        // The size may still be zero here; WorldToMap then returns (0, 0) instead of dividing by
        // it.
        return record.MapSize;
    }

    public override void Update()
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null || m_pStPos is null) return;
        var now = ((int)lp.Position.X, (int)lp.Position.Z);
        if (now == m_ptLocalPlayerPos) return;
        m_ptLocalPlayerPos = now;
        // Formatted into characters the label copies (a walk changes them several times a second): no string for each step.
        // Each number is written by itself: the interpolated form boxes them in its first, unoptimised calls.
        Span<char> text = stackalloc char[32];
        if (!now.Item1.TryFormat(text, out int n, default, CultureInfo.InvariantCulture)) return;
        " : ".CopyTo(text[n..]);
        n += 3;
        if (now.Item2.TryFormat(text[n..], out int m, default, CultureInfo.InvariantCulture)) m_pStPos.SetText(text[..(n + m)]);
    }

    /// <summary>
    /// True even while the window object is inactive, so it does not tell whether the minimap is on
    /// screen.
    /// </summary>
    public override bool IsVisible() => true;

    public override bool EscCancel() => false;

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        // Only empties the widget's table of pools; the sprite copies are children of the widget
        // and go with the window destroyed next.
        m_pMiniMap?.Destroy();
        if (EngineObject.IsAlive(m_pWndMaxSize)) EngineObject.Destroy(m_pWndMaxSize);
        m_pWndMaxSize = null;
    }
}
