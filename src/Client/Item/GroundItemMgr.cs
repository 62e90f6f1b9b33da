using System.Globalization;
using System.Numerics;
using Client.Audio;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Frames;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The items lying on the ground near the local player, as the server shows and hides them: each has
/// a scene node with its model, a floating name label and, for worn items, a glow. An item a role
/// drops flies from the role along a parabola before it settles. The manager sends the pick-up
/// request, finds the nearest item the player may take (for the pick key and the automatic taking)
/// and remembers the server's refusals so that the automatic taking does not ask again and again.
/// The world session starts, steps and stops it; closing the map empties it.
/// </summary>
public sealed class GroundItemMgr : IGroundItemSource
{
    public const float DEF_GRAVITATION = 20f;
    public const float DEF_YSPEED = 10f;
    public const float DEF_ROTATERADIAN = 0.005f;
    /// <summary>Above this many items a new one is not thrown.</summary>
    public const int MaxThrown = 150;
    public const string TipLayout = "GroundItemTip";
    public const string ModelPath = "data/model/item/{0}";
    public const string EffectFolder = "combat";

    public static GroundItemMgr Instance => World.WorldSession.Current.GroundItemMgr ??= new GroundItemMgr();

    public readonly Dictionary<int, tagGroundItem> m_mapGroundItem = [];
    public readonly List<tagParabolaItem> m_listParabolaItem = [];

    private readonly CallBack<tagNS_GetRemoteItem> m_onShow;
    private readonly CallBack<tagNS_RemoveItem> m_onHide;
    private readonly CallBack<tagGameEvent> m_onCloseMap;
    private bool m_bListening;

    /// <summary>Where the pick-up requests go: the connection (a test watches them here).</summary>
    public Action<tagNetCmd> Send { get; set; } = static cmd => SocketInstance.Instance.SendSerialize(cmd);

    private GroundItemMgr()
    {
        m_onShow = NetShowItem;
        m_onHide = NetHideItem;
        m_onCloseMap = _ => ClearAll();
    }

    public void Initialize()
    {
        ClearAll();
        if (m_bListening) return;
        TNetMessage.AddListener(ServerMessage.SM_SHOWITEM, m_onShow);
        TNetMessage.AddListener(ServerMessage.SM_HIDEITEM, m_onHide);
        // Closing the map leaves no ground item behind.
        TGameMessage.AddListener(GameEventType.CloseMap, m_onCloseMap);
        m_bListening = true;
    }

    public void Destroy()
    {
        ClearAll();
        if (!m_bListening) return;
        TNetMessage.RemoveListener(ServerMessage.SM_SHOWITEM, m_onShow);
        TNetMessage.RemoveListener(ServerMessage.SM_HIDEITEM, m_onHide);
        TGameMessage.RemoveListener(GameEventType.CloseMap, m_onCloseMap);
        m_bListening = false;
    }

    /// <summary>Destroys every ground item (their ground effects are left to end) and empties the lists.</summary>
    public void ClearAll()
    {
        foreach (var item in m_mapGroundItem.Values) item.Destroy();
        m_mapGroundItem.Clear();
        m_listParabolaItem.Clear();
    }

    public tagGroundItem? FindItem(int nSerial) => m_mapGroundItem.GetValueOrDefault(nSerial);

    public tagGroundItem? PickItem(int nSerial) => FindItem(nSerial);

    public Dictionary<int, tagGroundItem> GetItemMap() => m_mapGroundItem;

    // ---- arrival and removal ----

    public void NetShowItem(tagNS_GetRemoteItem msg)
    {
        int now = Tools.RunTicks;
        if (!m_mapGroundItem.TryGetValue(msg.dwID, out var item))
        {
            item = new tagGroundItem
            {
                pNode = new GameObject(string.Format(CultureInfo.InvariantCulture, "GroundItem_{0}", msg.dwID)),
                PickupTick = now, AutoTakeTime = now + 3000, NextRectSide = nextRectSide.NextRectSide_Null,
            };
            Fill(item, msg);
            m_mapGroundItem[msg.dwID] = item;
            item.pViewName = MakeLabel(msg.dwID);
            item.pNode.AddComponent<RuntimeRoleData>();
        }
        else Fill(item, msg);

        if (item.pNode?.GetComponent<RuntimeRoleData>() is { } data) data.ID = item.nSerial;
        item.RejectionStatus = EItemRejectionStatus.EIRR_NotRejected;
        if (item.pNode is { } node) node.Transform.Position = item.space;

        if (!ShowItem(item, 0))
        {
            m_mapGroundItem.Remove(item.nSerial);
            item.Destroy();
            return;
        }
        if (m_mapGroundItem.Count < MaxThrown && msg.boPickupAni) SetPutDownAction(item);
        else
        {
            // Without a throw (or with too many items about to throw one more) it simply lies there.
            item.pNode?.SetActive(true);
            item.AutoTakeTime = now + 300;
            AddEffect(item, item.space);
        }
        FillLabel(item);
    }

    private static void Fill(tagGroundItem item, tagNS_GetRemoteItem msg)
    {
        item.nSerial = msg.dwID;
        item.dwTypeID = msg.TypeID;
        item.nNum = msg.Count;
        item.Quality = msg.Quality;
        item.dwRoleID = msg.RoleId;
        item.space = msg.Postion;
        item.ItemProto = ItemProtoData.Instance.FindItemProto(msg.TypeID);
    }

    private UILabel? MakeLabel(int serial)
    {
        var obj = FrameRoot.InstantiateLayout(TipLayout);
        if (obj is null) return null;
        obj.Name = serial.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).GameObject;
            if (child.GetComponent<UICollider>() is null) continue;
            UIEventListener.Get(child).Click = OnClick;
            break;
        }
        obj.SetActive(false);
        return obj.GetComponent<UILabel>();
    }

    private static void FillLabel(tagGroundItem item)
    {
        if (item.pViewName is not { } label || item.ItemProto is not { Name.Length: > 0 } proto) return;
        label.Text = item.nNum > 1 ? string.Format(CultureInfo.InvariantCulture, "{0}({1})", proto.Name, item.nNum) : proto.Name;
        label.Color = Tools.ParseColor(QualityColor(item.Quality));
        label.EffectColor = Tools.ParseColor(0x290404);
    }

    /// <summary>The name's colour by quality, 0xRRGGBB.</summary>
    public static int QualityColor(EItemQuality quality) => quality switch
    {
        EItemQuality.Low => 0xaaaaaa,
        EItemQuality.Magic => 0x99bbff,
        EItemQuality.Rare => 0xffff00,
        EItemQuality.Unique => 0xf47a00,
        EItemQuality.Set => 0x00f000,
        _ => 0xffffff,
    };

    /// <summary>The model number of an item: the prototype's, the bigger pouch for much money.</summary>
    public static int ModelNumber(TItemData proto, int count) =>
        proto.DropMod + (proto.Kind == EItemKind.BASEMONEY && count > 5000 ? 1 : 0);

    /// <summary>Loads the item's model under its node (hidden until shown); false when the type or model is missing.</summary>
    public bool ShowItem(tagGroundItem item, int DropMod)
    {
        int model = DropMod;
        if (model == 0)
        {
            if (item.ItemProto is not { } proto)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "On ShowItem {0} Error.", item.dwTypeID));
                return false;
            }
            model = ModelNumber(proto, item.nNum);
        }
        var template = ResMgr.GetPrefabAsset(string.Format(CultureInfo.InvariantCulture, ModelPath, model));
        if (template is null || item.pNode is not { } node) return false;
        // A repeated show message replaces the model rather than stacking a second one.
        for (int i = node.Transform.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(node.Transform.GetChild(i).GameObject);
        var go = Engine.Assets.TemplateInstantiator.Instantiate(template, node.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        SetLayer(go.Transform, Tools.NameToLayer(LayerMaskName.WidgetUI));
        node.SetActive(false);
        return true;
    }

    private static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    public void NetHideItem(tagNS_RemoveItem msg)
    {
        if (!m_mapGroundItem.TryGetValue(msg.dwID, out var item)) return;
        if (item.dwEffectID != -1) EffectMgr.Instance.StopEffect(item.dwEffectID);
        item.dwEffectID = -1;
        m_mapGroundItem.Remove(msg.dwID);
        item.Destroy();
    }

    // ---- the throw ----

    public void SetPutDownAction(tagGroundItem item)
    {
        var role = RoleMgr.Instance.FindRole(item.dwRoleID, false, false);
        if (role is null)
        {
            item.pNode?.SetActive(true);
            return;
        }
        var entry = new tagParabolaItem
        {
            nSerail = item.nSerial, dwStartTime = Tools.RunTicks + 600, vStartPos = role.Position, vEndPos = item.space, vAxis = RandUnitVec3(),
        };
        float d = DEF_YSPEED * DEF_YSPEED - 4 * DEF_GRAVITATION * (entry.vEndPos.Y - entry.vStartPos.Y);
        if (d <= 0)
        {
            // Too high to reach: it simply lies there.
            if (item.pNode is { } n) n.Transform.Position = item.space;
            item.pNode?.SetActive(true);
            return;
        }
        entry.fTotalTime = (DEF_YSPEED + MathF.Sqrt(d)) / (2 * DEF_GRAVITATION);
        entry.fXZSpeed = Horizontal(entry.vStartPos, entry.vEndPos) / entry.fTotalTime;
        if (item.pNode is { } node) node.Transform.Position = entry.vStartPos;
        m_listParabolaItem.Add(entry);
    }

    /// <summary>A random direction: each component drawn from -1..1, then made unit length (zero when too short).</summary>
    public static Vector3 RandUnitVec3()
    {
        var rnd = Tools.Rnd;
        var v = new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1);
        float len = v.Length();
        return len <= 0.00001f ? Vector3.Zero : v / len;
    }

    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    /// <summary>Every frame: moves the items in flight, newest first; one not started yet ends the pass.</summary>
    public void Update()
    {
        int now = Tools.RunTicks;
        for (int i = m_listParabolaItem.Count - 1; i >= 0; i--)
        {
            var entry = m_listParabolaItem[i];
            if (!m_mapGroundItem.TryGetValue(entry.nSerail, out var item))
            {
                m_listParabolaItem.RemoveAt(i);
                continue;
            }
            int elapsed = now - entry.dwStartTime;
            if (elapsed < 0)
            {
                item.pNode?.SetActive(false);
                return;
            }
            item.pNode?.SetActive(true);
            if (elapsed >= entry.fTotalTime * 1000)
            {
                m_listParabolaItem.RemoveAt(i);
                AddEffect(item, entry.vEndPos);
                item.AutoTakeTime = now + 400;
                if (item.pNode is { } landed)
                {
                    landed.Transform.Position = entry.vEndPos;
                    landed.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Tools.Random(360) * MathF.PI / 180f, 0, 0);
                }
                if (item.ItemProto is { SoundDrop.Length: > 0 } proto) AudioSys.Instance.Play2DSound(proto.SoundDrop, 1f);
                continue;
            }
            float t = elapsed / 1000f;
            var dir = new Vector2(entry.vStartPos.X - entry.vEndPos.X, entry.vStartPos.Z - entry.vEndPos.Z);
            dir = dir.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(dir);
            float step = entry.fXZSpeed * t;
            var pos = new Vector3(entry.vStartPos.X - dir.X * step,
                entry.vStartPos.Y + DEF_YSPEED * t - DEF_GRAVITATION * t * t,
                entry.vStartPos.Z - dir.Y * step);
            if (item.pNode is { } node)
            {
                node.Transform.Position = pos;
                const float Deg = MathF.PI / 180f;
                node.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((entry.vAxis.Y + DEF_ROTATERADIAN * elapsed) * Deg,
                    entry.vAxis.X * Deg, entry.vAxis.Z * Deg);
            }
        }
    }

    /// <summary>The glow under a worn item, by quality; once per item.</summary>
    public void AddEffect(tagGroundItem item, Vector3 position)
    {
        if (item.dwEffectID != -1 || item.ItemProto is not { Kind: EItemKind.WEARITEM }) return;
        string key = item.Quality switch
        {
            EItemQuality.Magic => "eft_light4",
            EItemQuality.Rare => "eft_light5",
            EItemQuality.Unique => "eft_light6",
            EItemQuality.Set => "eft_light7",
            _ => "eft_light3",
        };
        item.dwEffectID = EffectMgr.Instance.PlayEffect(position, Vector3.Zero, StringTable.Instance[key],
            Vector3.One, EEffectScaleType.EEST_Null, EffectFolder);
    }

    // ---- taking ----

    /// <summary>Sends the pick-up of an item on the ground; false, with nothing sent, for one that is not.</summary>
    public bool PickUpItem(int serial)
    {
        if (!m_mapGroundItem.ContainsKey(serial)) return false;
        Send(new tagNC_Click
        {
            Window = WindowClass.WINDOW_SCREEN, Key = 0, ClickedId = serial,
        }.WithCommand());
        return true;
    }

    /// <summary>A click on an item's name label: picks it up when close, else walks there first.</summary>
    public void OnClick(GameObject sender)
    {
        if (!CombatActionChecker.Instance.IfCanPickGroundItem(true)) return;
        if (sender.Transform.Parent?.GameObject.Name is not { } name
            || !int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int serial)
            || FindItem(serial) is not { } item) return;
        if (RoleMgr.Instance.LocalPlayer is { } lp && Horizontal(lp.Position, item.space) < 0.6f * lp.Pickup_Radius)
        {
            PickUpItem(serial);
            return;
        }
        TGameMessage.Broadcast(GameEventType.ItemEvent_GroundPick, new tagGroundItemPickEvent { eType = EWorldPickType.EWPT_LClick, GroundItemID = serial });
    }

    /// <summary>Whether the local player may take the item: nobody's, or its own.</summary>
    public bool CanPickUp(tagGroundItem item) =>
        (item.dwOwnerID == -1 && item.dwTeamID == -1) || item.dwOwnerID == RoleMgr.Instance.LocalPlayerID;

    public void ServerRefusePickup(int ID)
    {
        if (ID != 0 && FindItem(ID) is { } item) item.RejectionStatus = EItemRejectionStatus.EIRR_General;
    }

    /// <summary>
    /// The automatic taking's list filter: with "take only listed items" on, only the listed types
    /// pass; with it off, the listed types are the ones left lying.
    /// </summary>
    public static bool PassesListFilter(tagGroundItem item)
    {
        bool listed = FilterData.Instance.CheckItemFilter(item.dwTypeID);
        return RoleConfig.Instance.Check(EAutoHandSettings.AutoHandInList) ? listed : !listed;
    }

    /// <summary>The nearest item the local player may take within fRange of the centre; null for none.</summary>
    public tagGroundItem? GetNearestCanPickUpItem(Vector3 vCenter, float fRange, bool ListFilter)
    {
        int now = Tools.RunTicks;
        tagGroundItem? best = null;
        float bestDistance = float.MaxValue;
        foreach (var item in m_mapGroundItem.Values)
        {
            if (!CanPickUp(item) || item.IsMaxCount()) continue;
            float d = Vector3.Distance(vCenter, item.space);
            if (d > fRange) continue;
            if (ListFilter)
            {
                if (!PassesListFilter(item)) continue;
                if (now - item.PickupTick < 800) continue;
            }
            if (now < item.AutoTakeTime) continue;
            if (!Retry(item, now)) continue;
            if (d < bestDistance)
            {
                best = item;
                bestDistance = d;
                item.PickupTick = now;
                item.PickupCount++;
            }
        }
        return best;
    }

    // Whether a refused item may be offered again now; moves its rejection status on.
    private static bool Retry(tagGroundItem item, int now)
    {
        switch (item.RejectionStatus)
        {
            case EItemRejectionStatus.EIRR_TooManyTimes:
                if (ItemMgr.Instance.Pocket.IsFull())
                {
                    CombatSysUtil.Instance.ShowScreenTakeMsg(PickGroundItemState.NotEnoughSpace);
                    item.RejectionStatus = EItemRejectionStatus.EIRR_NoSpace;
                    return false;
                }
                if (now - item.PickupTick <= 1600)
                {
                    if (item.PickupCount > 3) CombatSysUtil.Instance.ShowScreenTakeMsg(PickGroundItemState.NotPower);
                    return false;
                }
                Reset(item);
                return true;
            case EItemRejectionStatus.EIRR_NoSpace:
                if (now - item.PickupTick < 800) return false;
                if (ItemMgr.Instance.Pocket.IsFull())
                {
                    CombatSysUtil.Instance.ShowScreenTakeMsg(PickGroundItemState.NotEnoughSpace);
                    return false;
                }
                Reset(item);
                return true;
            case EItemRejectionStatus.EIRR_General:
                item.PickupTick = now;
                item.PickupCount++;
                if (item.PickupCount >= 3) item.RejectionStatus = EItemRejectionStatus.EIRR_TooManyTimes;
                return false;
            default:
                return true;
        }
    }

    private static void Reset(tagGroundItem item)
    {
        item.PickupCount = 0;
        item.RejectionStatus = EItemRejectionStatus.EIRR_NotRejected;
    }

    // ---- what the combat input and the world picker ask ----

    int IGroundItemSource.GetNearestCanPickUpItem(Vector3 pos, float range, bool listFilter) => GetNearestCanPickUpItem(pos, range, listFilter)?.nSerial ?? -1;

    void IGroundItemSource.PickUpItem(int serial) => PickUpItem(serial);

    bool IGroundItemSource.FindItem(int id) => m_mapGroundItem.ContainsKey(id);

    bool IGroundItemSource.CanPickUp(int id) => FindItem(id) is { } item && CanPickUp(item);

    /// <summary>The world picker's view of an item: its serial and where it lies.</summary>
    public GroundItemPick? Lookup(int id) => FindItem(id) is { } item ? new GroundItemPick(item.nSerial, item.space) : null;
}
