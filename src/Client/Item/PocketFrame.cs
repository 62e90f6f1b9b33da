using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Item;

/// <summary>
/// The bag grid of the character window: 60 slots that show the bag's items and turn taps, long
/// presses, tip buttons, drags and drops into item commands; beside them the lock toggle, the group
/// key, the sort button and the pick-up and fighting switches. It has no layout of its own: it takes
/// its widgets from the character window's.
/// </summary>
public sealed partial class PocketFrame : GameFrame
{
    public const int Slots = 60;
    public const string SlotTemplate = "ItemButton";

    /// <summary>
    /// CloseBoxes kills these boxes whenever the bag is hidden or destroyed. A new question that
    /// refers to a bag item has to be added here, or it stays open after the bag has gone.
    /// </summary>
    private static readonly GameMsgFrameType[] s_Boxes =
    [
        GameMsgFrameType.ItemNumber, GameMsgFrameType.SetPsdFirst, GameMsgFrameType.SetPsdSecond, GameMsgFrameType.ModPsdFirst,
        GameMsgFrameType.ModPsdSecond, GameMsgFrameType.ModPsdThird, GameMsgFrameType.DelPsdFirst,
        // Also the lock and discard questions this window asks: they name a bag item and must not outlive the bag.
        GameMsgFrameType.PoketLockItem, GameMsgFrameType.DiscardItem,
    ];

    private UIToggle? m_pBoLock;
    private UIButton? m_pGroupKey;
    private UIButton? m_pAutoSettle;
    private UIButton? m_pVipState;
    private UIToggle? m_pAutoHandState;
    private UIToggle? m_pAutoFightState;
    private UIGrid? m_pPocketGrid;
    /// <summary>
    /// Entries are null until LoadUI has built the grid. Slot() adds a range check, so use it for
    /// an index that comes from an event.
    /// </summary>
    public readonly UIItemButton?[] m_pUnitItem = new UIItemButton?[Slots];
    /// <summary>
    /// The item the open lock question is about. It is set when the box opens and emptied by the
    /// first answer, whatever that answer is.
    /// </summary>
    private UserItem? m_pLockItem;
    /// <summary>
    /// The kind given to OpenLockBox, 0 or 1, kept until the answer and then sent as the command's
    /// Key.
    /// </summary>
    private int m_LockTimeType;
    private UserItem? m_pDiscardItem;
    /// <summary>
    /// True while slots may be marked by a warning, so that the next warning knows to clear the old
    /// marks first.
    /// </summary>
    private bool m_ItemWarningState;
    /// <summary>
    /// True while code, not the player, writes a switch's Value. OnPersonalToggle returns at once
    /// while it is set, so showing a state does not send it to the server again.
    /// </summary>
    private bool m_bSyncingToggles;
    /// <summary>
    /// Kept here as well as on the player because the server's message can come before LoadUI,
    /// which reads it to set the button's first state.
    /// </summary>
    private bool m_bVip;
    private string m_VipTip = "";

    private static ItemContainer Bag => ItemMgr.Instance.Pocket;

    /// <summary>
    /// None of these handlers may assume the widgets exist, since events can arrive before LoadUI:
    /// RefreshItem goes through Slot(), and SetBagLocked and SetPersonal test their toggle for
    /// null.
    /// </summary>
    public override void Initialize()
    {
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, OnItemUpdate);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2Bag, OnItemPosChangeEvent);
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_AutoSettle, OnAutoSettle);
        // This event only ever switches the fighting state off. It goes through SetPersonal, so
        // the server, the player's settings and the toggle all learn of it.
        TGameMessage.AddListener<tagGameEvent>(GameEventType.AutoFight, _ => SetPersonal(TPersonalState.bAutoRetaliate, false, "AutoFightClose"));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.ItemEvent_UpdateCD, _ => RefreshAll());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.ItemEvent_PocketLock, _ => SetBagLocked(true));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.ItemEvent_PocketUnLock, _ => SetBagLocked(false));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.AutoHandState, _ => RefreshToggles());
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_SetGroupKey, OnGroupKey);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_LockItem, OnEventLockItem);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_DiscardItem, OnEventDiscardItem);
        TGameMessage.AddListener<tagUpdateWarning>(GameEventType.ItemEvent_Warning, OnWarning);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.ItemEvent_CancelWarning, _ => ClearWarnings());
        TNetMessage.AddListener<tagNS_AttribTimer>(ServerMessage.SM_ATTRIB_TIMER, NS_TimerState);
        ListenPasswordBoxes();
        // RefreshItem compares slot indexes with this capacity, so it is set to the full grid
        // before LoadUI draws the slots for the first time.
        Bag.MaxSize = Slots;
    }

    public void LoadUI(CharacterFrame father)
    {
        foreach (var (k, v) in father.GetComponentsList()) ComponentsList[k] = v;
        m_pBoLock = Require<UIToggle>("Lock_Toggle");
        m_pGroupKey = Require<UIButton>("GroupKey_Button");
        m_pAutoSettle = Require<UIButton>("AutoSettle_Button");
        m_pVipState = Require<UIButton>("Vip_Button");
        m_pAutoHandState = Require<UIToggle>("AutoHand_Toggle");
        m_pAutoFightState = Require<UIToggle>("AutoFight_Toggle");
        m_pPocketGrid = Require<UIGrid>("Pocket_Grid");
        ItemSlots.Build(this, m_pPocketGrid, SlotTemplate, "Package", m_pUnitItem, (slot, btn, ev) =>
        {
            btn.Clicked += _ => OnItemTouch(slot);
            ev.PressHold = _ => OnItemHeldPress(slot);
            ev.Drop = (_, dropped) => OnItemDrop(slot);
            ev.Tips = (_, op) => OnItemTouchTips(slot, (ItemOperate)op);
            // With a pointer, resting on a slot shows its tip as a tap does.
            // Without its buttons: a card with them closes on the next touch anywhere, which would take the press of a drag.
            // With the bag alone, leaving the slot keeps a tap's card: its use button must stay within the
            // pointer's reach. With a window that takes bag items, the card goes as before, so the next
            // click reaches that window.
            ev.Hover = (go, over) =>
            {
                if (over) ShowItemTip(slot, actions: false);
                else if (ReferenceEquals(TooltipFrame.pSrcWnd, go)
                    && !(TooltipFrame.ShowsActions && GameFrameMgr.Instance.GetCurStrategy() == EItemStrategy.ItemPocket))
                    TooltipFrame.HideTip();
            };
        });
        if (m_pBoLock is not null) UIEventListener.Get(m_pBoLock.GameObject).Click = _ => OnLockClick();
        if (m_pGroupKey is not null) m_pGroupKey.Clicked += _ => OnGroupClick();
        if (m_pAutoSettle is not null) m_pAutoSettle.Clicked += _ => OnAutoSettleClick();
        if (m_pVipState is not null)
        {
            UIEventListener.Get(m_pVipState.GameObject).Hover += (go, over) =>
            {
                if (over && m_VipTip.Length > 0) TooltipFrame.ShowTip(go, m_VipTip, TextAlignment.Left);
                else if (!over && ReferenceEquals(TooltipFrame.pSrcWnd, go)) TooltipFrame.HideTip();
            };
            m_pVipState.IsEnabled = m_bVip;
            m_pVipState.Clicked += _ =>
                (GameFrameMgr.Instance.GetFrame(GameFrameType.VipFrame) ?? GameFrameMgr.Instance.CreateFrame(GameFrameType.VipFrame))?.ShowWnd(true);
        }
        if (m_pAutoHandState is not null)
        {
            m_pAutoHandState.Changed += t => OnPersonalToggle(t, TPersonalState.bAutoTakeDrop, "AutoHandOpen", "AutoHandClose");
            UIEventListener.Get(m_pAutoHandState.GameObject).Press += (_, down) => OnAutoHandClick(down);
        }
        if (m_pAutoFightState is not null)
            m_pAutoFightState.Changed += t => OnPersonalToggle(t, TPersonalState.bAutoRetaliate, "AutoFightOpen", "AutoFightClose");
        UICamera.GlobalPress += OnGlobleClickEnd;
        UICamera.GlobalDragEnd += OnGlobleDropEnd;
        m_bGlobalHandlers = true;
        RefreshAll();
    }

    private bool m_bGlobalHandlers;

    /// <summary>
    /// A release over no window while a bag item is dragged puts it down on the ground (the controller
    /// asks the server); whatever was dragged, the drag record goes with the release, so no later drop
    /// or slot press takes a stale item. A right-button release also ends any drag.
    /// </summary>
    public void OnGlobleClickEnd(GameObject? over, bool down)
    {
        if (down) return;
        if (over is null && DragDropData.DragType != EDragType.EDT_Null && UIDragDropItem.Dragging is not null)
        {
            if (DragDropData.DragType == EDragType.EDT_Item)
                TGameMessage.Broadcast(GameEventType.ItemEvent_PutDown, new tagPutDownItemEvent { eType = EDragType.EDT_Item, Postion = DragDropData.Data2 });
            DragDropData.Clear();
        }
        // A release that ends no pointer drag ends a drag a long press began (the slot's copy goes with it).
        else if (!UICamera.IsDragging && UIDragDropItem.ClickDragging is null
            && DragDropData.DragType is EDragType.EDT_Item or EDragType.EDT_Wear or EDragType.EDT_Storage)
            DragDropData.Clear();
        if (UICamera.CurrentTouchId == -2) DragDropData.Clear();
    }

    /// <summary>Every drag's end clears the record, after the window it was dropped on has read it.</summary>
    public static void OnGlobleDropEnd(GameObject _) => DragDropData.Clear();

    // ------------------------------------------------------------------ slots

    public UserItem? GetItem(int index) => Bag.GetValue(index);

    /// <summary>
    /// The cast to uint checks both ends at once: -1 becomes 4294967295, which is not below 60, so
    /// negative and too large indexes both give null.
    /// </summary>
    public UIItemButton? Slot(int index) => (uint)index < Slots ? m_pUnitItem[index] : null;

    private void RefreshAll()
    {
        for (int i = 0; i < Slots; i++) RefreshItem(i);
    }

    /// <summary>Shows the item at the slot, an empty slot, or (at or beyond the capacity) the default image.</summary>
    public void RefreshItem(int index)
    {
        if (Slot(index) is not { } btn) return;
        // The capacity is tested before the bag is read. With a capacity of 40, slot 39 shows its
        // item or an empty slot (-1), while slot 40 gets no item and 0, the default image.
        btn.ShowItem(index < Bag.MaxSize ? Bag.GetValue(index) : null, index < Bag.MaxSize ? -1 : 0);
        // An open tip for this slot would still describe the old item, so it is rebuilt, this time
        // without action buttons.
        if (ReferenceEquals(TooltipFrame.pSrcWnd, btn.GameObject)) ShowItemTip(index, actions: false);
    }

    private void OnItemUpdate(tagUpdateLPItemEvent e)
    {
        if (e.eType == EItemConType.Bag) RefreshItem(e.Index);
    }

    /// <summary>
    /// Empties the buttons only; the container is not touched. The slots fill again as updates for
    /// them arrive.
    /// </summary>
    private void OnAutoSettle(tagUpdateLPItemEvent e)
    {
        if (e.eType != EItemConType.Bag) return;
        foreach (var b in m_pUnitItem) b?.Clear();
    }

    // ------------------------------------------------------------------ gestures

    private static bool CursorBusy => Hud.CursorMgr.Instance.m_eCursorState != 0;

    public void OnItemTouch(int index)
    {
        // Shift with a click puts the item into chat as a link.
        if ((Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) && GetItem(index) is { } linked)
        {
            TGameMessage.Broadcast(GameEventType.ItemEvent_ChatItem,
                new tagClickItemEvent { eType = linked.ConType, Index = (short)linked.Position, TypeID = linked.TypeID });
            return;
        }
        if (CursorBusy)
        {
            OnUseSpecFunc(index, (int)Hud.CursorMgr.Instance.m_eActiveCursor, Hud.CursorMgr.Instance.m_dwParam);
            Hud.CursorMgr.Instance.Change2IdleState();
            return;
        }
        ShowItemTip(index);
    }

    /// <summary>
    /// With the bag alone a long press starts a drag; with another window's strategy active it uses
    /// the item, which can hand it to that window. A busy cursor blocks both.
    /// </summary>
    public void OnItemHeldPress(int index)
    {
        if (CursorBusy) return;
        if (GameFrameMgr.Instance.GetCurStrategy() == EItemStrategy.ItemPocket) TryToDragItem(index);
        else TryToUseItem(index);
    }

    public void OnItemTouchTips(int index, ItemOperate op)
    {
        switch (op)
        {
            case ItemOperate.use:
                // While the cursor waits for a target, the use button just cancels that mode; the
                // item is not used and the tip stays.
                if (CursorBusy) { Hud.CursorMgr.Instance.Change2IdleState(); return; }
                TryToUseItem(index);
                TooltipFrame.HideTip();
                break;
            // Locking and unlocking send the same kind, 1. Only the question's text differs here.
            case ItemOperate.Lock: OpenLockBox(index, 1, "PoketLockItemFast"); break;
            case ItemOperate.unlock: OpenLockBox(index, 1, "PoketUnLockItemFast"); break;
            case ItemOperate.lose: AskDiscard(index); break;
        }
    }

    /// <summary>
    /// Does nothing for an empty slot or a missing button. A locked item offers unlocking and no
    /// discarding; an unlocked one offers discarding and locking. Without actions a null state is
    /// passed, which leaves the buttons out.
    /// </summary>
    private void ShowItemTip(int index, bool actions = true)
    {
        if (GetItem(index) is not { } item || Slot(index) is not { } btn) return;
        var state = new TooltipState { use = true };
        if (item.UserLock != 0) state.unlock = true;
        else { state.lose = true; state.addlock = true; }
        TooltipCreator.Instance.SetItemTips(item, false);
        TooltipFrame.ShowTipItem(btn.GameObject, actions ? state : null);
        if (item.WearPos != EEquipPos.Null) TooltipCreator.Instance.ShowEquipCompare(item.TypeID, false);
    }

    private void TryToDragItem(int index)
    {
        // An inoperable item cannot be picked up, and the record is then left as it was.
        if (GetItem(index) is not { IsOperable: true } item || Slot(index) is not { } btn) return;
        // What the Data fields mean depends on DragType. A bag drag stores slot, count and type in
        // Data2, Data3 and Data4, while a shop drag is read as number, type and NPC.
        DragDropData.DragType = EDragType.EDT_Item;
        DragDropData.Data2 = index;
        DragDropData.Data3 = item.Count;
        DragDropData.Data4 = item.TypeID;
        btn.StartDragging(false);
    }

    /// <summary>
    /// Strategies in which a used item is offered by a click event instead of being worn or locked.
    /// For example 4, 10 and 13 match, while 5 and 12 do not.
    /// </summary>
    private static bool IsStrategyWindow(EItemStrategy s) => (int)s is 2 or 3 or 4 or (>= 9 and <= 11) or (>= 13 and <= 20);

    /// <summary>
    /// The first matching case wins: a strategy window, then left Control or left Shift for the
    /// lock question, then wearing, then a plain click. A window that takes items therefore gets
    /// equipment too, and the lock keys do nothing special there.
    /// </summary>
    public void TryToUseItem(int index)
    {
        if (GetItem(index) is not { IsOperable: true } item) return;
        var s = GameFrameMgr.Instance.GetCurStrategy();
        if (IsStrategyWindow(s)) { Click(item); return; }
        // The lock value only picks the wording: 1 asks to unlock here, and 3 does so for the
        // Shift variant. The command sent after the answer differs only by the kind, 0 or 1.
        if (Input.GetKey(KeyCode.LeftControl)) { OpenLockBox(index, 0, item.UserLock == 1 ? "PoketUnLockItem" : "PoketLockItem"); return; }
        if (Input.GetKey(KeyCode.LeftShift)) { OpenLockBox(index, 1, item.UserLock == 3 ? "PoketUnLockItemFast" : "PoketLockItemFast"); return; }
        if (item.WearPos != EEquipPos.Null)
        {
            var dest = item.WearPos;
            var equip = ItemMgr.Instance;
            // A ring goes to the second finger when the first is taken and the second is free. If
            // both are taken it stays with the first.
            if (dest == EEquipPos.Finger1 && !equip.IsNotEquip(EEquipPos.Finger1) && equip.IsNotEquip(EEquipPos.Finger2)) dest = EEquipPos.Finger2;
            if (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)) dest = EEquipPos.Finger2;
            // Only a request: neither the bag nor the worn items change here.
            Send(new tagNC_DragDrop
            {
                SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_WEARS, SourId = item.SerialId,
                Sourkey = (byte)item.Position, Destkey = (byte)dest,
            });
            return;
        }
        Click(item);
    }

    private static void Click(UserItem item) =>
        TGameMessage.Broadcast(GameEventType.ItemEvent_Click,
            new tagClickItemEvent { eType = item.ConType, Index = (short)item.Position, TypeID = item.TypeID });

    private static void OnUseSpecFunc(int index, int kind, int param)
    {
        // The target slot, the cursor's kind and the source slot must all hold, otherwise nothing
        // is broadcast. A kind of 20 or less is not an item waiting for a target.
        if (Bag.GetValue(index) is not { } dst || kind <= 20 || Bag.GetValue(param) is not { } src) return;
        TGameMessage.Broadcast(GameEventType.ItemEvent_TargetItem, new tagOnTheRoleOfItemEvent
        {
            eTypeSrc = src.ConType, IndexSrc = (short)src.Position, TypeIDSrc = src.TypeID, Kind = src.ItemKind,
            eTypeDst = dst.ConType, IndexDst = (short)dst.Position, TypeIDDst = dst.TypeID,
        });
    }

    /// <summary>A drop on a slot: a bag item moves there (or asks to merge onto a stack of its type); a shop item is bought.</summary>
    public void OnItemDrop(int index)
    {
        var target = GetItem(index);
        if (target is { IsOperable: false }) { DragDropData.Clear(); return; }
        switch (DragDropData.DragType)
        {
            case EDragType.EDT_Item:
                int from = DragDropData.Data2;
                if (from != index && GameFrameMgr.Instance.GetCurStrategy() == EItemStrategy.ItemPocket && GetItem(from) is { IsOperable: true } src)
                {
                    if (target is not null && target.TypeID == src.TypeID && src.Proto is { boDouble: true })
                        TGameMessage.Broadcast(GameEventType.ItemEvent_TargetItem, new tagOnTheRoleOfItemEvent
                        {
                            eTypeSrc = src.ConType, IndexSrc = (short)src.Position, TypeIDSrc = src.TypeID, Kind = src.ItemKind,
                            eTypeDst = target.ConType, IndexDst = (short)target.Position, TypeIDDst = target.TypeID,
                        });
                    else
                    {
                        Send(new tagNC_DragDrop
                        {
                            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = src.SerialId,
                            DestId = target?.SerialId ?? 0, Sourkey = (byte)from, Destkey = (byte)index,
                        });
                        CombatSysUtil.Instance.PlaySound(src.TypeID);
                    }
                }
                break;
            case EDragType.EDT_Wear:
                EquipmentFrame.TakeOffTo((EEquipPos)DragDropData.Data2, index);
                break;
            case EDragType.EDT_Storage:
                if (GameFrameMgr.Instance.GetFrame(GameFrameType.StorageFrame) is StorageFrame ware) ware.TakeOut(DragDropData.Data2, index);
                break;
            case EDragType.EDT_ItemShop or EDragType.EDT_VipItemShop:
                TGameMessage.Broadcast(GameEventType.ItemEvent_Buy,
                    new tagBuyItemEvent { NpcID = DragDropData.Data4, TypeID = DragDropData.Data3, Num = (short)DragDropData.Data2 });
                break;
        }
        DragDropData.Clear();
    }

    private void OnItemPosChangeEvent(tagItemPosChangeExEvent e)
    {
        // Handles only the way from the equipment to the bag or quest container; other moves are
        // ignored. The request names the bag window for both destinations.
        if (e.eTypeSrc != EItemConType.Equip || e.eTypeDst is not (EItemConType.Bag or EItemConType.Quest)) return;
        if (ItemMgr.Instance.GetCurEquip((EEquipPos)e.IndexSrc) is not { } worn) return;
        Send(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_WEARS, DestWindow = WindowClass.WINDOW_ITEMS, SourId = worn.SerialId,
            Sourkey = (byte)e.IndexSrc, Destkey = 255,
        });
    }

    // ------------------------------------------------------------------ lock, discard, group key

    private void OpenLockBox(int index, int kind, string key)
    {
        // An empty slot asks nothing. Opening a second question replaces the remembered item and
        // kind, so the answer applies to the latest one.
        if (GetItem(index) is not { } item) return;
        m_pLockItem = item;
        m_LockTimeType = kind;
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.PoketLockItem)
            .Initialize(new MsgBoxParams { szText = StringTable.Instance[key], szEvent = GameEventType.MBCB_LockItem, bModal = true });
    }

    private void OnEventLockItem(tagMsgBoxEvent e)
    {
        // The field is emptied before the answer is judged, so a refusal forgets the item as well.
        // The command names the item by its serial, so a move in the meantime does not matter.
        var item = m_pLockItem;
        m_pLockItem = null;
        if (e.eResult != MsgBoxFlag.OK || item is null) return;
        Send(new tagNC_Click { Window = WindowClass.WINDOW_ITEMLOCK, Key = m_LockTimeType, ClickedId = item.SerialId });
    }

    /// <summary>Throwing an item away cannot be undone: the tip's discard button asks first.</summary>
    private void AskDiscard(int index)
    {
        if (GetItem(index) is not { } item) return;
        m_pDiscardItem = item;
        GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.DiscardItem).Initialize(new MsgBoxParams
        {
            szText = CombatSysUtil.Format(StringTable.Instance["PoketDiscard"], [item.GetName()]),
            szEvent = GameEventType.MBCB_DiscardItem,
            bModal = true,
        });
    }

    private void OnEventDiscardItem(tagMsgBoxEvent e)
    {
        var item = m_pDiscardItem;
        // Emptied first for the same reason as the lock item: no later answer may find an item
        // left over from an earlier question.
        m_pDiscardItem = null;
        // The bag may have changed while the question was open: only the same item at the same place goes.
        if (e.eResult != MsgBoxFlag.OK || item is null || !ReferenceEquals(GetItem(item.Position), item)) return;
        var pos = RoleMgr.Instance.LocalPlayer?.Position ?? default;
        // The ground position is sent in half units, cut to whole numbers: X 10.5 becomes 21, and
        // 10.3 becomes 20. Without a local player both are 0.
        Send(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_SCREEN, SourId = item.SerialId,
            Sourkey = (byte)item.Position, dx = (int)(pos.X * 2), dy = (int)(pos.Z * 2),
        });
        TooltipFrame.HideTip();
    }

    private void OnGroupClick()
    {
        // The box is given the range 100 to 9999 and starts at 109. OnGroupKey sends the number on
        // as the box returns it.
        GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.SetGroupKey).Initialize(new MsgBoxParams
        {
            szCaption = StringTable.Instance["GroupKey_Title"], szText = StringTable.Instance["GroupKey_Content"], szDefault = "109",
            eInput = MsgBoxInputType.Number, nMinValue = 100, nMaxValue = 9999, szEvent = GameEventType.MBCB_SetGroupKey,
        });
    }

    private void OnGroupKey(tagMsgInputBoxEvent e)
    {
        if (e.eResult == MsgBoxFlag.OK) Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_GROUPKEY, Key = e.nInputNum });
    }

    private void OnLockClick()
    {
        SetBagLocked(BagLocked);
        if (GameFrameMgr.HasFrameClass(GameFrameType.PocketEncryptFrame))
            (GameFrameMgr.Instance.GetFrame(GameFrameType.PocketEncryptFrame)
                ?? GameFrameMgr.Instance.CreateFrame(GameFrameType.PocketEncryptFrame))?.ShowWnd(true);
    }

    private static bool BagLocked => RoleMgr.Instance.LocalPlayer?.GetRoleStateEx(ERoleStateEx.ERSE_BagPsdPass) == true;

    /// <summary>
    /// Sets the player's flag and the toggle together so they cannot disagree. The toggle's
    /// background is hidden while the bag is locked.
    /// </summary>
    private void SetBagLocked(bool locked)
    {
        RoleMgr.Instance.LocalPlayer?.SetRoleStateEx(ERoleStateEx.ERSE_BagPsdPass, locked);
        if (m_pBoLock is null) return;
        m_pBoLock.Value = locked;
        m_pBoLock.Transform.Find("Background")?.GameObject.SetActive(!locked);
    }

    private void OnAutoSettleClick()
    {
        // A dead player cannot sort. With no local player the comparison is false and the sort
        // goes on.
        if (RoleMgr.Instance.LocalPlayer?.IsDead() == true) return;
        // A use or count question names a bag place: sorting under it would send the answer to whatever moved there.
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.ItemFrame) is ItemFrame { } controller && controller.SelectItemCountState())
        {
            GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.AutoSettle)
                .Initialize(new MsgBoxParams { szText = StringTable.Instance["AutoSettle4"], szEvent = GameEventType.MsgBoxEvent });
            return;
        }
        Bag.AutoSettle();
    }

    // ------------------------------------------------------------------ VIP

    /// <summary>The server's VIP state: the player's flag, and the VIP button enabled with the end date as its tip.</summary>
    public void NS_TimerState(tagNS_AttribTimer msg)
    {
        m_bVip = msg.boVIPState;
        m_VipTip = msg.boVIPState
            ? CombatSysUtil.Format(StringTable.Instance["VIPPowerTimer"],
                    [Common.Tools.ParseDateTime(msg.VIPTimer).ToString("d", System.Globalization.CultureInfo.CurrentCulture)])
            : "";
        if (m_pVipState is not null) m_pVipState.IsEnabled = m_bVip;
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return;
        lp.BoVip = msg.boVIPState;
        // The end date with it, so the player's own VIP checks agree with the state the server sent.
        lp.SetVipDate(msg.boVIPState ? msg.VIPTimer : 0);
    }

    // ------------------------------------------------------------------ personal switches

    private void OnPersonalToggle(UIToggle t, TPersonalState bit, string onKey, string offKey)
    {
        // Before the attributes have arrived the personal settings are not known, and sending the
        // word then could overwrite the player's real switches.
        if (m_bSyncingToggles || RoleMgr.Instance.LocalPlayer is not { } lp || !lp.IsAttributeInited()) return;
        // A limited player without VIP cannot switch fighting on: the toggle is put back under the
        // sync flag and nothing is sent. Switching it off is not restricted.
        if (t.Value && bit == TPersonalState.bAutoRetaliate && lp.LimitAutoFight && !lp.IsVip)
        {
            m_bSyncingToggles = true;
            t.Value = false;
            m_bSyncingToggles = false;
            return;
        }
        SetPersonal(bit, t.Value, t.Value ? onKey : offKey);
    }

    /// <summary>A right-button release on the pick-up switch shows the pick-up filter, which the world made at entry.</summary>
    private static void OnAutoHandClick(bool pressed)
    {
        if (!pressed && UICamera.GetButtonUp(1)) GameFrameMgr.Instance.GetFrame(GameFrameType.ItemFilterFrame)?.ShowWnd(true);
    }

    /// <summary>
    /// Serves both a click on a switch and the AutoFight event, so it also has to bring the toggle
    /// into line. The broadcast comes last, when the settings and the toggle already agree.
    /// </summary>
    private void SetPersonal(TPersonalState bit, bool on, string tipKey)
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp) return;
        var set = lp.PersonalSet;
        if (on) set.SetPersonalState(bit);
        else set.UnsetPersonalState(bit);
        uint word = set.StateValue;
        // The whole settings word is sent, not just the changed bit. The unchecked cast keeps all
        // 32 bits: 0x80000001 goes out as -2147483647 instead of overflowing.
        Send(new tagNC_Click { Window = WindowClass.WINDOW_PERSONALSET, Key = unchecked((int)word), ClickedId = 0 });
        lp.PersonalSet.SetPersonal(word);
        // Any bit other than bAutoRetaliate is taken to be the pick-up switch, so a third switch
        // needs its own case here.
        var toggle = bit == TPersonalState.bAutoRetaliate ? m_pAutoFightState : m_pAutoHandState;
        if (toggle is not null && toggle.Value != on)
        {
            m_bSyncingToggles = true;
            toggle.Value = on;
            m_bSyncingToggles = false;
        }
        // Clicking a switch leaves the pointer on it, so a tip it already shows is replaced by the
        // text for the new state. A tip owned by another widget is left alone.
        if (toggle is not null && ReferenceEquals(TooltipFrame.pSrcWnd, toggle.GameObject))
            TooltipFrame.ShowTip(toggle.GameObject, StringTable.Instance[tipKey], TextAlignment.Left);
        TGameMessage.Broadcast(GameEventType.PersonalSet, new tagGameEvent());
    }

    /// <summary>
    /// Copies the player's settings to the switches without sending anything, thanks to the sync
    /// flag.
    /// </summary>
    private void RefreshToggles()
    {
        if (RoleMgr.Instance.LocalPlayer is not { } lp || !lp.IsAttributeInited()) return;
        m_bSyncingToggles = true;
        if (m_pAutoHandState is not null) m_pAutoHandState.Value = lp.PersonalSet.GetPersonal(TPersonalState.bAutoTakeDrop);
        if (m_pAutoFightState is not null) m_pAutoFightState.Value = lp.PersonalSet.GetPersonal(TPersonalState.bAutoRetaliate);
        m_bSyncingToggles = false;
    }

    // ------------------------------------------------------------------ warnings

    private void OnWarning(tagUpdateWarning e)
    {
        // A new warning replaces the previous one; the marks do not add up.
        if (m_ItemWarningState) ClearWarnings();
        // The list holds bytes, so a value from 60 to 255 can occur; Slot() gives null for it and
        // it is skipped.
        foreach (byte p in e.list)
            if (Slot(p) is { } b) b.WarningState = true;
        m_ItemWarningState = true;
    }

    private void ClearWarnings()
    {
        foreach (var b in m_pUnitItem) if (b is not null) b.WarningState = false;
        m_ItemWarningState = false;
    }

    // ------------------------------------------------------------------ window

    private static void Send(tagNetCmd cmd) => SocketInstance.Instance.SendSerialize(cmd);

    /// <summary>
    /// The lock toggle is written on hiding as well as on showing. Hiding also closes the open
    /// questions, and showing reloads the switches, which may have changed meanwhile.
    /// </summary>
    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        SetBagLocked(BagLocked);
        if (!visible) CloseBoxes();
        else RefreshToggles();
    }

    private void CloseBoxes()
    {
        EndPasswordChain();
        foreach (var b in s_Boxes) GameFrameMgr.Instance.KillObj(b);
    }

    /// <summary>
    /// The frame has no root object of its own, so the group key button stands for it: it is active
    /// only while the windows around it are. Before LoadUI the answer is false.
    /// </summary>
    public override bool IsVisible() => m_pGroupKey is { } g && g.GameObject.ActiveInHierarchy;

    /// <summary>Escape belongs to the character window around the grid; the grid itself takes none.</summary>
    public override bool EscCancel() => false;

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        if (m_bGlobalHandlers)
        {
            // UICamera's events are static and would keep this frame alive and call it after its
            // end, so the handlers must be taken off here.
            UICamera.GlobalPress -= OnGlobleClickEnd;
            UICamera.GlobalDragEnd -= OnGlobleDropEnd;
            m_bGlobalHandlers = false;
        }
        CloseBoxes();
    }
}
