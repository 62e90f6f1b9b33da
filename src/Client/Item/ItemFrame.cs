/*
 * Clicks, drags and server count requests arrive here as broadcast events and leave as commands to
 * the server, as events for other windows, or as a question box. A question spans two calls:
 * ShowUseItemCheckDlg or NetGetItemCount opens the box and stores the pending item in shared
 * fields, and the handler of the box's answer event reads them back. Those fields hold one pending
 * operation, so a later question overwrites an earlier one. No container is changed here; commands
 * carry slot numbers, which the answer handlers for items look up again by serial.
 */
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Map;
using Client.Message;
using Client.Net;

namespace Client.Item;

/// <summary>
/// What a click on an owned item does, by the item strategy of the frontmost window: with none, the
/// item is used by its kind (a drug at once, a book after a question); a window that takes bag items
/// hears its move event instead. It also turns the shortcut bar's drug into a use, drops a dragged
/// item to the ground, and answers the server's count box. It has no window of its own.
/// </summary>
public sealed class ItemFrame : GameFrame
{
    /// <summary>Within this long after an answer, another experience card of the type is used without asking.</summary>
    public const int ExpCardQuiet = 9999;

    /// <summary>
    /// The last count request from the server, kept whole because OnInputItemNumber must send its
    /// keys, type and object id back with the number.
    /// </summary>
    public tagNS_GetItemCount m_OperItemNS = new();
    public UserItem? m_pOperSrcItem;
    /// <summary>
    /// The serial, not the slot, identifies the pending source, since the item can move while the
    /// box is open; -1 when nothing is pending.
    /// </summary>
    public int m_OperSrcItemID = -1;
    public UserItem? m_pOperDstItem;
    /// <summary>
    /// Written with m_escapeTime by every use question that OnUseSpecItemCheck completes, whatever
    /// the item kind; only the SKILLEXP case in OnUseSpecItem compares it.
    /// </summary>
    public int m_LastExpCardID;
    public int m_escapeTime;

    /// <summary>
    /// True while any source item is pending, so a use or bind question sets it just as the count
    /// box does.
    /// </summary>
    public bool SelectItemCountState() => m_pOperSrcItem is not null;

    /// <summary>
    /// Each box opened here reports through its own answer event, so the event given to the box and
    /// the handler registered for it here must stay paired: use check, bind check and item number.
    /// </summary>
    public override void Initialize()
    {
        TGameMessage.AddListener<tagClickItemEvent>(GameEventType.ItemEvent_Click, OnTryToUseItem);
        TGameMessage.AddListener<tagClickItemEvent>(GameEventType.ShortcutUseDrug, OnShortBarUseDrug);
        TGameMessage.AddListener<tagPutDownItemEvent>(GameEventType.ItemEvent_PutDown, OnRolePutDownItem);
        TGameMessage.AddListener<tagOnTheRoleOfItemEvent>(GameEventType.ItemEvent_TargetItem, OnTheRoleOfItem);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_UseItemCheck, OnUseSpecItemCheck);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_BindItemCheck, OnBindItemCheck);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_ItemNumber, OnInputItemNumber);
        TNetMessage.AddListener<tagNS_GetItemCount>(ServerMessage.SM_SHOWCOUNT, NetGetItemCount);
        TGameMessage.AddListener<tagOpenLotteryEvent>(GameEventType.Open_Lottery, OnOpenLottery);
    }

    private void OnOpenLottery(tagOpenLotteryEvent e)
    {
        // An existing window is reused and one is created only when none is found; if neither
        // gives a LotteryFrame, the event is dropped without a message.
        var mgr = GameFrameMgr.Instance;
        if ((mgr.GetFrame(GameFrameType.LotteryFrame) ?? mgr.CreateFrame(GameFrameType.LotteryFrame)) is LotteryFrame frame) frame.ShowWnd(true, e.type);
    }

    public override void Destroy()
    {
        // Listeners sit on two separate buses, network and game, and both have to be released or a
        // destroyed frame would stay registered on the other.
        base.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    public override bool IsVisible() => true;
    public override bool EscCancel() => false;

    private static void Send(tagNetCmd cmd) => SocketInstance.Instance.SendSerialize(cmd);

    /// <summary>
    /// The server is told the bag slot only, so the item passed in must carry its current position;
    /// after a question, OnUseSpecItemCheck therefore fetches the live item first.
    /// </summary>
    private static void Use(UserItem item) =>
        Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_ITEMS, Key = item.Position });

    /// <summary>
    /// Either flag alone blocks the use: both bits are masked together and the result must be 0.
    /// Click and shortcut handlers test this before calling OnUseSpecItem, which does not test it
    /// itself.
    /// </summary>
    private static bool Usable(UserItem item) => (item.ItemState & (EItemState.EIS_Inoperable | EItemState.EIS_Unuseable)) == 0;

    // ------------------------------------------------------------------ a click, by strategy

    private void OnTryToUseItem(tagClickItemEvent e)
    {
        // Strategies with rules of their own return early; those that merely forward a bag item
        // share the table at the end.
        var s = GameFrameMgr.Instance.GetCurStrategy();
        if (s == EItemStrategy.ItemPocket)
        {
            // The pattern reads as (Bag or Quest) and then the two conditions, so a click on any
            // other container ends here without effect, as does an empty slot.
            if (e.eType is EItemConType.Bag or EItemConType.Quest && ItemMgr.Instance.GetConItem(e.eType, e.Index) is { } item && Usable(item))
                OnUseSpecItem(item);
            return;
        }
        if (s == EItemStrategy.ItemStorage)
        {
            // The direction follows the container clicked: bag slot 7 is sent as Bag to RoleWare,
            // warehouse slot 7 as RoleWare to Bag. The second call must name its source, because
            // Move assumes the bag.
            if (e.eType == EItemConType.Bag) Move(GameEventType.ItemEvent_Move2Ware, e, EItemConType.RoleWare);
            else if (e.eType == EItemConType.RoleWare) Move(GameEventType.ItemEvent_Move2Bag, e, EItemConType.Bag, EItemConType.RoleWare);
            return;
        }
        if (s == EItemStrategy.GuildStorage)
        {
            // The right to operate the guild warehouse is tested before anything else, so a member
            // without it gets that message and not the one about the item.
            if (!Guild.GuildMgr.Instance.IsWareOpretable()) { CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["GuildPrivacyUseErr"]); return; }
            if (ItemMgr.Instance.GetPocketItem(e.Index) is { Data.Lock: 2 })
            {
                CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["GuildWareBinding"]);
                return;
            }
            if (e.eType == EItemConType.Bag) Move(GameEventType.ItemEvent_Move2Guild, e, EItemConType.GuildWare);
            return;
        }
        // All remaining strategies accept bag items only, which lets Move keep its default source.
        if (e.eType != EItemConType.Bag) return;
        // The destination decides whether anything is sent: Null marks a strategy without an
        // entry, and its event value of -1 is then never broadcast. A new window that takes bag
        // items needs a line here and a listener for its event.
        var (move, dst) = s switch
        {
            EItemStrategy.ItemPlayerTrade => (GameEventType.ItemEvent_Move2Trade, EItemConType.End),
            EItemStrategy.ItemShopVend => (GameEventType.ItemEvent_Move2Shop, EItemConType.Shop),
            EItemStrategy.ItemStall => (GameEventType.ItemEvent_Move2Stall, EItemConType.End),
            EItemStrategy.GuildUpgrade => (GameEventType.ItemEvent_Move2GuildUpgrade, EItemConType.End),
            EItemStrategy.Auction => (GameEventType.ItemEvent_Move2Auction, EItemConType.End),
            EItemStrategy.RepairEquip => (GameEventType.ItemEvent_Move2RepairEquip, EItemConType.End),
            EItemStrategy.Sagecraft => (GameEventType.ItemEvent_Move2Sagecraft, EItemConType.End),
            EItemStrategy.GemSplit => (GameEventType.ItemEvent_Move2SplitGem, EItemConType.End),
            EItemStrategy.GemRemoval => (GameEventType.ItemEvent_Move2RemovalGem, EItemConType.End),
            EItemStrategy.CustomRepair => (GameEventType.ItemEvent_Move2CustomRepair, EItemConType.End),
            EItemStrategy.RecastItem => (GameEventType.ItemEvent_Move2Recast, EItemConType.End),
            EItemStrategy.QuenchItem => (GameEventType.ItemEvent_Move2Quench, EItemConType.End),
            EItemStrategy.TransEquip => (GameEventType.ItemEvent_Move2TransEquip, EItemConType.End),
            EItemStrategy.VipItemShopVend => (GameEventType.ItemEvent_Move2VipShop, EItemConType.VipShop),
            EItemStrategy.DecomposeItem => (GameEventType.ItemEvent_Move2Decompose, EItemConType.End),
            _ => ((GameEventType)(-1), EItemConType.Null),
        };
        if (dst != EItemConType.Null) Move(move, e, dst);
    }

    /// <summary>
    /// Only announces the wish to move. The item stays in its container until a server message
    /// reaches ItemMgr.PutItem, so a listener that ignores the event leaves nothing to undo.
    /// </summary>
    private static void Move(GameEventType move, tagClickItemEvent e, EItemConType dst, EItemConType src = EItemConType.Bag) =>
        TGameMessage.Broadcast(move, new tagItemPosChangeExEvent { eTypeSrc = src, eTypeDst = dst, IndexSrc = e.Index, TypeIDSrc = e.TypeID });

    // ------------------------------------------------------------------ use by kind

    public void OnUseSpecItem(UserItem item)
    {
        // The kind selects one of three courses: send the use now, ask first and let
        // OnUseSpecItemCheck send it, or switch the cursor so that a second item can be picked. A
        // kind that asks here also needs a case in OnUseSpecItemCheck, or pressing OK would send
        // nothing.
        switch (item.ItemKind)
        {
            case EItemKind.BOOK: Confirm(item, "UseItem_Check5"); break;
            case EItemKind.TOKENMONEY: Confirm(item, "UseItem_Check6"); break;
            case EItemKind.DRUG:
                // The event follows the command at once, without waiting for an answer from the
                // server, so its listeners learn of a requested use, not a confirmed one.
                Use(item);
                TGameMessage.Broadcast(GameEventType.ItemEvent_UseDurg, new tagUseItemEvent
                {
                    ItemID = item.SerialId, ItemTypeID = item.TypeID, Pos = (byte)item.Position, MustSetDrug = true,
                });
                break;
            case EItemKind.PACKAGE or EItemKind.ITEMLOG or EItemKind.DUMMY2: Confirm(item, "UseItem_Check1"); break;
            case EItemKind.TRANSSEX: Confirm(item, "UseItem_Check7"); break;
            case EItemKind.SKILLEXP:
                // With an answer at tick 50000, a card of the same type clicked at 59999 is used
                // at once (difference 9999) and at 60000 asks again. A use without asking does not
                // renew the time, so the period runs from the last answer.
                if (m_LastExpCardID == item.TypeID && Tools.RunTicks - m_escapeTime <= ExpCardQuiet) Use(item);
                else Confirm(item, "UseItem_Check1");
                break;
            case EItemKind.SHOWSKILL: Use(item); break;
            // These kinds need a target, so no question is asked yet; OnTheRoleOfItem asks it once
            // source and target slots are both known.
            case EItemKind.CHANGER or EItemKind.GEMSTONE or EItemKind.UNBIND: Cursor(ECursorActiveName.Gem, item.Position); break;
            // This text takes no item name, so it goes to the dialogue directly instead of through
            // Confirm.
            case EItemKind.WATER: ShowUseItemCheckDlg(item, null, StringTable.Instance["UseItem_Check3"]); break;
            case EItemKind.SERVERSAY: Client.Chat.CastFrame.Open((int)item.Quality); break;
            case EItemKind.RENAME:
                (GameFrameMgr.Instance.GetFrame(GameFrameType.RenameFrame) ?? GameFrameMgr.Instance.CreateFrame(GameFrameType.RenameFrame))?.ShowWnd(true);
                break;
            default:
                // Merging needs a second stack of the same type, so the cursor changes only if the
                // bag holds this type at another position; a lone item of an unlisted kind does
                // nothing.
                if (ItemMgr.Instance.Pocket.GetOtherPosition(item.TypeID, item.Position) is not null) Cursor(ECursorActiveName.Mergebind, item.Position);
                break;
        }
    }

    /// <summary>
    /// The source's bag slot travels in dwParam, so whoever handles the cursor knows which item it
    /// acts for.
    /// </summary>
    private static void Cursor(ECursorActiveName cursor, int slot) =>
        TGameMessage.Broadcast(GameEventType.Event_CursorActive, new tagActiveCursorEvent { eCursor = cursor, dwParam = slot });

    private void Confirm(UserItem item, string key) =>
        ShowUseItemCheckDlg(item, null, CombatSysUtil.Format(StringTable.Instance[key], [item.GetName()]));

    /// <summary>
    /// Shared by plain use, use on a target and binding; the answer parameter picks the handler
    /// that will run. The pending fields are set for every call, with a null target for plain use,
    /// so a target left from an earlier question cannot leak into this one.
    /// </summary>
    public void ShowUseItemCheckDlg(UserItem src, UserItem? dst, string text, GameEventType answer = GameEventType.MBCB_UseItemCheck)
    {
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.UseItemCheck).Initialize(new MsgBoxParams { szText = text, szEvent = answer });
        m_pOperSrcItem = src;
        m_OperSrcItemID = src.SerialId;
        m_pOperDstItem = dst;
    }

    /// <summary>Where the target item of the question lies now (by its serial; its old place when it has gone).</summary>
    private static int LivePosition(UserItem? item) =>
        item is null ? 0 : ItemMgr.Instance.GetConItemByID(item.ConType, item.SerialId)?.Position ?? item.Position;

    /// <summary>
    /// Resets the pending items only; the stored count request and the experience card memory
    /// remain, and the latter must outlive the answer to have any effect.
    /// </summary>
    private void ClearPending()
    {
        m_pOperSrcItem = null;
        m_OperSrcItemID = -1;
        m_pOperDstItem = null;
    }

    private void OnUseSpecItemCheck(tagMsgBoxEvent e)
    {
        // The question named an item that may have left the bag, or moved in it, meanwhile: the answer goes to where it lies now.
        if (m_pOperSrcItem is null || ItemMgr.Instance.GetConItemByID(EItemConType.Bag, m_OperSrcItemID) is not { } src) return;
        if (e.eResult == MsgBoxFlag.OK)
        {
            // Gives 0 when the question had no target; only the three kinds that always ask with
            // one put it into their command.
            int target = LivePosition(m_pOperDstItem);
            switch (src.ItemKind)
            {
                case EItemKind.BOOK or EItemKind.TOKENMONEY or EItemKind.PACKAGE or EItemKind.TRANSSEX or EItemKind.SKILLEXP
                    or EItemKind.ITEMLOG or EItemKind.WATER or EItemKind.DUMMY2:
                    Use(src);
                    break;
                // Dyeing, gem setting and unbinding differ in the window code alone: Key is the
                // slot of the item used and ClickedId the slot of the item it acts on.
                case EItemKind.CHANGER: Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_DYEING, Key = src.Position, ClickedId = target }); break;
                case EItemKind.GEMSTONE: Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_HOLEITEM, Key = src.Position, ClickedId = target }); break;
                case EItemKind.UNBIND: Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_UNBIND, Key = src.Position, ClickedId = target }); break;
            }
        }
        // Remembered for the SKILLEXP case in OnUseSpecItem, which compares the type and the time
        // passed.
        m_LastExpCardID = src.TypeID;
        m_escapeTime = Tools.RunTicks;
        ClearPending();
    }

    // ------------------------------------------------------------------ one item on another

    private void OnTheRoleOfItem(tagOnTheRoleOfItemEvent e)
    {
        // Both items must lie in the bag and both slots must be filled; otherwise the gesture is
        // ignored and no question appears.
        if (e.eTypeSrc != EItemConType.Bag || e.eTypeDst != EItemConType.Bag) return;
        if (ItemMgr.Instance.GetPocketItem(e.IndexSrc) is not { } src || ItemMgr.Instance.GetPocketItem(e.IndexDst) is not { } dst) return;
        string F(string key, params object[] args) => CombatSysUtil.Format(StringTable.Instance[key], args);
        // The event's Kind picks the question, whereas the answer handler goes by the source
        // item's own kind. The texts differ in argument order: target first for CHANGER and
        // UNBIND, source first for GEMSTONE.
        switch (e.Kind)
        {
            case EItemKind.CHANGER: ShowUseItemCheckDlg(src, dst, F("UseItem_Check2", dst.GetName(), src.GetName())); break;
            case EItemKind.UNBIND: ShowUseItemCheckDlg(src, dst, F("UseItem_Check9", dst.GetName(), src.GetName())); break;
            case EItemKind.GEMSTONE:
                // A gem goes only into something that can be worn, so a target without a prototype
                // or without an equipment position is passed over silently.
                if (dst.Proto?.EquipPos is null or EEquipPos.Null) return;
                ShowUseItemCheckDlg(src, dst, F("UseItem_Check4", src.GetName(), dst.GetName()));
                break;
            // Two stacks of one type: bound together after a question of its own.
            default: ShowUseItemCheckDlg(src, dst, F("UseItem_Check8", src.GetName()), GameEventType.MBCB_BindItemCheck); break;
        }
    }

    private void OnBindItemCheck(tagMsgBoxEvent e)
    {
        // Binding needs both items: the source must still be in the bag under its serial, and a
        // target must have been stored.
        if (m_pOperSrcItem is null || m_pOperDstItem is not { } dst
            || ItemMgr.Instance.GetConItemByID(EItemConType.Bag, m_OperSrcItemID) is not { } src) return;
        if (e.eResult != MsgBoxFlag.OK) return;
        Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_BIND, Key = src.Position, ClickedId = LivePosition(dst) });
        ClearPending();
    }

    // ------------------------------------------------------------------ the shortcut bar, drops, counts

    private void OnShortBarUseDrug(tagClickItemEvent e)
    {
        // The window strategy is not consulted here, so the shortcut works the same whichever
        // window is in front. The event names the container, and the item then follows the same
        // rules by kind as a click.
        if (ItemMgr.Instance.GetConItem(e.eType, e.Index) is { } item && Usable(item)) OnUseSpecItem(item);
    }

    private void OnRolePutDownItem(tagPutDownItemEvent e)
    {
        if (e.eType != EDragType.EDT_Item) return;
        // Only the low byte is the bag slot: a value of 0x0105 gives slot 5.
        int slot = e.Postion & 0xFF;
        if (ItemMgr.Instance.GetPocketItem(slot) is { } item)
        {
            if ((item.ItemState & (EItemState.EIS_Inoperable | EItemState.EIS_Undroppable | EItemState.EIS_Unmovable)) != 0)
                CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["CantDrop"]);
            else SendPutDownItem(item.SerialId, slot);
        }
        // Reached after a sent drop, a refused one and an empty slot alike, so the item drag
        // always ends; drags of other types returned earlier and keep their data.
        DragDropData.Clear();
    }

    public static void SendPutDownItem(int serial, int slot)
    {
        // Without a world picker the drop still goes out, with point (0, 0) and target id -1.
        var picker = GameFrameMgr.Instance.WorldPickerFrame as WorldPickerFrame;
        var point = picker?.GetActualTrnMousePoint() ?? default;
        // Ground coordinates are sent in half units as whole numbers, the fraction cut off: X =
        // 10.7 becomes 21. The dy field carries the world's Z.
        Send(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SCREEN, SourId = serial,
            DestId = picker?.GetCurMousePointRoleID() ?? -1, Sourkey = (byte)slot, dx = (int)(point.X * 2), dy = (int)(point.Z * 2),
        });
    }

    private void NetGetItemCount(tagNS_GetItemCount msg)
    {
        // The request type decides where SourKey is looked up: 17 in the warehouse, the five
        // listed values in the bag. Any other type, or an empty slot, opens no box and sends no
        // answer.
        var item = msg.TypeID switch
        {
            2 or 15 or 16 or 19 or 20 => ItemMgr.Instance.GetPocketItem(msg.SourKey),
            17 => ItemMgr.Instance.GetStorgeItem(msg.SourKey),
            _ => null,
        };
        if (item is null) return;
        string count = item.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The box starts with the whole stack and has it as its maximum: a stack of 30 offers 30.
        GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.ItemNumber).Initialize(new MsgBoxParams
        {
            szCaption = StringTable.Instance["MsgBox_Title"], szText = StringTable.Instance["MsgBox_InputSplit"], eInput = MsgBoxInputType.Number,
            nMaxValue = item.Count, szDefault = count, szEvent = GameEventType.MBCB_ItemNumber,
        });
        m_OperItemNS = msg;
        m_pOperSrcItem = item;
        m_OperSrcItemID = item.SerialId;
    }

    private void OnInputItemNumber(tagMsgInputBoxEvent e)
    {
        // An answer is sent for a cancelled box too, with ResultState and the keys left at their
        // initial values, so the server hears of either outcome.
        var answer = new tagNC_SelectItemCount();
        if (e.eResult == MsgBoxFlag.OK)
        {
            answer.ResultState = true;
            answer.SourKey = m_OperItemNS.SourKey;
            answer.DestKey = m_OperItemNS.DestKey;
            answer.TypeID = m_OperItemNS.TypeID;
            answer.ObjID = m_OperItemNS.ObjID;
            answer.Count = e.nInputNum;
        }
        Send(answer);
        ClearPending();
    }
}
