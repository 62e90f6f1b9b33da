/*
 * Turns the player's drops, clicks and box answers into exchange requests, and the server's
 * reports into what two four-slot containers and their buttons show. Initialize builds the layout
 * and adds the listeners; SetTargetPlayerID must then name the partner, because the reports are
 * sorted to a side by comparing ids with m_targetID. An offer runs from OnItemAdd, through a count
 * box for a stack, to SendAdd, and a slot fills only when a report reaches Put. A reported change
 * on one side releases the lock shown on the other, and confirming depends on the own lock.
 * Destroy makes the offered bag items usable again.
 */
using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Hud;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// The two-sided window of an exchange: four slots and the money of each side, both names and a lock
/// mark per side. The player offers bag items (dropped on an own slot, or clicked in the bag while this
/// window is frontmost), takes one back with a right press, offers silver, locks, confirms or cancels;
/// each is only a request, and the window shows a change when the server reports it. An item on offer
/// is unusable in the bag until it is taken back or the window closes.
/// </summary>
public sealed class PlayerTradeFrame : GameFrame
{
    public const string LayoutName = "ExchangeWnd_Container";
    public const int MAX_EXCHANGE_ITEM = 4;
    public const int KeyLock = 3, KeyConfirm = 4;

    /// <summary>
    /// The partner's role id, or -1 until SetTargetPlayerID is called, which also keeps Update from
    /// checking the distance.
    /// </summary>
    public int m_targetID = -1;
    /// <summary>
    /// Each entry pairs the bag item's serial with a copy carrying the offered count: with 3 of a
    /// stack of 10 on offer the slot's item says 3 and the bag item still says 10.
    /// </summary>
    public readonly TemporaryContainer m_pContainerSrc = new(MAX_EXCHANGE_ITEM);
    public readonly TemporaryContainer m_pContainerDst = new(MAX_EXCHANGE_ITEM);
    /// <summary>
    /// The stack whose count box is open. OnItemAdd sets it, OnInputItemNumber uses it up, and
    /// AskMoney drops it.
    /// </summary>
    public UserItem? m_pSliptItem;
    /// <summary>
    /// Indexed by slot like the container beside it, so both must change together, as they do in
    /// Put and Take.
    /// </summary>
    public readonly UIItemButton?[] m_pItemSrc = new UIItemButton?[MAX_EXCHANGE_ITEM];
    public readonly UIItemButton?[] m_pItemDst = new UIItemButton?[MAX_EXCHANGE_ITEM];

    private GameObject? m_pWnd;
    private UILabel? m_pTitle, m_pCashDst, m_pCashSrc, m_pNameDst, m_pNameSrc;
    private UISprite? m_pLockDst, m_pLockSrc;
    private UIButton? m_pLock, m_pConfirm;
    // The count box answers on the same event for the money as for an item's count.
    private bool m_bAskingMoney;
    // The partner out of reach asks for the end once; the server's cancel closes the window.
    private bool m_bCancelSent;

    public PlayerTradeFrame() => Strategy = EItemStrategy.ItemPlayerTrade;

    public override void Initialize()
    {
        ReloadUI();
        TNetMessage.AddListener<tagNS_ExchangeAdd_2Src>(ServerMessage.SM_ADDEXCHANGESOURCE, OnNetExchangeAdd2Src);
        TNetMessage.AddListener<tagNS_ExchangeAdd_2Dst>(ServerMessage.SM_ADDEXCHANGEDEST, OnNetExchangeAdd2Dst);
        TNetMessage.AddListener<tagNS_ExchangeLock>(ServerMessage.SM_LOCKEXCHANGE, OnNetExchangeLock);
        TNetMessage.AddListener<tagNS_ExchangeDec>(ServerMessage.SM_EXCHANGEDEC, OnNetExchangeDec);
        TNetMessage.AddListener<tagNS_ExchangeMoney>(ServerMessage.SM_EXCHANGEMONEY, OnNetExchangeMoney);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2Trade, OnEventItemPosChange);
        TGameMessage.AddListener<tagMsgMoneyBoxEvent>(GameEventType.MBCB_ExchangeMoney, OnEventExchangeMoney);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_PlayerTradeNumber, OnInputItemNumber);
    }

    private void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // Without the layout the widget fields stay null, yet Initialize still adds the listeners.
        // That is why later code tests these fields for null before using them.
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Require<UIPanel>("Panel"));
        m_pTitle = Require<UILabel>("WndTitle_Label");
        m_pCashDst = Require<UILabel>("cashAmount1_Label");
        m_pCashSrc = Require<UILabel>("cashAmount2_Label");
        m_pNameDst = Require<UILabel>("playname1_Label");
        m_pNameSrc = Require<UILabel>("playname2_Label");
        m_pLockDst = Require<UISprite>("lock1_Sprite");
        m_pLockSrc = Require<UISprite>("lock2_Sprite");
        m_pLock = Require<UIButton>("sure_Button");
        m_pConfirm = Require<UIButton>("ready_Button");
        for (int i = 0; i < MAX_EXCHANGE_ITEM; i++)
        {
            // The lambdas need a variable of their own for each pass. The loop's i is shared, and
            // would read 4 by the time an event fires.
            int slot = i;
            // Side 2 in the layout's names is the player and side 1 the partner, as with the cash,
            // name and lock widgets above.
            if (Require<UIItemButton>(SlotName(2, i)) is { } own)
            {
                own.Initialize();
                own.Position = i;
                own.Clear();
                m_pItemSrc[i] = own;
                var ev = UIEventListener.Get(own.GameObject);
                ev.Drop = (_, _) => OnItemDrop(slot);
                ev.Hover = (go, over) => OnItemHover(go, m_pContainerSrc, slot, over);
                ev.Press = (_, down) => { if (down) OnItemPress(slot); };
                own.Clicked += _ => OnItemClick(slot);
            }
            if (Require<UIItemButton>(SlotName(1, i)) is { } other)
            {
                other.Initialize();
                other.Position = i;
                other.Clear();
                m_pItemDst[i] = other;
                UIEventListener.Get(other.GameObject).Hover = (go, over) => OnItemHover(go, m_pContainerDst, slot, over);
            }
        }
        // Both sides start unlocked. The second call settles the confirm button as disabled,
        // because the own lock mark has just been hidden.
        LockDstControl(false);
        LockSrcControl(false);
        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => SendCancel();
        if (Require<UIButton>("cancel_Button") is { } cancel) cancel.Clicked += _ => SendCancel();
        if (m_pLock is not null) m_pLock.Clicked += _ => OnLockClick();
        if (m_pConfirm is not null) m_pConfirm.Clicked += _ => OnConfirmClick();
        if (Optional<UIButton>("money_Button") is { } money) money.Clicked += _ => AskMoney();
        // The bag is opened first and this window raised after it, so this one is the last brought
        // to the front.
        ItemCompose.NpcServices.OpenBag();
        FlipToTop();
    }

    /// <summary>
    /// Slots count from 0 in code and from 1 in the layout: side 2, slot 0 gives itemP2Btn1.
    /// </summary>
    public static string SlotName(int side, int slot) => string.Format(CultureInfo.InvariantCulture, "itemP{0}Btn{1}", side, slot + 1);

    public void SetTargetPlayerID(int targetID)
    {
        // Clearing the sent flag with the new id lets the distance check in Update end this
        // exchange too. A role that can't be found gives an empty name, not an error.
        m_targetID = targetID;
        m_bCancelSent = false;
        string partner = ChatMarkup.EscapePlayerText(RoleMgr.Instance.FindRole(targetID, false, false)?.RoleName ?? "");
        if (m_pNameDst is not null) m_pNameDst.Text = partner;
        if (m_pNameSrc is not null) m_pNameSrc.Text = ChatMarkup.EscapePlayerText(RoleMgr.Instance.LocalPlayer?.RoleName ?? "");
        if (m_pTitle is not null) m_pTitle.Text = Format(StringTable.Instance["Exchange_Title"], partner);
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        // A hidden window sends nothing. A visible one only asks for the cancel and stays up for
        // now.
        if (!IsVisible()) return false;
        SendCancel();
        return true;
    }

    /// <summary>A partner out of reach ends the exchange: the cancel goes once, the server's answer closes the window.</summary>
    public override void Update()
    {
        // The flag is set before sending; without it each update out of reach would send another
        // cancel. The buttons and Esc send theirs without touching it.
        if (!m_bCancelSent && m_targetID != -1 && RoleMgr.Instance.IsOutValidDist(m_targetID))
        {
            m_bCancelSent = true;
            SendCancel();
        }
        base.Update();
    }

    public override void Destroy()
    {
        base.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        // Must run before the containers are destroyed, since their serials lead back to the bag
        // items. An item no longer in the pocket is skipped.
        for (short i = 0; i < MAX_EXCHANGE_ITEM; i++)
            if (m_pContainerSrc.GetValue(i) is { } entry && ItemMgr.Instance.Pocket.GetItem(entry.ItemId) is { } bagItem)
            {
                bagItem.SetOperable(true);
                RefreshBag(bagItem);
            }
        // Worked out while the buttons still exist, because the test compares the tooltip's source
        // with their objects. A tooltip that belongs to another window is left alone.
        bool hovered = m_pItemSrc.Concat(m_pItemDst).Any(b => b is not null && ReferenceEquals(TooltipFrame.pSrcWnd, b.GameObject));
        m_pContainerSrc.Destroy();
        m_pContainerDst.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        var mgr = GameFrameMgr.Instance;
        // An open box would outlive the window and its answer would find no listener here, so both
        // kinds are closed.
        if (mgr.GetObj(GameMsgFrameType.ExchangeMoney)) mgr.KillObj(GameMsgFrameType.ExchangeMoney);
        if (mgr.GetObj(GameMsgFrameType.TradeItemNumber)) mgr.KillObj(GameMsgFrameType.TradeItemNumber);
        if (hovered) TooltipFrame.HideTip();
    }

    private static void RefreshBag(UserItem item) =>
        TGameMessage.Broadcast(GameEventType.ItemEvent_Update,
            new tagUpdateLPItemEvent { eType = EItemConType.Bag, TypeID = item.TypeID, Index = (short)item.Position });

    // ---------------------------------------------------------------- locks and buttons

    public void LockSrcControl(bool bLock)
    {
        // The mark's active state is the only record of the lock: SrcLocked reads it back, so it
        // must be set before SetExchangeEnable runs.
        m_pLockSrc?.GameObject.SetActive(bLock);
        if (m_pLock is not null) m_pLock.IsEnabled = !bLock;
        SetExchangeEnable();
    }

    public void LockDstControl(bool bLock)
    {
        m_pLockDst?.GameObject.SetActive(bLock);
        // Looks at the confirm button again: if the own side is locked, a partner's lock change
        // re-enables it after OnConfirmClick has turned it off.
        SetExchangeEnable();
    }

    public string WindowTitle => m_pTitle?.Text ?? "";

    public string PartnerMoney => m_pCashDst?.Text ?? "";

    public bool ConfirmEnabled => m_pConfirm is { IsEnabled: true };

    public bool SrcLocked => m_pLockSrc is not null && m_pLockSrc.GameObject.ActiveSelf;

    public bool DstLocked => m_pLockDst is not null && m_pLockDst.GameObject.ActiveSelf;

    private void SetExchangeEnable()
    {
        if (m_pConfirm is not null) m_pConfirm.IsEnabled = SrcLocked;
    }

    private static void SendClick(int key) =>
        SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_EXCHANGE, Key = key, ClickedId = 0 });

    public void OnLockClick() => SendClick(KeyLock);

    public void OnConfirmClick()
    {
        SendClick(KeyConfirm);
        // Stops a second press from sending again. The button comes back through SetExchangeEnable
        // at the next lock change, if the own side is locked then.
        if (m_pConfirm is not null) m_pConfirm.IsEnabled = false;
    }

    public static void SendCancel() => SocketInstance.Instance.SendSerialize(new tagNC_ExchangeCancel());

    // ---------------------------------------------------------------- offering

    private void OnItemDrop(int slot)
    {
        // The slot dropped on isn't sent, since the server's report names the slot to fill. A
        // locked side returns before the drag data is cleared, while a drag of another type is
        // cleared without an offer.
        if (SrcLocked) return;
        if (DragDropData.DragType == EDragType.EDT_Item) OnItemAdd(DragDropData.Data2, DragDropData.Data3);
        DragDropData.Clear();
    }

    private void OnItemClick(int slot)
    {
        // The right button is kept for taking an item back in OnItemPress, so it must not count as
        // an offer here.
        if (Input.GetMouseButtonDown(1) || Input.GetMouseButtonUp(1)) return;
        if (CursorMgr.Instance.GetCursorActive() != ECursorActiveName.Null || DragDropData.DragType == EDragType.EDT_Null) return;
        OnItemDrop(slot);
    }

    private void OnEventItemPosChange(tagItemPosChangeExEvent e)
    {
        // Only a move out of the bag is an offer; IndexSrc is then the bag position that OnItemAdd
        // looks up.
        if (e.eTypeSrc == EItemConType.Bag) OnItemAdd(e.IndexSrc, 1);
    }

    /// <summary>Offers the bag item at the place: a single item at once, a stack after asking how many.</summary>
    public void OnItemAdd(int pos, int count)
    {
        if (ItemMgr.Instance.GetPocketItem(pos) is not { } item) return;
        if (!Tradeable(item))
        {
            TradeFrame.ShowExchangeErrorMsg(EExchangeState.E_Exchange_ItemCanNot_Exchange, false);
            return;
        }
        if (item.Count < 2)
        {
            SendAdd(item, item.Count);
            return;
        }
        // Held until the box answers in OnInputItemNumber, with the flag cleared so that the
        // number is read as an item count.
        m_pSliptItem = item;
        m_bAskingMoney = false;
        var mgr = GameFrameMgr.Instance;
        // A money box left open answers on the same event: 500 typed as silver would be read as a
        // count and, for a stack of 20, offer all 20.
        if (mgr.GetObj(GameMsgFrameType.ExchangeMoney)) mgr.KillObj(GameMsgFrameType.ExchangeMoney);
        mgr.CreateObj<MsgInputBox>(GameMsgFrameType.TradeItemNumber).Initialize(new MsgBoxParams
        {
            szCaption = StringTable.Instance["MsgBox_Title"], szText = StringTable.Instance["MsgBox_InputSplit"],
            szEvent = GameEventType.MBCB_PlayerTradeNumber,
            nMinValue = 1, nMaxValue = item.Count, szDefault = item.Count.ToString(CultureInfo.InvariantCulture),
        });
    }

    // The item table's own refusal too: the server refuses it anyway.
    private static bool Tradeable(UserItem item) => item.IsTradeable && item.Proto is not { NoTrade: true } and not { NoExchange: true };

    /// <summary>
    /// The item is named by its bag position, which travels as one byte and so has to lie within 0
    /// to 255.
    /// </summary>
    private static void SendAdd(UserItem item, int count) => SocketInstance.Instance.SendSerialize(new tagNC_SelectItemCount
    {
        ResultState = true, SourKey = (byte)item.Position, DestKey = 0, TypeID = DragAction.DRAGACTION_ADDEXCHANGEITEM, Count = count, ObjID = 0,
    });

    private void OnInputItemNumber(tagMsgInputBoxEvent e)
    {
        if (m_bAskingMoney)
        {
            m_bAskingMoney = false;
            // Zero is a valid sum of money, whereas an item count below has to be at least 1.
            if (e.eResult == MsgBoxFlag.OK && e.nInputNum >= 0) SocketInstance.Instance.SendSerialize(new tagNC_ExchangeMoney { nMoney = e.nInputNum });
            return;
        }
        // Taken and cleared before the result is read, so a cancelled box leaves no stack behind
        // for a later answer.
        var item = m_pSliptItem;
        m_pSliptItem = null;
        // The stack may have changed while the box was open, so it is tested again and the count
        // capped: 8 typed with 5 left sends 5.
        if (e.eResult == MsgBoxFlag.OK && item is not null && Tradeable(item) && e.nInputNum > 0) SendAdd(item, Math.Min(e.nInputNum, item.Count));
    }

    /// <summary>The own money: asked in a count box (up to the purse), answered on the item count's event.</summary>
    public void AskMoney()
    {
        if (SrcLocked) return;
        var mgr = GameFrameMgr.Instance;
        if (mgr.GetObj(GameMsgFrameType.TradeItemNumber)) mgr.KillObj(GameMsgFrameType.TradeItemNumber);
        m_pSliptItem = null;
        m_bAskingMoney = true;
        // The purse is a long but the box takes an int: 3,000,000,000 becomes 2,147,483,647, and a
        // negative purse becomes 0.
        long purse = Currency.CurrencyMgr.Instance.BaseMoney;
        mgr.CreateObj<MsgInputBox>(GameMsgFrameType.ExchangeMoney).Initialize(new MsgBoxParams
        {
            szCaption = StringTable.Instance["Exchange_MoneyTitle"], szText = StringTable.Instance["Exchange_MoneyText"],
            szEvent = GameEventType.MBCB_PlayerTradeNumber,
            nMinValue = 0, nMaxValue = (int)Math.Clamp(purse, 0, int.MaxValue),
        });
    }

    private void OnEventExchangeMoney(tagMsgMoneyBoxEvent e)
    {
        if (e.eResult == MsgBoxFlag.OK && e.nSilver > 0) SocketInstance.Instance.SendSerialize(new tagNC_ExchangeMoney { nMoney = e.nSilver });
    }

    /// <summary>A right press on an own slot asks for its item back; the slot empties when the server says so.</summary>
    private void OnItemPress(int slot)
    {
        if (!Input.GetMouseButtonDown(1)) return;
        TakeBack(slot);
    }

    public void TakeBack(int slot)
    {
        // A locked side or an empty slot sends nothing. The request names the item's serial, not
        // its slot.
        if (SrcLocked || m_pContainerSrc.GetValue(slot) is not { } entry) return;
        SocketInstance.Instance.SendSerialize(new tagNC_ExchangeDec { nSerial = entry.ItemId });
    }

    // ---------------------------------------------------------------- the server's reports

    private static bool ValidSlot(int index, string what)
    {
        // Put indexes the button array with this number and would throw outside it. Slots 0 to 3
        // pass; 4 or -1 is logged and the report dropped.
        if (index is >= 0 and < MAX_EXCHANGE_ITEM) return true;
        DataHost.WriteLog($"the exchange's {what} names slot {index}; ignored");
        return false;
    }

    private void OnNetExchangeAdd2Src(tagNS_ExchangeAdd_2Src cmd)
    {
        if (!ValidSlot(cmd.nIndex, "own item")) return;
        // The report carries only a serial and a count, so the rest comes from the bag item. If
        // the pocket lacks it, nothing is shown.
        if (ItemMgr.Instance.Pocket.GetItem(cmd.nSerial) is not { } bagItem) return;
        // The offered count goes on a copy, because the bag item has to keep its own.
        var shown = new UserItem(Copy(bagItem.Data, cmd.Count));
        Put(m_pContainerSrc, m_pItemSrc, cmd.nIndex, bagItem.SerialId, shown);
        bagItem.SetOperable(false);
        RefreshBag(bagItem);
        if (DstLocked) LockDstControl(false);
    }

    private void OnNetExchangeAdd2Dst(tagNS_ExchangeAdd_2Dst cmd)
    {
        if (!ValidSlot(cmd.byData.Index, "partner's item")) return;
        // The partner's item comes whole in the report, so the pocket isn't consulted and no bag
        // item is marked.
        var item = new UserItem(cmd.byData);
        Put(m_pContainerDst, m_pItemDst, cmd.byData.Index, item.SerialId, item);
        // Releasing the own lock also enables the lock button and disables confirm, so the player
        // has to lock again to accept the changed offer.
        if (SrcLocked) LockSrcControl(false);
    }

    private void OnNetExchangeLock(tagNS_ExchangeLock cmd)
    {
        if (cmd.dwErrorCode != EExchangeState.E_Success)
        {
            TradeFrame.ShowExchangeErrorMsg(cmd.dwErrorCode, false);
            return;
        }
        // SrcID is the side that locked. Any id other than the partner's is taken as the player's
        // own.
        if (cmd.dwSrcID == m_targetID) LockDstControl(true);
        else LockSrcControl(true);
    }

    private void OnNetExchangeDec(tagNS_ExchangeDec cmd)
    {
        if (cmd.dwErrorCode != EExchangeState.E_Success)
        {
            TradeFrame.ShowExchangeErrorMsg(cmd.dwErrorCode, false);
            return;
        }
        // With the partner as source, the partner's item goes; with the partner as destination,
        // the own one does. A report that names the partner in neither place changes nothing.
        if (cmd.dwSrcID == m_targetID)
        {
            Take(m_pContainerDst, m_pItemDst, cmd.n64Serial);
            if (SrcLocked) LockSrcControl(false);
        }
        else if (cmd.dwDstID == m_targetID)
        {
            Take(m_pContainerSrc, m_pItemSrc, cmd.n64Serial);
            if (ItemMgr.Instance.Pocket.GetItem(cmd.n64Serial) is { } bagItem)
            {
                bagItem.SetOperable(true);
                RefreshBag(bagItem);
            }
            if (DstLocked) LockDstControl(false);
        }
    }

    private void OnNetExchangeMoney(tagNS_ExchangeMoney cmd)
    {
        if (cmd.dwErrorCode != EExchangeState.E_Success)
        {
            TradeFrame.ShowExchangeErrorMsg(cmd.dwErrorCode, false);
            return;
        }
        // The report gives the whole sum, not a difference: 500 followed by 300 shows 300.
        string text = cmd.nMoney.ToString(CultureInfo.InvariantCulture);
        if (cmd.dwSrcID == m_targetID)
        {
            if (m_pCashDst is not null) m_pCashDst.Text = text;
            if (SrcLocked) LockSrcControl(false);
        }
        else
        {
            if (m_pCashSrc is not null) m_pCashSrc.Text = text;
            if (DstLocked) LockDstControl(false);
        }
    }

    private static UserItemData Copy(UserItemData data, int count)
    {
        var copy = data.Copy();
        copy.Count = count;
        return copy;
    }

    private static void Put(TemporaryContainer container, UIItemButton?[] slots, int index, int serial, UserItem item)
    {
        // Both the slot's present entry and any entry with this serial go before the add, so a
        // repeated report replaces the item with its new count instead of listing it twice.
        if (container.GetValue(index) is { } old) container.Remove(index);
        container.RemoveById(serial);
        container.Add(new tagTemporaryItem { ItemId = serial, Pos = (short)index, pItem = item });
        slots[index]?.RefreshItem(item.TypeID, item.Count, item.Quality, ERoleSex.ERS_Unkown);
    }

    private static void Take(TemporaryContainer container, UIItemButton?[] slots, int serial)
    {
        int pos = container.FindPosition(serial);
        // An unknown serial leaves container and buttons as they are. A found position serves for
        // both.
        if (pos < 0) return;
        container.Remove(pos);
        slots[pos]?.Clear();
    }

    private static void OnItemHover(GameObject go, TemporaryContainer container, int slot, bool over)
    {
        if (!over)
        {
            TooltipFrame.HideTip();
            return;
        }
        // The item is read from the container at hover time, so the tip follows the latest report;
        // an empty slot shows none.
        if (container.GetValue(slot)?.pItem is not { } item) return;
        TooltipCreator.Instance.SetItemTips(item, false);
        TooltipFrame.ShowTipItem(go, null);
    }

    private static string Format(string format, string arg)
    {
        // A table text asking for more arguments than the one given, such as {1}, throws. The raw
        // text is then shown, so a bad entry doesn't stop the window's setup.
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException) { return format; }
    }
}
