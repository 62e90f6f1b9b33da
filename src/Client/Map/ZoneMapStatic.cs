/*
 * Redraws the zone map each frame and turns pointer positions back into world positions. Update
 * runs the base update and then Draw, which converts world X and Z to picture points with
 * WorldToMap; DrawImg and DrawName then scale those points to the widget. Input goes the other
 * way: PointToMap yields a picture point and MapToWorld a world point, used for the hover tip and
 * for walking. NPCs, quest marks and the player's arrow appear only when the shown map is the
 * current one, while party members and destination marks are matched to the shown map by their own
 * map ids.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Data;
using Client.Hud;
using Client.Roles;
using Client.UI;
using Engine.Core;
using Engine.UI;

namespace Client.Map;

/// <summary>
/// The zone map's map widget: the whole picture of the shown map scaled to the widget, with the map's
/// NPCs (icons and, when asked, names), the quest NPCs, the party, the player's arrow and blinking
/// destination marks. It reuses the minimap's picture, transform, pools, marks and walking.
/// </summary>
public class ZoneMapStatic : MiniMapStatic
{
    public const int NameCount = 50;

    /// <summary>
    /// The local player's place in picture coordinates, recomputed by each Draw that gets past its
    /// early return; the arrow uses it only when the shown map is the current one.
    /// </summary>
    public Vector2 m_ptLP;
    public int m_dwCurShowMapID = -1;
    /// <summary>
    /// Label pool filled once by SetNpcNameLabel. NameCount only sets the starting capacity; the
    /// number of labels comes from that method's count argument.
    /// </summary>
    public readonly List<UILabel> m_NameList = new(NameCount);
    /// <summary>
    /// Next free label, and so also the number of names drawn so far in this frame. Draw must reset
    /// it before the first DrawName.
    /// </summary>
    public int NameIndex;
    public bool m_boShowNpcName;

    /// <summary>
    /// Type ids of NPCs with HideIcon set, rebuilt by each Draw on the current map so that the
    /// accept-quest marks can skip them.
    /// </summary>
    private readonly HashSet<int> _hidden = new();
    private readonly StringBuilder _hover = new(128);

    public ZoneMapStatic() => boChildUpdate = true;

    public void SetCurShowMapID(int id) => m_dwCurShowMapID = id;
    public int GetCurShowMapID() => m_dwCurShowMapID;
    public void SetShowNpcName(bool val) => m_boShowNpcName = val;

    /// <summary>Makes the name labels: count hidden copies of the template under the widget.</summary>
    public void SetNpcNameLabel(UILabel? template, int count)
    {
        // A filled pool is left as it is, so a second call has no effect until Destroy has emptied
        // the list.
        if (template is null || m_NameList.Count > 0) return;
        for (int i = 0; i < count; i++)
        {
            var go = Engine.Assets.TemplateInstantiator.Instantiate(template.GameObject, Transform);
            go.SetActive(false);
            m_NameList.Add(go.GetComponent<UILabel>()!);
        }
        template.GameObject.SetActive(false);
    }

    public override void Destroy()
    {
        base.Destroy();
        // Emptying the list also lets SetNpcNameLabel fill it again, as that method does nothing
        // while labels are listed.
        m_NameList.Clear();
    }

    public void CalcNamePostion() { }

    protected override void Update()
    {
        base.Update();
        Draw();
    }

    private void Draw()
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        // Leaving before BeginFrame keeps the sprites and labels of the last drawn frame as they
        // were.
        if (m_pColorTex is null || lp is null) return;
        RefreshRect();
        if (m_pTexture is not null) m_pTexture.UVRect = new Vector4(0, 0, 1, 1);
        m_ptLP = WorldToMap(lp.Position.X, lp.Position.Z);
        BeginFrame();
        NameIndex = 0;
        _hidden.Clear();
        int curMap = MapMgr.Instance.GetCurMapID();
        bool current = m_dwCurShowMapID == curMap;
        if (current)
        {
            foreach (var n in HudServices.MapNpcs())
            {
                var proto = CreatureData.Instance.FindNpcData(n.TypeID);
                if (proto is null) continue;
                var p = WorldToMap(n.Position.X, n.Position.Z);
                // This loop has to finish before the accept-quest loop reads _hidden. The
                // complete-quest loop does not consult the set, so those marks appear even for a
                // type listed here.
                if (n.HideIcon) _hidden.Add(n.TypeID);
                else DrawElement(EMiniMapElement.NPC, p, 0);
                if (!n.HideLabel && m_boShowNpcName) DrawName(p, proto.Name);
            }
            foreach (int id in HudServices.AcceptNpcs())
                if (!_hidden.Contains(id))
                    foreach (var pos in HudServices.NpcPositions(id)) DrawElement(EMiniMapElement.AcceptQuestNPC, WorldToMap(pos.X, pos.Z), 0);
            foreach (int id in HudServices.CompleteNpcs())
                foreach (var pos in HudServices.NpcPositions(id)) DrawElement(EMiniMapElement.CompleteQuestNPC, WorldToMap(pos.X, pos.Z), 0);
        }
        // Outside the current-map branch, so teammates standing on another map show up while that
        // map is being viewed.
        foreach (var m in HudServices.Party())
            if (m.MapID == m_dwCurShowMapID) DrawElement(EMiniMapElement.Teammate, WorldToMap(m.X, m.Z), 0);
        if (m_ShowDestMark && m_DestMarkMapID == m_dwCurShowMapID) DrawDestMarks(0.01f, 0.5f, atOrAbove: false);
        if (current) DrawElement(EMiniMapElement.LocalPlayer, m_ptLP, 45 - lp.GetYaw());
        EndFrame();
        // Labels used in an earlier frame but not in this one are switched off: after 8 names and
        // then 5, indices 5 to 7 are hidden.
        for (int i = NameIndex; i < m_NameList.Count; i++)
            if (m_NameList[i].GameObject.ActiveSelf) m_NameList[i].GameObject.SetActive(false);
        // Rebuilds the tip even when the pointer rests, since NPCs and teammates can move beneath
        // it.
        if (boHaveHover) OnMouseMove();
    }

    protected override void PoolExhausted(EMiniMapElement kind, int size) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} image array count({1}) not enough", kind, size));

    /// <summary>Places a sprite at its share of the widget; one that would not fit inside stays hidden.</summary>
    public override void DrawImg(UISprite sprite, Vector2 p, Color colour, float rotation)
    {
        float W = PictureWidth, H = PictureHeight;
        // Picture units become widget units: with a picture 1024 wide and a widget 512 wide, X 256
        // becomes 128.
        var q = new Vector2(p.X * ptSize.X / W, p.Y * ptSize.Y / H);
        // The point is one corner of the sprite, so its full size must fit: in a widget 512 wide,
        // a sprite 32 wide at 490 would reach 522 and is hidden.
        if (q.X < 0 || q.Y < 0 || q.X + sprite.Width > ptSize.X || q.Y + sprite.Height > ptSize.Y)
        {
            if (sprite.GameObject.ActiveSelf) sprite.GameObject.SetActive(false);
            return;
        }
        // Subtracting the height moves Y from the range 0 to height into minus height to 0.
        Place(sprite, new Vector3(q.X, q.Y - ptSize.Y, 0), colour, rotation);
    }

    /// <summary>Shows a name at a picture point with the next free label.</summary>
    public void DrawName(Vector2 p, string strName)
    {
        // When the labels run out, further names are dropped without a warning.
        if (NameIndex >= m_NameList.Count) return;
        float W = PictureWidth, H = PictureHeight;
        var label = m_NameList[NameIndex++];
        // Same scaling as DrawImg, raised by the label's own height; there is no bounds test, so a
        // name near the edge is still shown.
        label.Transform.LocalPosition = new Vector3(p.X * ptSize.X / W, p.Y * ptSize.Y / H - ptSize.Y + label.Height, 0);
        label.Text = strName;
        if (!label.GameObject.ActiveSelf) label.GameObject.SetActive(true);
    }

    public override Vector2 PointToMap(Vector2 s)
    {
        RefreshRect();
        float W = PictureWidth, H = PictureHeight;
        // Avoids dividing by zero when the rectangle has no area; callers get the picture's origin
        // and no sign of failure.
        if (m_ptSize.X <= 0 || m_ptSize.Y <= 0) return Vector2.Zero;
        return new Vector2((s.X - m_ptView.X) * W / m_ptSize.X, (s.Y - m_ptView.Y) * H / m_ptSize.Y);
    }

    public override Vector2 UISizeToMap(Vector2 v)
    {
        // Scales a length, not a position, so m_ptView is not subtracted: 10 units on a rectangle
        // 200 wide give 50 on a picture 1000 wide. The rectangle is not refreshed here, so the
        // last known size counts.
        float W = PictureWidth, H = PictureHeight;
        if (m_ptSize.X <= 0 || m_ptSize.Y <= 0) return Vector2.Zero;
        return new Vector2(v.X * W / m_ptSize.X, v.Y * H / m_ptSize.Y);
    }

    /// <summary>On the current map the player walks to the point under the pointer; there is no route to another map.</summary>
    public override void OnTextureDoubleClick()
    {
        if (m_pColorTex is null || m_dwCurShowMapID != MapMgr.Instance.GetCurMapID()) return;
        var w = MapToWorld(PointToMap(PointerScreen));
        // The second component of w is the world Z, matching the X and Z pair given to WorldToMap.
        AutoMoveTo(w.X, w.Y, 0.5f);
    }

    protected override void OnMouseMove()
    {
        var screen = PointerScreen;
        var w = MapToWorld(PointToMap(screen));
        _hover.Clear();
        // The casts cut toward zero, so -3.7 reads as -3.
        _hover.Append(string.Format(CultureInfo.InvariantCulture, "{0} : {1}", (int)w.X, (int)w.Y));
        if (m_dwCurShowMapID == MapMgr.Instance.GetCurMapID())
        {
            foreach (var n in HudServices.MapNpcs())
                if (CreatureData.Instance.FindNpcData(n.TypeID) is { } proto
                    && IsMousePoint(EMiniMapElement.NPC, new Vector2(n.Position.X, n.Position.Z), screen))
                    _hover.Append('\n').Append("[b]").Append(ChatMarkup.EscapePlayerText(proto.Name)).Append("[/b]");
            var strings = StringTable.Instance;
            foreach (int id in HudServices.AcceptNpcs())
                if (CreatureData.Instance.FindNpcData(id) is not null)
                    foreach (var pos in HudServices.NpcPositions(id))
                        if (IsMousePoint(EMiniMapElement.AcceptQuestNPC, new Vector2(pos.X, pos.Z), screen))
                            foreach (var q in HudServices.AcceptQuestNames(id)) _hover.Append('\n').Append(q).Append(strings["NPCTalk_AcceptOption"]);
            foreach (int id in HudServices.CompleteNpcs())
                if (CreatureData.Instance.FindNpcData(id) is not null)
                    foreach (var pos in HudServices.NpcPositions(id))
                        if (IsMousePoint(EMiniMapElement.CompleteQuestNPC, new Vector2(pos.X, pos.Z), screen))
                            foreach (var q in HudServices.CompleteQuestNames(id)) _hover.Append('\n').Append(q).Append(strings["NPCTalk_CompleteOption"]);
        }
        foreach (var m in HudServices.Party())
            if (m.MapID == m_dwCurShowMapID && IsMousePoint(EMiniMapElement.Teammate, new Vector2(m.X, m.Z), screen))
                _hover.Append('\n').Append(ChatMarkup.EscapePlayerText(m.Name));
        HudServices.ShowTip(_hover.ToString(), Engine.UI.UICamera.LastHitPosition);
        // Draw reads this flag and calls the method again on the next frame.
        boHaveHover = true;
    }
}
