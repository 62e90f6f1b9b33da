/*
 * Holds the player's items by container and position and changes them as server messages arrive.
 * Initialize builds fresh containers, registers the network handlers and lends this object's
 * lookups to the slot buttons and quest rules; Destroy takes both back. The four item messages all
 * run through PutItem, which updates one position and then has Announce tell the windows. The
 * remaining handlers turn a server message into a game event, a box or a window. Lookups go
 * through GetContainer or the container properties, which create a missing container on first use.
 */
using System.Globalization;
using System.Text;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Roles;
using Engine.Core;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The local player's six item containers, kept equal to what the server says: every item message
/// puts an item into a position or empties it and is announced once as <c>ItemEvent_Update</c>.
/// Also answers the item-related window messages (warehouses, VIP shop, decomposition, lottery),
/// the bag lock and the automatic sort, and offers the lookups the windows use. The world window
/// session starts it on entering and stops it when the world closes.
/// </summary>
public sealed class ItemMgr
{
    /// <summary>
    /// One manager belongs to each world session and is created on first access; that alone
    /// registers no handlers, so Initialize still has to be called.
    /// </summary>
    public static ItemMgr Instance => World.WorldSession.Current.ItemMgr ??= new ItemMgr();

    /// <summary>
    /// May be null before Initialize; readers use the properties below instead, while Destroy reads
    /// these fields so that it does not create a container just to destroy it.
    /// </summary>
    public ItemContainer? m_pPocket;
    public ItemContainer? m_pStorge;
    public ItemContainer? m_pEquipment;
    public ItemContainer? m_pThrone;
    public ItemContainer? m_pQuest;
    public ItemContainer? m_pGuildStore;
    public UIAtlas? iconAtlas;
    public UIAtlas? skillAtlas;
    public readonly Dictionary<int, int> m_mapCurStartTime = [];
    public readonly Dictionary<int, byte> m_mapSuitNum = [];
    /// <summary>
    /// One event object is reused for every announcement, so a listener that keeps the reference
    /// will later see the values of another change; it must copy what it needs.
    /// </summary>
    private readonly tagUpdateLPItemEvent _update = new();
    /// <summary>
    /// Kept, like the delegate below, so that Destroy can recognise whether the shared hook still
    /// points to this manager.
    /// </summary>
    private ItemSlotSource? _slots;
    private Func<int, int>? _questItems;

    public ItemContainer Pocket => m_pPocket ??= NewPocket();
    public ItemContainer Equipment => m_pEquipment ??= NewEquipment();
    /// <summary>
    /// The sizes given here and in the properties below are repeated in Initialize; change both
    /// places together, or a container's size would depend on which of them created it.
    /// </summary>
    public ItemContainer Storge => m_pStorge ??= new ItemContainer(EItemConType.RoleWare, 240, 60);
    public ItemContainer Quest => m_pQuest ??= new ItemContainer(EItemConType.Quest, 20, 20);
    public ItemContainer Throne => m_pThrone ??= new ItemContainer(EItemConType.Baibao, 20, 20);
    public ItemContainer GuildStore => m_pGuildStore ??= new ItemContainer(EItemConType.GuildWare, 60, 4);

    private static ItemContainer NewPocket() => new(EItemConType.Bag, 60, 60);
    private static ItemContainer NewEquipment() => new(EItemConType.Equip, 21, 21);

    public void Initialize()
    {
        // New containers come before the handlers, so the first item message already lands in them
        // and nothing from an earlier run remains.
        m_pPocket = NewPocket();
        m_pEquipment = NewEquipment();
        m_pStorge = new ItemContainer(EItemConType.RoleWare, 240, 60);
        m_pThrone = new ItemContainer(EItemConType.Baibao, 20, 20);
        m_pQuest = new ItemContainer(EItemConType.Quest, 20, 20);
        m_pGuildStore = new ItemContainer(EItemConType.GuildWare, 60, 4);
        m_mapSuitNum.Clear();
        m_mapCurStartTime.Clear();
        // All four messages share one record type, so the message number alone tells which
        // container the item belongs to.
        TNetMessage.AddListener<tagNS_ItemAdd>(ServerMessage.SM_HAVEITEM, NetHaveItem);
        TNetMessage.AddListener<tagNS_ItemAdd>(ServerMessage.SM_WEARITEM, NetWearItem);
        TNetMessage.AddListener<tagNS_ItemAdd>(ServerMessage.SM_LOGITEM, NetLogItem);
        TNetMessage.AddListener<tagNS_ItemAdd>(ServerMessage.SM_GUILDITEM, NetGuildItem);
        TNetMessage.AddListener<tagNS_BagPsd>(ServerMessage.SM_ITEMLOCK, NetBagPassword);
        TNetMessage.AddListener<tagNS_StorageWindow>(ServerMessage.SM_LOGITEMWINDOW, NetStorageWindow);
        TNetMessage.AddListener<tagNS_OpenLottery>(ServerMessage.SM_LOTTERYWINDOW, NetLotteryWindow);
        TNetMessage.AddListener<tagNS_GuildStorageWindow>(ServerMessage.SM_GUILDSTORAGEWINDOW, NetGuildStorageWindow);
        TNetMessage.AddListener<tagNS_AutoSettle>(ServerMessage.SM_PACKAUTOSETTLE, NetPackAutoSettle);
        TNetMessage.AddListener<tagNS_WalkShop>(ServerMessage.SM_WALKSHOPWINDOW, NetWalkShopWindow);
        TNetMessage.AddListener<tagNS_WalkDecompose>(ServerMessage.SM_WALKDECOMPOSEWINDOW, NetWalkDecomposeWindow);
        // The slot buttons (bag, shortcut bar) read icons, cooldowns and bag items through this.
        UI.SlotServices.Items = _slots ??= new ItemSlotSource(this);
        // The quest rules count what the bag and the quest bag hold (a quest that asks for items is offered by it).
        Client.Quest.QuestQuery.Instance.ItemCount = _questItems ??= id => Pocket.GetCount(id) + Quest.GetCount(id);
        iconAtlas = ResMgr.GetUIAtlasAsset("UI-icon");
        skillAtlas = ResMgr.GetUIAtlasAsset("UI-magic");
    }

    public void Destroy()
    {
        m_pPocket?.Destroy();
        m_pThrone?.Destroy();
        m_pEquipment?.Destroy();
        m_pStorge?.Destroy();
        m_pQuest?.Destroy();
        m_pGuildStore?.Destroy();
        // The item information box is closed together with the containers whose items it may
        // describe.
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.GoldItemInfo);
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        // The hook is shared, so it is cleared only while it is still this manager's; if another
        // has installed its own source meanwhile, that one stays.
        if (ReferenceEquals(UI.SlotServices.Items, _slots)) UI.SlotServices.Items = null;
        // A function returning 0 takes the place of the counter instead of null, so quest rules
        // can go on calling it and simply find no items.
        if (ReferenceEquals(Client.Quest.QuestQuery.Instance.ItemCount, _questItems)) Client.Quest.QuestQuery.Instance.ItemCount = static _ => 0;
    }

    // ------------------------------------------------------------------ lookups

    public ItemContainer? GetContainer(EItemConType type) => type switch
    {
        EItemConType.Bag => Pocket,
        EItemConType.Quest => Quest,
        EItemConType.Baibao => Throne,
        EItemConType.RoleWare => Storge,
        EItemConType.Equip => Equipment,
        EItemConType.GuildWare => GuildStore,
        _ => null,
    };

    /// <summary>
    /// Looked up by position, whereas the methods ending in ByID take the item's serial. Positions
    /// change when items move, so code that waits for an answer should keep the serial, as
    /// ItemFrame does.
    /// </summary>
    public UserItem? GetPocketItem(int pos) => Pocket.GetValue(pos);
    /// <summary>
    /// The equipment slot's enum number is the position in the container.
    /// </summary>
    public UserItem? GetCurEquip(EEquipPos pos) => Equipment.GetValue((int)pos);
    public UserItem? GetCurEquipByID(int serial) => Equipment.GetItem(serial);
    public UserItem? GetCurEquipByTypeID(int typeId) => Equipment.GetItemTypeID(typeId);
    public bool IsNotEquip(EEquipPos pos) => GetCurEquip(pos) is null;
    public UserItem? GetStorgeItem(int pos) => Storge.GetValue(pos);
    public UserItem? GetStorgeItemByID(int serial) => Storge.GetItem(serial);
    public UserItem? GetGuildStorgeItem(int pos) => GuildStore.GetValue(pos);
    /// <summary>
    /// Null means either that the type has no container here (Shop or End, for instance) or that
    /// the container gave no item for the position.
    /// </summary>
    public UserItem? GetConItem(EItemConType type, int pos) => GetContainer(type)?.GetValue(pos);
    public UserItem? GetConItemByID(EItemConType type, int serial) => GetContainer(type)?.GetItem(serial);
    /// <summary>
    /// Gives -1 for a type without a container.
    /// </summary>
    public int GetConBlank(EItemConType type, int page) => GetContainer(type)?.GetBlank(page) ?? -1;
    /// <summary>
    /// Empties the container without an announcement; windows that show it must be refreshed by the
    /// caller.
    /// </summary>
    public void ClearGuildWare() => GuildStore.Clear();

    // ------------------------------------------------------------------ names, icons, colours

    public string GetItemIconPath(int dwTypeID, ERoleSex bySex) => GetItemIconPath(ItemProtoData.Instance.FindItemDisplay(dwTypeID), bySex);

    public string GetItemIconPath(TItemData? pDisplay, ERoleSex bySex)
    {
        if (pDisplay is null) return "";
        // An unknown sex is replaced by the local player's; with no local player it is passed on
        // as it is.
        if (bySex == ERoleSex.ERS_Unkown && RoleMgr.Instance.LocalPlayer is { } lp) bySex = lp.GetPlayerSex();
        return pDisplay.GetIcon(bySex);
    }

    public static string GetItemName(UserItemData pItem, TItemData? m_pProto)
    {
        string name = m_pProto?.Name ?? "";
        // The first quench affix settles the name, so the prefix appears once even if the affix
        // occurs again. Without a prototype the base name is empty.
        foreach (var a in pItem.pAffix)
            if (a.dwID == UserItem.QuenchAffix) return StringTable.Instance["Quench"] + name;
        return name;
    }

    /// <summary>
    /// Yields the colour text from the string table, not its key: Rare reads "ItemNameColor5", and
    /// a quality not listed falls back to "ItemNameColor2".
    /// </summary>
    public static string GetItemColor(EItemQuality Quality) => StringTable.Instance[Quality switch
    {
        EItemQuality.Magic => "ItemNameColor4",
        EItemQuality.Rare => "ItemNameColor5",
        EItemQuality.Unique => "ItemNameColor6",
        EItemQuality.Set => "ItemNameColor7",
        _ => "ItemNameColor2",
    }];

    /// <summary>Replaces the quality marks "#quc1" to "#quc7" by the quality colours.</summary>
    public static string GetItemColor(string str)
    {
        var sb = new StringBuilder(str);
        string common = StringTable.Instance["ItemNameColor2"];
        // Marks 1 to 3 share one colour while 4 to 7 each have their own: "#quc2" gives
        // ItemNameColor2's text, and so does "#quc3", but "#quc5" gives that of ItemNameColor5.
        for (int q = 1; q <= 3; q++) sb.Replace("#quc" + q, common);
        for (int q = 4; q <= 7; q++) sb.Replace("#quc" + q, StringTable.Instance["ItemNameColor" + q]);
        return sb.ToString();
    }

    /// <summary>Milliseconds of the type's cooldown left; no server message records a start yet, so 0.</summary>
    public float GetItemCurCDTime(int dwTypeID)
    {
        if (ItemProtoData.Instance.FindItemProto(dwTypeID) is null || !m_mapCurStartTime.TryGetValue(dwTypeID, out int start)) return 0f;
        // One length of 10000 serves every item type: with a start at 5000 and the clock at 8000,
        // 7000 remain.
        return 10000f - (Tools.RunTicks - start);
    }

    public int GetSuitNum(int aSuitID) => m_mapSuitNum.TryGetValue(aSuitID, out byte n) ? n : 0;

    /// <summary>
    /// The code becomes part of the string key, so code 3 shows the text "ItemMsgError3"; a new
    /// error code needs an entry of that form.
    /// </summary>
    public static void ShowItemErrorMsg(int ErrorCode) =>
        CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["ItemMsgError" + ErrorCode.ToString(CultureInfo.InvariantCulture)]);

    // ------------------------------------------------------------------ server messages

    private void NetHaveItem(tagNS_ItemAdd cmd) => PutItem(Pocket, cmd.Item, requireCount: true);
    /// <summary>
    /// For the bag and both warehouses a count of 0 means the position is now empty, even when the
    /// record still has a serial.
    /// </summary>
    private void NetLogItem(tagNS_ItemAdd cmd) => PutItem(Storge, cmd.Item, requireCount: true);
    private void NetGuildItem(tagNS_ItemAdd cmd) => PutItem(GuildStore, cmd.Item, requireCount: true);
    // A worn item is put on by its serial alone; the count is not tested.
    private void NetWearItem(tagNS_ItemAdd cmd) => PutItem(Equipment, cmd.Item, requireCount: false);

    /// <summary>
    /// Puts the record's item at its position, or empties the position for a record without an item,
    /// and announces the change once. A container that refuses the item (full) is logged and nothing
    /// is announced, so no window shows an item the container does not hold.
    /// </summary>
    private void PutItem(ItemContainer con, UserItemData data, bool requireCount)
    {
        // The old item goes first in every case: that empties the position for a record without an
        // item, and frees its place for a new item in a full container. It is kept at hand because
        // its type is needed for the announcement.
        var old = con.Remove(data.Index);
        // A record with serial 900 and count 0 empties a bag position, but puts the item on when
        // it comes as a worn item.
        if (data.Serial != 0 && (!requireCount || data.Count != 0))
        {
            var item = new UserItem(data);
            if (!con.Add(item))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Item {0} of type {1} refused at position {2} of the {3} container: it holds {4} items already",
                    data.Serial, data.TypeID, data.Index, con.ConType, con.Size));
                // If the refused item displaced another, the position is now empty, and this does
                // announce that removal under the old type; only a refusal at a position that was
                // already empty stays silent.
                if (old is not null) Announce(con.ConType, old.TypeID, data.Index);
                return;
            }
            // Set before the announcement, since listeners and ItemFrame's position lookup use
            // ConType to find the item's container again.
            item.ConType = con.ConType;
            Announce(con.ConType, item.TypeID, (short)item.Position);
        }
        else Announce(con.ConType, old?.TypeID ?? 0, data.Index);
    }

    /// <summary>
    /// Fills the shared event anew for each change; all three fields must be written, or values of
    /// the previous change would go out with it.
    /// </summary>
    private void Announce(EItemConType type, int typeId, short index)
    {
        _update.eType = type;
        _update.TypeID = typeId;
        _update.Index = index;
        TGameMessage.Broadcast(GameEventType.ItemEvent_Update, _update);
    }

    private void NetBagPassword(tagNS_BagPsd cmd)
    {
        // An error shows its message and ends here, so no lock or unlock event reaches the
        // windows.
        if (cmd.dwErrorCode != 0) { ShowItemErrorMsg(cmd.dwErrorCode); return; }
        // Only state 1 means locked; every other value is treated as unlocked.
        if (cmd.dwState == 1)
        {
            TGameMessage.Broadcast(GameEventType.ItemEvent_PocketLock, new tagGameEvent());
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["ItemMsgLock"]);
        }
        else
        {
            TGameMessage.Broadcast(GameEventType.ItemEvent_PocketUnLock, new tagGameEvent());
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["ItemMsgUnLock"]);
        }
    }

    private void NetStorageWindow(tagNS_StorageWindow cmd)
    {
        // A size above the hard limit is ignored and the previous one stays, yet the events below
        // still go out.
        if (cmd.MaxNum <= Container<int, UserItem>.HardLimit) Storge.MaxSize = cmd.MaxNum;
        // Opening is announced before the update, so a window opened by the first event can
        // already hear the second.
        if (cmd.Walk) TGameMessage.Broadcast(GameEventType.Open_Storage, new tagOpenWareEvent { bWalkWare = true });
        TGameMessage.Broadcast(GameEventType.Update_Storage, new tagGameEvent());
    }

    private void NetGuildStorageWindow(tagNS_GuildStorageWindow cmd)
    {
        // The same limit applies as for the player's warehouse, but this message only refreshes
        // and opens nothing.
        if (cmd.MaxNum <= Container<int, UserItem>.HardLimit) GuildStore.MaxSize = cmd.MaxNum;
        TGameMessage.Broadcast(GameEventType.GuildEvent_UpdateStorage, new tagGameEvent());
    }

    private void NetWalkShopWindow(tagNS_WalkShop cmd)
    {
        var mgr = GameFrameMgr.Instance;
        var frame = mgr.GetFrame(GameFrameType.VipShopFrame);
        // A window class is checked for before creation, so a missing one ends in the warning
        // below and not in an attempt to create it.
        if (frame is null && GameFrameMgr.HasFrameClass(GameFrameType.VipShopFrame)) frame = mgr.CreateFrame(GameFrameType.VipShopFrame);
        if (frame is null) { Log.Warning("The VIP shop window is not built; its opening message is ignored"); return; }
        frame.ShowWnd(true);
    }

    private void NetWalkDecomposeWindow(tagNS_WalkDecompose cmd) =>
        // The NPC the player talks to, as the dialogue recorded it (-1 when none).
        TGameMessage.Broadcast(GameEventType.ComposeEvent, new tagNPCcomposeEvent
        {
            typeID = EFunctionNPCType.DeCompose, globalID = Client.Quest.QuestMgr.Instance.GetTalkNPCGlobalID(), kind = 1,
        });

    /// <summary>
    /// Only passes the type on; ItemFrame listens for this event and shows the lottery window.
    /// </summary>
    private void NetLotteryWindow(tagNS_OpenLottery cmd) =>
        TGameMessage.Broadcast(GameEventType.Open_Lottery, new tagOpenLotteryEvent { type = cmd.Type });

    private void NetPackAutoSettle(tagNS_AutoSettle cmd)
    {
        // Three outcomes: 0 clears the bag for the new order, a positive result leaves it alone
        // and shows the number in a box, and a negative one does neither.
        if (cmd.result == 0)
        {
            // The item messages that follow the answer refill the bag at the new positions.
            Pocket.Clear();
            // The whole bag changed, so type and index are 0, and a separate event is used instead
            // of an update for one position.
            _update.eType = EItemConType.Bag;
            _update.TypeID = 0;
            _update.Index = 0;
            TGameMessage.Broadcast(GameEventType.ItemEvent_AutoSettle, _update);
        }
        else if (cmd.result > 0)
        {
            var box = GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.AutoSettle);
            box.Initialize(new MsgBoxParams
            {
                szText = CombatSysUtil.Format(StringTable.Instance["AutoSettle3"], [cmd.result]),
                szEvent = GameEventType.MsgBoxEvent,
            });
        }
        // Runs for every result, refused sorts included, so the container's sorting state ends
        // with the server's answer whatever it was.
        Pocket.AutoSettleEnd();
    }
}
