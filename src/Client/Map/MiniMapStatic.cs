using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Common;
using Client.Data;
using Client.Hud;
using Client.Message;
using Client.Roles;
using Client.Startup;
using Client.UI;
using Engine.Assets;
using Engine.Scene;
using Engine.Scene3D;
using Engine.UI;

namespace Client.Map;

/// <summary>
/// The minimap's map widget: the map's picture (drawn turned by 45 degrees) shown through a circular
/// view centred on the local player, with pooled sprites for the roles, the party, the player's arrow
/// and the blinking destination marks. Its origin is its top-left corner; picture points have y up.
/// Hovering lists what is under the pointer, a right click puts the position into chat, a double
/// click walks the player there. The zone map's widget derives from it.
/// </summary>
public class MiniMapStatic : UISprite, IUIEventHandler
{
    /// <summary>The world rectangle the picture shows: its low corner (x, z) and its extent.</summary>
    public sealed class tagMapData
    {
        public Vector2 vWorldPos;
        public Vector2 vWorldSize;
    }

    public const int DestMarkCount = 10;
    /// <summary>The destination marks blink one step when more than this many ms have passed.</summary>
    public const int BlinkTick = 20;
    public const string PicturePath = "data/local/zhCN/map/{0}";
    private const float Angle = -45f * MathF.PI / 180f;

    public UITexture? m_pTexture;
    public Image? m_pColorTex;
    public readonly Dictionary<EMiniMapElement, List<UISprite>> m_pElementImg = new();
    public readonly bool[] m_bElementShow = new bool[(int)EMiniMapElement.Nothing];
    public readonly int[] m_bElementIndex = new int[(int)EMiniMapElement.Nothing];
    public tagMapData m_MapData = new();
    public bool m_ShowDestMark;
    public int m_DestMarkMapID = -1;
    public readonly DestPoint[] DestPointList = new DestPoint[DestMarkCount];
    public int DestMarkTicks;
    public Vector2 m_ptCenterClient;
    public float m_nRadius;
    public Vector2 m_ptMapCenter;
    public float m_fZoom = 0.8f;
    public Vector2 m_ptClient;
    public Vector2 m_ptView;
    public Vector2 m_ptSize;
    public Vector2 ptSize;
    public bool boHaveHover;
    /// <summary>A derived widget does its own per-frame work.</summary>
    protected bool boChildUpdate;

    private readonly List<Role> _late = new(8);
    private readonly StringBuilder _hover = new(64);

    public MiniMapStatic()
    {
        for (int i = 0; i < m_bElementShow.Length; i++) m_bElementShow[i] = i != (int)EMiniMapElement.OtherPlayer;
        for (int i = 0; i < DestPointList.Length; i++) DestPointList[i] = new DestPoint();
    }

    /// <summary>Screen pixels per UI unit.</summary>
    protected static float ZoneScale => ClientMain.Instance is { } m && m.MapZoneScale > 0 ? m.MapZoneScale : 1f;

    public int PictureWidth => m_pColorTex?.Width ?? 0;
    public int PictureHeight => m_pColorTex?.Height ?? 0;

    protected override void Start()
    {
        base.Start();
        FindTexture();
    }

    private void FindTexture()
    {
        if (m_pTexture is not null) return;
        for (int i = 0; i < Transform.ChildCount && m_pTexture is null; i++)
            m_pTexture = Transform.GetChild(i).GameObject.GetComponent<UITexture>();
    }

    protected override void Update()
    {
        base.Update();
        if (boChildUpdate) return;
        DrawView();
    }

    /// <summary>Empties the pools' map.</summary>
    public virtual void Destroy() => m_pElementImg.Clear();

    // ---------------------------------------------------------------- transforms

    /// <summary>The picture point of a world point (x, z).</summary>
    public Vector2 WorldToMap(float x, float z)
    {
        float W = PictureWidth, H = PictureHeight;
        var size = m_MapData.vWorldSize;
        if (W <= 0 || H <= 0 || size.X == 0 || size.Y == 0) return Vector2.Zero;
        float u = (x - m_MapData.vWorldPos.X) / size.X * W - W / 2;
        float v = H / 2 - (z - m_MapData.vWorldPos.Y) / size.Y * H;
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        return new Vector2(W / 2 + u * c - v * s, H / 2 - (u * s + v * c));
    }

    /// <summary>The world point (x, z) of a picture point: the exact inverse of <see cref="WorldToMap"/>.</summary>
    public Vector2 MapToWorld(Vector2 p)
    {
        float W = PictureWidth, H = PictureHeight;
        if (W <= 0 || H <= 0) return Vector2.Zero;
        float u1 = p.X - W / 2, v1 = H / 2 - p.Y;
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        float u = u1 * c + v1 * s, v = v1 * c - u1 * s;
        var size = m_MapData.vWorldSize;
        return new Vector2(m_MapData.vWorldPos.X + (u + W / 2) / W * size.X, m_MapData.vWorldPos.Y + (H / 2 - v) / H * size.Y);
    }

    /// <summary>The picture point under a screen point (pixels, y up).</summary>
    public virtual Vector2 PointToMap(Vector2 s)
    {
        float scale = ZoneScale;
        return m_ptMapCenter + (s - m_ptView - m_ptCenterClient * scale) * m_fZoom / scale;
    }

    /// <summary>A size in UI units as picture pixels.</summary>
    public virtual Vector2 UISizeToMap(Vector2 v) => v * m_fZoom;

    /// <summary>The pointer's screen point (pixels, y up) in the same measure as <see cref="m_ptView"/>.</summary>
    public static Vector2 PointerScreen => UICamera.LastHitPosition * ZoneScale;

    /// <summary>Refreshes the widget's size and screen place.</summary>
    protected void RefreshRect()
    {
        ptSize = new Vector2(Width, Height);
        float scale = ZoneScale;
        m_ptSize = ptSize * scale;
        var r = WorldRect;
        // The top-left corner's screen point, less the height: the lower-left corner.
        m_ptView = new Vector2(r.X, r.W) * scale - new Vector2(0, m_ptSize.Y);
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>Makes the pool of a kind: count hidden copies of the template under the widget; the template is hidden.</summary>
    public void SetElementImg(EMiniMapElement kind, UISprite? template, int count)
    {
        if (template is null || m_pElementImg.ContainsKey(kind)) return;
        var pool = new List<UISprite>(count);
        for (int i = 0; i < count; i++) pool.Add(Copy(template));
        m_pElementImg[kind] = pool;
        template.GameObject.SetActive(false);
    }

    /// <summary>Makes the ten destination marks from a template.</summary>
    public void SetDestMarkImg(UISprite? template)
    {
        if (template is null) return;
        foreach (var d in DestPointList) d.DestMarkSprite ??= Copy(template);
        template.GameObject.SetActive(false);
    }

    private UISprite Copy(UISprite template)
    {
        var go = TemplateInstantiator.Instantiate(template.GameObject, Transform);
        go.SetActive(false);
        return go.GetComponent<UISprite>()!;
    }

    /// <summary>Loads the picture "data/local/zhCN/map/{name}" and shows it; a missing picture draws nothing.</summary>
    public void SetColorTex(string name)
    {
        FindTexture();
        var path = string.Format(CultureInfo.InvariantCulture, PicturePath, name);
        m_pColorTex = CursorImage.From(ResMgr.GetTexture2DAsset(path), path);
        if (m_pTexture is not null)
        {
            m_pTexture.Texture = m_pColorTex;
            m_pTexture.GameObject.SetActive(m_pColorTex is not null);
        }
    }

    public void SetElementShow(EMiniMapElement kind, bool show) { if (kind is >= 0 and < EMiniMapElement.Nothing) m_bElementShow[(int)kind] = show; }
    public bool GetElementShow(EMiniMapElement kind) => kind is >= 0 and < EMiniMapElement.Nothing && m_bElementShow[(int)kind];
    public void SetZoom(float zoom) => m_fZoom = zoom;
    public float GetZoom() => m_fZoom;
    public void ResetMapData(tagMapData data) => m_MapData = data;

    /// <summary>The view's radius and centre from a widget that sizes it.</summary>
    public void SetMapRect(Vector4 rect)
    {
        m_nRadius = (rect.Z - rect.X) / 2;
        m_ptCenterClient = new Vector2((rect.X + rect.Z) / 2, (rect.Y + rect.W) / 2) - m_ptClient;
    }

    // ---------------------------------------------------------------- the view

    private void DrawView()
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (m_pColorTex is null || lp is null) return;
        RefreshRect();
        float W = PictureWidth, H = PictureHeight;
        m_ptMapCenter = WorldToMap(lp.Position.X, lp.Position.Z);
        int r = (int)(m_nRadius * m_fZoom);
        m_ptMapCenter.X = Math.Clamp(m_ptMapCenter.X, r, Math.Max(r, W - r));
        m_ptMapCenter.Y = Math.Clamp(m_ptMapCenter.Y, r, Math.Max(r, H - r));
        if (m_pTexture is not null)
        {
            var low = m_ptMapCenter - m_fZoom * m_ptCenterClient;
            var size = m_fZoom * ptSize;
            // The texture widget measures v from the top; picture points have y up.
            m_pTexture.UVRect = new Vector4(low.X / W, 1 - (low.Y + size.Y) / H, size.X / W, size.Y / H);
        }

        BeginFrame();
        int curMap = MapMgr.Instance.GetCurMapID();
        var team = WorldPorts.Get<IParty>();
        _late.Clear();
        foreach (var role in RoleMgr.Instance.m_roleMap.Values)
        {
            if (team.IsTeammate(role.ID) || !role.IsAttributeInited()) continue;
            var kind = GetElementType(role);
            if (kind is EMiniMapElement.LocalPlayer or EMiniMapElement.Nothing) continue;
            if (kind is EMiniMapElement.Nest or EMiniMapElement.Boss) { _late.Add(role); continue; }
            DrawElement(kind, WorldToMap(role.Position.X, role.Position.Z), 0);
        }
        foreach (var role in _late) DrawElement(GetElementType(role), WorldToMap(role.Position.X, role.Position.Z), 0);
        foreach (var m in HudServices.Party())
            if (m.MapID == curMap) DrawElement(EMiniMapElement.Teammate, WorldToMap(m.X, m.Z), 0);
        if (m_ShowDestMark && m_DestMarkMapID == curMap) DrawDestMarks(0.02f, 0.3f, atOrAbove: true);
        DrawElement(EMiniMapElement.LocalPlayer, WorldToMap(lp.Position.X, lp.Position.Z), 45 - lp.GetYaw());
        EndFrame();
        if (boHaveHover) OnMouseMove();
        if (!HudServices.LocalPlayerMoving()) HideDestMark();
    }

    /// <summary>Every kind's counter returns to 0.</summary>
    protected void BeginFrame() => Array.Clear(m_bElementIndex);

    /// <summary>Every pooled sprite beyond its kind's counter is hidden.</summary>
    protected void EndFrame()
    {
        foreach (var (kind, pool) in m_pElementImg)
            for (int i = m_bElementIndex[(int)kind]; i < pool.Count; i++)
                if (pool[i].GameObject.ActiveSelf) pool[i].GameObject.SetActive(false);
    }

    /// <summary>
    /// One blink step when more than 20 ms have passed (alpha up by step, back to reset once past 1
    /// or, with atOrAbove, once it reaches 1), then every open mark drawn in its colour.
    /// </summary>
    protected void DrawDestMarks(float step, float reset, bool atOrAbove)
    {
        int now = Tools.RunTicks;
        if (now - DestMarkTicks > BlinkTick)
        {
            DestMarkTicks = now;
            foreach (var d in DestPointList)
            {
                if (!d.boOpen) continue;
                float a = d.DestMarkColor.A + step;
                if (atOrAbove ? a >= 1 : a > 1) a = reset;
                d.DestMarkColor = d.DestMarkColor with { A = a };
            }
        }
        foreach (var d in DestPointList)
            if (d.boOpen && d.DestMarkSprite is { } s) DrawImg(s, WorldToMap(d.DestMark.X, d.DestMark.Y), d.DestMarkColor, 0);
    }

    /// <summary>The kind of mark a role gets.</summary>
    public static EMiniMapElement GetElementType(Role role)
    {
        if (role is LocalPlayer) return EMiniMapElement.LocalPlayer;
        if (role is Player) return WorldPorts.Get<IParty>().IsTeammate(role.ID) ? EMiniMapElement.Teammate : EMiniMapElement.OtherPlayer;
        if (role is NPC npc && npc.GetType() == typeof(NPC) && npc.Proto is { } proto)
        {
            if (proto.Type == ECreatureType.ECT_NPC)
            {
                if (HudServices.IsAcceptNPC(proto.Index)) return EMiniMapElement.AcceptQuestNPC;
                if (HudServices.IsCompleteNPC(proto.Index)) return EMiniMapElement.CompleteQuestNPC;
                return EMiniMapElement.NPC;
            }
            if (proto.Type == ECreatureType.ECT_Monster)
                return npc.GetEliteLevel() switch
                {
                    ERank.ER_Elite or ERank.ER_Rare => EMiniMapElement.Nest,
                    ERank.ER_Unique => EMiniMapElement.Boss,
                    _ => EMiniMapElement.Monster,
                };
        }
        return EMiniMapElement.Nothing;
    }

    /// <summary>Places the next sprite of a kind's pool, whether or not it falls in the view; nothing once the pool is used up.</summary>
    public virtual void DrawElement(EMiniMapElement kind, Vector2 p, float rotation)
    {
        if (!GetElementShow(kind) || !m_pElementImg.TryGetValue(kind, out var pool)) return;
        ref int n = ref m_bElementIndex[(int)kind];
        if (n >= pool.Count) { PoolExhausted(kind, pool.Count); return; }
        DrawImg(pool[n], p, Color.White, rotation);
        n++;
    }

    /// <summary>A kind has no sprite left this frame.</summary>
    protected virtual void PoolExhausted(EMiniMapElement kind, int size) { }

    /// <summary>Places one sprite at a picture point, shown only when it lies within the circular view.</summary>
    public virtual void DrawImg(UISprite sprite, Vector2 p, Color colour, float rotation)
    {
        var d = (p - m_ptMapCenter) / m_fZoom;
        float w = sprite.Width, h = sprite.Height;
        bool inside = (d.X + w / 2) * (d.X + w / 2) + (d.Y + h / 2) * (d.Y + h / 2) <= m_nRadius * m_nRadius;
        if (!inside)
        {
            if (sprite.GameObject.ActiveSelf) sprite.GameObject.SetActive(false);
            return;
        }
        Place(sprite, new Vector3(m_ptCenterClient.X + d.X, m_ptCenterClient.Y + d.Y - ptSize.Y, 0), colour, rotation);
    }

    protected static void Place(UISprite sprite, Vector3 local, Color colour, float rotation)
    {
        var t = sprite.Transform;
        t.LocalPosition = local;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
        if (!sprite.GameObject.ActiveSelf) sprite.GameObject.SetActive(true);
        sprite.Color = colour;
    }

    /// <summary>Whether the pointer (a screen point) is over the mark of a kind at a world point.</summary>
    public bool IsMousePoint(EMiniMapElement kind, Vector2 world, Vector2 screen)
    {
        if (!GetElementShow(kind) || !m_pElementImg.TryGetValue(kind, out var pool) || pool.Count == 0) return false;
        var at = PointToMap(screen);
        var mark = WorldToMap(world.X, world.Y);
        var half = UISizeToMap(new Vector2(pool[0].Width, pool[0].Height)) / 2;
        return MathF.Abs(at.X - mark.X) <= half.X && MathF.Abs(at.Y - mark.Y) <= half.Y;
    }

    /// <summary>Whether a widget-local point lies in the circular view.</summary>
    public bool PointInMap(Vector2 q) => Vector2.Distance(q, m_ptCenterClient) <= m_nRadius;

    // ---------------------------------------------------------------- destination marks and walking

    /// <summary>Walks the local player to a world point (x, z), the height found on the ground below it.</summary>
    public void AutoMoveTo(float x, float z, float validDist)
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null) return;
        float height = 10000f;
        if (Physics.Raycast(new Vector3(x, 10000f, z), -Vector3.UnitY, out var hit)) height = hit.Point.Y;
        MoveTo(lp, new Vector3(x, height, z), validDist);
    }

    /// <summary>Walks the local player to a world point without the ground search.</summary>
    public void LPAutoMoveTo(Vector3 dest, float validDist)
    {
        var lp = RoleMgr.Instance.LocalPlayer;
        if (lp is null) return;
        MoveTo(lp, dest, validDist);
    }

    private void MoveTo(LocalPlayer lp, Vector3 end, float validDist)
    {
        HudServices.HandToLocalPlayer(lp, new tagMouseMoveEvent { start = lp.Position, end = end, validDist = validDist, bUserCtrl = true });
        ShowDestMark(MapMgr.Instance.GetCurMapID(), new Vector2(end.X, end.Z));
    }

    /// <summary>Shows one destination mark at a world point (x, z), white and opaque.</summary>
    public void ShowDestMark(int mapID, Vector2 p)
    {
        HideDestMark();
        m_ShowDestMark = true;
        m_DestMarkMapID = mapID;
        Open(DestPointList[0], p);
    }

    /// <summary>Shows the first ten of the points as destination marks.</summary>
    public void ShowDestMark(int mapID, IReadOnlyList<Vector3> points)
    {
        HideDestMark();
        m_ShowDestMark = true;
        m_DestMarkMapID = mapID;
        for (int i = 0; i < Math.Min(points.Count, DestMarkCount); i++) Open(DestPointList[i], new Vector2(points[i].X, points[i].Z));
    }

    private static void Open(DestPoint d, Vector2 p)
    {
        d.boOpen = true;
        d.DestMark = p;
        d.DestMarkColor = Color.White with { A = 1 };
    }

    public void HideDestMark()
    {
        m_ShowDestMark = false;
        foreach (var d in DestPointList)
        {
            d.boOpen = false;
            if (d.DestMarkSprite is { } s && s.GameObject.ActiveSelf) s.GameObject.SetActive(false);
        }
    }

    public void CloseDestMark()
    {
        m_ShowDestMark = false;
        m_DestMarkMapID = -1;
    }

    // ---------------------------------------------------------------- pointer

    void IUIEventHandler.OnHover(bool isOver)
    {
        boHaveHover = isOver;
        if (!isOver) Close();
    }

    void IUIEventHandler.OnPress(bool isPressed)
    {
        // A right click puts the position into chat; a left click does nothing.
        if (isPressed || UICamera.CurrentTouchId != -2 || m_pColorTex is null) return;
        var w = MapToWorld(PointToMap(PointerScreen));
        TGameMessage.Broadcast(GameEventType.ChatEvent_Position, new tagClickPositionEvent { mapID = MapMgr.Instance.GetCurMapID(), x = w.X, z = w.Y });
    }

    void IUIEventHandler.OnDoubleClick() => OnTextureDoubleClick();

    /// <summary>A double click on the picture walks the player to the point under the pointer.</summary>
    public virtual void OnTextureDoubleClick()
    {
        if (m_pColorTex is null) return;
        var w = MapToWorld(PointToMap(PointerScreen));
        AutoMoveTo(w.X, w.Y, 0.5f);
    }

    /// <summary>Ends a hover: the tooltip goes.</summary>
    public void Close()
    {
        boHaveHover = false;
        HudServices.HideTip();
    }

    /// <summary>The hover text: the world point under the pointer and the names of the marks there.</summary>
    protected virtual void OnMouseMove()
    {
        var screen = PointerScreen;
        var w = MapToWorld(PointToMap(screen));
        _hover.Clear();
        _hover.Append(string.Format(CultureInfo.InvariantCulture, "{0} : {1}", (int)w.X, (int)w.Y));
        var team = WorldPorts.Get<IParty>();
        foreach (var role in RoleMgr.Instance.m_roleMap.Values)
        {
            if (team.IsTeammate(role.ID) || !role.IsAttributeInited()) continue;
            var kind = GetElementType(role);
            if (kind is EMiniMapElement.LocalPlayer or EMiniMapElement.Nothing) continue;
            if (IsMousePoint(kind, new Vector2(role.Position.X, role.Position.Z), screen))
                _hover.Append('\n').Append(ChatMarkup.EscapePlayerText(role.RoleName));
        }
        int curMap = MapMgr.Instance.GetCurMapID();
        foreach (var m in HudServices.Party())
            if (m.MapID == curMap && IsMousePoint(EMiniMapElement.Teammate, new Vector2(m.X, m.Z), screen))
                _hover.Append('\n').Append(ChatMarkup.EscapePlayerText(m.Name));
        HudServices.ShowTip(_hover.ToString(), UICamera.LastHitPosition);
    }
}
