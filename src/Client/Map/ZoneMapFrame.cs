/*
 * Builds the large map window once in Initialize and then lets bus events and its buttons drive
 * it. SetShowMap is the central path: it refills the area list, picks an index into it, lets
 * ResetMapData set the picture, world rectangle and title, and has ReBuidMarksTree remake the list
 * of marks. A list entry finds its mark again through the id in its label's object name,
 * m_mapMarkIndex and the map id held by m_pStZoneMap, so these three must describe the same map.
 * Handlers that use coordinates of the player's map check ShowsCurrentMap first.
 */
using System.Globalization;
using System.Numerics;
using Client.Data;
using Client.Hud;
using Client.Message;
using Client.Roles;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Client.Map;

using Client.Frames;

/// <summary>
/// The large map window: the whole picture of a map (or of the display area the player stands in),
/// its NPCs, quest NPCs, party, the player's arrow and destination marks, and the list of the map's
/// named marks, whose entries show a mark's points or walk the player to it. A world-map picture can
/// replace the map. It also hides a building's roof while the player stands under it. Toggled by the
/// minimap's name label and the map hotkey.
/// </summary>
public sealed class ZoneMapFrame : GameFrame
{
    public const string LayoutName = "MapsWnd_Container";
    public const int MarkPoints = 10;

    /// <summary>
    /// Initialize hands each row to the map widget, looking the template up by name among the
    /// layout's components, so a renamed sprite in the layout must be renamed here too.
    /// </summary>
    public static readonly (EMiniMapElement Kind, string Template, int Pool)[] Pools =
    [
        (EMiniMapElement.LocalPlayer, "playermark_Sprite", 1), (EMiniMapElement.Teammate, "partymark_Sprite", 10),
        (EMiniMapElement.AcceptQuestNPC, "npcdoable_Sprite", 60), (EMiniMapElement.CompleteQuestNPC, "npcfinish_Sprite", 60),
        (EMiniMapElement.NPC, "npc_Sprite", 60),
    ];

    public GameObject? m_pWnd;
    public UIButton? m_pBnClose;
    public UIWidget? m_pStWoldMap;
    public ZoneMapStatic? m_pStZoneMap;
    public UILabel? m_pEbShowName;
    public UIGrid? m_pTreeMark;
    public GameObject? m_pMonterNameTemplate;
    public UIToggle? m_pShowName;
    /// <summary>
    /// Areas of the map last passed to ReBuidAreaList; m_nShowAreaIndex and GetCurAreaIndex count
    /// positions in this list, so an index means nothing after a refill for another map.
    /// </summary>
    public readonly List<tagMapShowAreaData> m_vecZoneMapArea = new();
    public readonly List<tagZoneMapShow> m_vecZoneMapShow = new();
    /// <summary>
    /// Position in m_vecZoneMapArea of the area shown, or -1 for a whole map or the world map.
    /// </summary>
    public int m_nShowAreaIndex = -1;
    /// <summary>
    /// Mark id to its place in the zone-map record: the mark list's index first, then the index
    /// within that list.
    /// </summary>
    public readonly Dictionary<int, tagMarkIndex> m_mapMarkIndex = new();

    public override void Initialize()
    {
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // Without a layout nothing is subscribed, and Open, SetShowMap and ResetMapData return
        // early because they test the window first.
        if (m_pWnd is null) return;
        m_pWnd.Transform.LocalPosition = m_pWnd.Transform.LocalPosition with { X = 0 };
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, GetComponent<UIPanel>("maps_marklist_Scroll View"));

        m_pBnClose = Require<UIButton>("Close_Button");
        m_pStWoldMap = Require<UIWidget>("worldmap");
        m_pStZoneMap = Require<ZoneMapStatic>("maps");
        m_pEbShowName = Require<UILabel>("MapName");
        m_pTreeMark = Require<UIGrid>("Grid");
        m_pShowName = Require<UIToggle>("NameCheck");
        // Set before Changed is hooked up below, so this reset does not reach OnShowNameChange.
        if (m_pShowName is not null) m_pShowName.Value = false;
        m_pMonterNameTemplate = Require<GameObject>("monsterName_Button");
        if (m_pMonterNameTemplate is not null)
        {
            // The template is kept apart from the list and inactive. ReBuidMarksTree destroys all
            // the grid's children, so a template left among them would be lost at the first
            // rebuild, and Destroy has to remove it separately.
            FrameRoot.AddToUIRoot(m_pMonterNameTemplate);
            m_pMonterNameTemplate.SetActive(false);
        }
        Require<GameObject>("markback_Sprite")?.SetActive(false);
        if (m_pStZoneMap is { } map)
        {
            foreach (var (kind, template, pool) in Pools) map.SetElementImg(kind, Require<UISprite>(template), pool);
            map.SetDestMarkImg(Require<UISprite>("mark_Sprite"));
            map.SetNpcNameLabel(Require<UILabel>("npcname_Label"), ZoneMapStatic.NameCount);
        }
        if (m_pBnClose is not null) m_pBnClose.Clicked += _ => OnBtnClose();
        if (m_pShowName is not null) m_pShowName.Changed += t => OnShowNameChange(t.Value);

        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, _ => SetShowMap(MapMgr.Instance.GetCurMapID()));
        TGameMessage.AddListener<tagEnterMapAreaEvent>(GameEventType.MapEvent_EnterArea,
            e => { FollowArea(); if (e.eAreaType == EMapArea.Roof) ShowRoof(e.roof, false); });
        TGameMessage.AddListener<tagLeaveMapAreaEvent>(GameEventType.MapEvent_LeaveArea,
            e => { FollowArea(); if (e.eAreaType == EMapArea.Roof) ShowRoof(e.roof, true); });
        TGameMessage.AddListener<tagChangeMapAreaEvent>(GameEventType.MapEvent_ChangeArea, OnChangeArea);
        // The event's x and z are coordinates on the player's map, so the mark is set only while
        // that map is the one shown; on another map's picture it would point at an unrelated
        // place.
        TGameMessage.AddListener<tagSetFlagEvent>(GameEventType.SetFlagEvent,
            e => { if (ShowsCurrentMap) m_pStZoneMap?.ShowDestMark(MapMgr.Instance.GetCurMapID(), new Vector2(e.x, e.z)); });
        TGameMessage.AddListener<tagMouseMoveEvent>(GameEventType.MouseMoveEvent,
            e => { if (ShowsCurrentMap) m_pStZoneMap?.ShowDestMark(MapMgr.Instance.GetCurMapID(), new Vector2(e.end.X, e.end.Z)); });
        TGameMessage.AddListener<tagOpenCloseMapWndEvent>(GameEventType.OpenCloseMapWndEvent, e => { if (IsVisible()) Close(); else Open(e.bWorldMap); });
        TGameMessage.AddListener<tagMouseMoveFinishEvent>(GameEventType.MouseMoveFinishEvent, _ => m_pStZoneMap?.CloseDestMark());

        // SwithToWorldMap takes its title from this list. A current map that is not of the normal
        // type, or has no name, is missing here and leaves the title as it was.
        foreach (var d in MapLogicData.Instance.GetDataMap().Values)
            if (d.MapType == EMapType.EMT_Normal && !string.IsNullOrEmpty(d.Name))
                m_vecZoneMapShow.Add(new tagZoneMapShow { dwMapID = d.ID, strShowName = d.ViewName });
        // IsVisible reads the active flag, so starting inactive makes the first toggle event open
        // the window.
        m_pWnd.SetActive(false);
    }

    /// <summary>
    /// Compares map ids only. It says nothing about whether the window is open, and is false when
    /// the map widget is missing.
    /// </summary>
    private bool ShowsCurrentMap => m_pStZoneMap is { } map && map.m_dwCurShowMapID == MapMgr.Instance.GetCurMapID();

    /// <summary>
    /// Runs on entering or leaving an area of any type, so the picture changes between a display
    /// area and the whole map as the player walks. Another map the user is looking at is left
    /// alone.
    /// </summary>
    private void FollowArea()
    {
        if (ShowsCurrentMap) SetShowMap(MapMgr.Instance.GetCurMapID());
    }

    private void OnChangeArea(tagChangeMapAreaEvent e)
    {
        if (e.eAreaType == EMapArea.Roof) ShowRoof(e.roof, true);
    }

    /// <summary>
    /// The event carries the roof as a plain object; null, another type or an already destroyed
    /// object is ignored.
    /// </summary>
    private static void ShowRoof(object? roof, bool show)
    {
        if (roof is GameObject go && EngineObject.IsAlive(go)) go.SetActive(show);
    }

    public override void Destroy()
    {
        base.Destroy();
        // Most handlers are lambdas that were not kept, so they cannot be named one by one for
        // removal; the listeners are dropped by owner instead.
        TGameMessage.RemoveThisAllListener(this);
        m_pStZoneMap?.Destroy();
        if (EngineObject.IsAlive(m_pMonterNameTemplate)) EngineObject.Destroy(m_pMonterNameTemplate);
        if (EngineObject.IsAlive(m_pWnd)) EngineObject.Destroy(m_pWnd);
        m_pWnd = null;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    /// <summary>
    /// Returns true only when there was an open window to close.
    /// </summary>
    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        Close();
        return true;
    }

    // ---------------------------------------------------------------- opening and closing

    public void Open(bool bWorldMap)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        if (bWorldMap) SwithToWorldMap();
        else SwithToZoneMap(MapMgr.Instance.GetCurMapID());
        m_pWnd.SetActive(true);
        ShowWnd(true);
    }

    public void Close()
    {
        HudServices.CloseNpcFrame();
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(false);
        // Both pictures go off with the window; the next Open turns on the one it needs through
        // SwithToZoneMap or SwithToWorldMap.
        m_pStWoldMap?.GameObject.SetActive(false);
        m_pStZoneMap?.GameObject.SetActive(false);
        m_pStZoneMap?.Close();
    }

    public void OnBtnClose() => Close();

    public void OnShowNameChange(bool value) => m_pStZoneMap?.SetShowNpcName(value);

    public void SwithToZoneMap(int dwMapID)
    {
        m_pStWoldMap?.GameObject.SetActive(false);
        m_pStZoneMap?.GameObject.SetActive(true);
        SetShowMap(dwMapID);
    }

    public void SwithToWorldMap()
    {
        m_nShowAreaIndex = -1;
        m_pStZoneMap?.GameObject.SetActive(false);
        // The marks belong to a single map, so their list is hidden here; SetShowMap turns it on
        // again.
        m_pTreeMark?.GameObject.SetActive(false);
        m_pStWoldMap?.GameObject.SetActive(true);
        int cur = MapMgr.Instance.GetCurMapID();
        foreach (var s in m_vecZoneMapShow)
            if (s.dwMapID == cur && m_pEbShowName is not null) { m_pEbShowName.Text = s.strShowName; break; }
    }

    // ---------------------------------------------------------------- the map shown

    public void SetShowMap(int dwMapID)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        // Must come before GetCurAreaIndex, which searches the list filled here, and before
        // ResetMapData, which reads the area from it.
        ReBuidAreaList(dwMapID);
        // The player's position only has meaning on the current map, so any other map is shown
        // whole.
        int index = dwMapID == MapMgr.Instance.GetCurMapID() ? GetCurAreaIndex() : -1;
        ResetMapData(dwMapID, index);
        ReBuidMarksTree(dwMapID);
        m_pTreeMark?.GameObject.SetActive(true);
    }

    public void ReBuidAreaList(int dwMapID) => MapLogicData.Instance.GetMapShowAreaList(dwMapID, m_vecZoneMapArea);

    /// <summary>
    /// Looks for a display area around the player, using a box sized by the player's radius, and
    /// matches it by ObjID against m_vecZoneMapArea. Gives -1 when there is no player, no such
    /// area, or the area is not in the list.
    /// </summary>
    public int GetCurAreaIndex()
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null) return -1;
        float r = lp.Radius;
        var area = HudServices.FindArea(lp.Position, new Vector3(r, 2f, r), EMapArea.Display, EMapArea.None);
        if (area is null) return -1;
        for (int i = 0; i < m_vecZoneMapArea.Count; i++)
            if (m_vecZoneMapArea[i].ObjID == area.ObjID) return i;
        return -1;
    }

    /// <summary>
    /// An unknown map id returns before anything changes, so the previous picture, title and map id
    /// stay.
    /// </summary>
    public void ResetMapData(int dwMapID, int nAreaID)
    {
        var record = MapLogicData.Instance.FindMapLogicData(dwMapID);
        if (!EngineObject.IsAlive(m_pWnd) || record is null || m_pStZoneMap is not { } map) return;
        map.HideDestMark();
        // Any index outside the list means the whole map and is stored as -1; with two areas,
        // index 2 is treated just like -1.
        if (nAreaID < 0 || nAreaID >= m_vecZoneMapArea.Count)
        {
            nAreaID = -1;
            map.ResetMapData(new MiniMapStatic.tagMapData { vWorldPos = Vector2.Zero, vWorldSize = MiniMapFrame.MapSize(record) });
            map.SetColorTex(record.Name);
            if (m_pEbShowName is not null) m_pEbShowName.Text = record.ViewName;
        }
        else
        {
            var a = m_vecZoneMapArea[nAreaID];
            var c = a.box.Center;
            var e = a.box.Extents;
            // Turns centre and half-size into lowest corner and full size on the X/Z plane: centre
            // (100, 50) with extents (20, 10) gives position (80, 40) and size (40, 20).
            map.ResetMapData(new MiniMapStatic.tagMapData { vWorldPos = new Vector2(c.X - e.X, c.Z - e.Z), vWorldSize = new Vector2(2 * e.X, 2 * e.Z) });
            // An area's picture is named after the map and the area's id, so map "city" with area
            // 7 uses "city_7".
            map.SetColorTex(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", record.Name, a.ObjID));
            if (m_pEbShowName is not null) m_pEbShowName.Text = a.Title;
        }
        map.SetCurShowMapID(dwMapID);
        m_nShowAreaIndex = nAreaID;
    }

    /// <summary>One entry per mark of the map's zone-map record, its label the mark's name and its object name the mark's id.</summary>
    public void ReBuidMarksTree(int dwMapID)
    {
        // Cleared before the early returns, so ids of the previous map cannot be resolved against
        // this one.
        m_mapMarkIndex.Clear();
        if (m_pTreeMark is null) return;
        var grid = m_pTreeMark.Transform;
        // Goes backwards because each immediate destroy shortens the child list. Destroying at
        // once also keeps the old entries out of the Reposition that follows.
        for (int i = grid.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(grid.GetChild(i).GameObject);
        var data = ZoneMapData.Instance.FindZoneMapData(dwMapID);
        if (data is null || data.MarkTypesList.Count == 0 || m_pMonterNameTemplate is null) { m_pTreeMark.Reposition(); return; }
        for (int i = 0; i < data.MarkTypesList.Count; i++)
        {
            var marks = data.MarkTypesList[i].MarksList;
            for (int j = 0; j < marks.Count; j++)
            {
                var mark = marks[j];
                var entry = TemplateInstantiator.Instantiate(m_pMonterNameTemplate, grid);
                entry.Name = string.Format(CultureInfo.InvariantCulture, "mark_{0}", mark.ID);
                // The template is inactive and a copy may start that way too, so each entry is
                // switched on explicitly.
                entry.SetActive(true);
                var label = entry.GetComponentInChildren<UILabel>(true);
                if (label is not null)
                {
                    label.Text = mark.Name;
                    // This name is data: MarkOf parses the id back out of it, and renaming the
                    // label's object would make clicks on the entry do nothing.
                    label.GameObject.Name = mark.ID.ToString(CultureInfo.InvariantCulture);
                }
                var listener = UIEventListener.Get(entry);
                listener.Press += (go, _) => OnSubitemClick(go);
                listener.DoubleClick += OnSubitemDoubleClick;
                // The third mark of the first list is stored as (0, 2). If an id occurs twice, the
                // later mark replaces the earlier one and both entries lead to it.
                m_mapMarkIndex[mark.ID] = new tagMarkIndex(i, j);
            }
        }
        m_pTreeMark.Reposition();
    }

    /// <summary>
    /// Goes from the label's object name to the id, then to the stored indices, then to the record
    /// of the map shown. Returns null if any step fails; the indices are checked against the lists
    /// again because the record is fetched anew.
    /// </summary>
    private tagMapMarkData? MarkOf(GameObject entry)
    {
        var label = entry.GetComponentInChildren<UILabel>(true);
        if (label is null || !int.TryParse(label.GameObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return null;
        if (!m_mapMarkIndex.TryGetValue(id, out var at) || m_pStZoneMap is null) return null;
        var data = ZoneMapData.Instance.FindZoneMapData(m_pStZoneMap.m_dwCurShowMapID);
        if (data is null || at.nType >= data.MarkTypesList.Count || at.nMask >= data.MarkTypesList[at.nType].MarksList.Count) return null;
        return data.MarkTypesList[at.nType].MarksList[at.nMask];
    }

    /// <summary>On every press and release of an entry: every point of its mark (up to ten) gets a destination mark.</summary>
    public void OnSubitemClick(GameObject entry)
    {
        if (MarkOf(entry) is not { } mark || m_pStZoneMap is not { } map) return;
        // Twelve points are cut to the first ten in a new list; with ten or fewer the mark's own
        // list is passed on, so the receiver must not alter it.
        var points = mark.vPos.Count > MarkPoints ? mark.vPos.GetRange(0, MarkPoints) : mark.vPos;
        map.ShowDestMark(map.m_dwCurShowMapID, points);
    }

    /// <summary>On the current map the player walks to the mark's first point; there is no route to another map.</summary>
    public void OnSubitemDoubleClick(GameObject entry)
    {
        if (MarkOf(entry) is not { } mark || !ShowsCurrentMap) return;
        AutoMoveTo(mark.GetFirstPostion());
    }

    /// <summary>Walks the player to a world point (x, z), stopping within 2 units.</summary>
    public void AutoMoveTo(Vector3 point) => m_pStZoneMap?.AutoMoveTo(point.X, point.Z, 2f);
}
