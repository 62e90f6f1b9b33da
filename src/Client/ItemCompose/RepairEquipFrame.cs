/*
 * Moves through m_eCurState: None while something is chosen, SendMsg while the bar fills, RecvMsg
 * for a second after an answer. The choice lives either in the slot fields (m_dwItemFrom,
 * m_dwItemPos) or in one of two checkboxes, and SetCost keeps the price and the start button in
 * step with it. OnStart begins the work, Update advances the bar, and TrySend reads the choice
 * when the bar is full, so the choice has to last until then. OnRepairAnswer reports the result
 * and a later Update clears the window. Initialize has to run first, because it binds the controls
 * and both listeners.
 */
using System.Globalization;
using Client.Audio;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// The smith's repair window: one item put into its slot from the bag, every worn item, or every worn
/// and bag item, at the cost it shows (worked out here as the server does). OK runs the progress bar
/// and then sends one request; the server repairs and answers with its result, which the window
/// shows as text with the result's sound. It closes when the player walks away from the smith.
/// </summary>
public sealed class RepairEquipFrame : LayoutFrame, INpcFunctionFrame
{
    public const string LayoutName = "RepairEquipWnd_Container";
    public const string SuccessSound = "make_success", FailureSound = "make_failed", WorkSound = "make_item";
    /// <summary>The window's prefix of its result texts ("Repair_Success" ...).</summary>
    public static readonly string ResultPrefix = "Repair";
    /// <summary>
    /// Sent as OptType. The first two go with a Key that names the item's place; the last two cover
    /// a whole group and go with Key 0.
    /// </summary>
    public const byte OptBagItem = 0, OptWornItem = 1, OptAllWorn = 2, OptAllItems = 3;

    private UIButton? m_pBtnClose;
    private UIButton? m_pBtnStart;
    private UIToggle? m_pWearItem;
    private UIToggle? m_pAllItem;
    private UIIconSprite? m_pIconEquip;
    private UILabel? m_pStcGold;
    private UIProgressBar? m_pProgress;

    /// <summary>
    /// Serves both the walking-away check in Update and the ClickedId of the request, so SetNPCID
    /// has to run when the window is opened for a smith.
    /// </summary>
    public int m_dwNPCId = -1;
    public EDragType m_dwItemFrom = EDragType.EDT_Null;
    /// <summary>
    /// Index within the container that m_dwItemFrom names: a bag index for EDT_Item, an EEquipPos
    /// number for EDT_Wear. -1 means the slot is empty, and TrySend then looks at the checkboxes.
    /// </summary>
    public int m_dwItemPos = -1;
    /// <summary>
    /// Tick of the last distance check, which limits that check to about once a second instead of
    /// once a frame.
    /// </summary>
    public int m_escapeTime;
    public int m_dwRecvMsgTime;
    public ERepairMsg m_eCurState = ERepairMsg.None;
    /// <summary>The cost the label shows, kept as the number it is.</summary>
    public long m_nCost;

    public UIIconSprite? Slot => m_pIconEquip;
    public UILabel? CostLabel => m_pStcGold;
    public UIButton? StartButton => m_pBtnStart;
    public UIToggle? WearToggle => m_pWearItem;
    public UIToggle? AllToggle => m_pAllItem;
    public UIProgressBar? Progress => m_pProgress;

    public override void Initialize()
    {
        Strategy = EItemStrategy.RepairEquip;
        ReloadUI();
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2RepairEquip, OnItemMove);
        TNetMessage.AddListener<tagNS_RepairEquip>(ServerMessage.SM_REPAIREQUIP, OnRepairAnswer);
    }

    public void SetNPCID(int id) => m_dwNPCId = id;

    public void SetNPC(tagNPCcomposeEvent e) => SetNPCID(e.globalID);

    private void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pBtnClose = Require<UIButton>("Close_Button");
        m_pBtnStart = Require<UIButton>("start_Button");
        m_pWearItem = Require<UIToggle>("wearitem_Checkbox");
        m_pAllItem = Require<UIToggle>("allitem_Checkbox");
        m_pIconEquip = Require<UIIconSprite>("itemback");
        m_pStcGold = Require<UILabel>("cashAmount_Label");
        m_pProgress = Require<UIProgressBar>("time_Progress Bar");
        m_pIconEquip?.Initialize();
        m_pWnd.SetActive(false);
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => Close();
        if (m_pBtnStart is not null) m_pBtnStart.Clicked += _ => OnStart();
        // Both boxes share one handler, which tells them apart by comparing the sender with
        // m_pAllItem.
        if (m_pWearItem is not null) m_pWearItem.Changed += OnWearButtonChange;
        if (m_pAllItem is not null) m_pAllItem.Changed += OnWearButtonChange;
        if (m_pIconEquip is not null)
        {
            var ev = UIEventListener.Get(m_pIconEquip.GameObject);
            ev.Click = _ => OnSlotClick();
            ev.Drop = (_, _) => OnDeUnitDrop();
        }
        // Comes after the binding above, since it resets the controls through the fields just
        // filled.
        ClearUIandStuff();
    }

    // ------------------------------------------------------------------ cost

    private static int Factor(EItemQuality q) => q switch
    {
        EItemQuality.Normal => 2,
        EItemQuality.Superior => 3,
        EItemQuality.Magic => 5,
        EItemQuality.Rare => 12,
        EItemQuality.Unique or EItemQuality.Set => 48,
        _ => 3,
    };

    /// <summary>What mending one item costs: 0 for one at full durability (or above), unrepairable, or without a type.</summary>
    public static int CaleRepairMoney(UserItem? item)
    {
        if (item?.Proto is not { } proto) return 0;
        int missing = proto.Durability - item.Durability;
        // An item above full durability gives a negative difference and ends here too. Callers
        // read the 0 as "nothing to mend".
        if (missing < 1 || proto.Unrepairable) return 0;
        int q = (int)item.Quality;
        // The quality number is capped at 6 before the level is added. The division drops the
        // remainder and the 1 is added after it, so 9 missing points add 1 and 45 add 5. A Normal
        // item of level 10 that lacks 25 points costs (min(q, 6) + 10) * 2 + 3.
        return (Math.Min(q, 6) + item.Level) * Factor(item.Quality) + missing / 10 + 1;
    }

    // ------------------------------------------------------------------ putting items in

    private void ClearUIandStuff()
    {
        SetCost(0, enable: false);
        // Should unticking raise Changed, OnWearButtonChange returns at once for an unticked box,
        // so the cost just set to 0 stays.
        if (m_pWearItem is not null) m_pWearItem.Value = false;
        if (m_pAllItem is not null) m_pAllItem.Value = false;
        m_eCurState = ERepairMsg.None;
        ClearSlot();
    }

    /// <summary>
    /// Empties the slot and leaves the cost, the boxes and the state alone, which lets
    /// OnWearButtonChange use it before showing a sum.
    /// </summary>
    private void ClearSlot()
    {
        if (m_pIconEquip is not null)
        {
            m_pIconEquip.Icon = StringTable.Instance["ItemDefaultImage"];
            m_pIconEquip.Quality = EItemQuality.Start;
        }
        m_dwItemFrom = EDragType.EDT_Null;
        m_dwItemPos = -1;
    }

    /// <summary>
    /// Sets the number, its label and the start button together, so the button is not left enabled
    /// for a cost that was cleared.
    /// </summary>
    private void SetCost(long cost, bool enable)
    {
        m_nCost = cost;
        if (m_pStcGold is not null) m_pStcGold.Text = cost.ToString(CultureInfo.InvariantCulture);
        if (m_pBtnStart is not null) m_pBtnStart.IsEnabled = enable;
    }

    /// <summary>
    /// Resolves a place to the item there now. Containers other than the bag and the worn equipment
    /// give null, which CaleRepairMoney prices at 0.
    /// </summary>
    private static UserItem? ItemAt(EDragType from, int pos) => from switch
    {
        EDragType.EDT_Item => ItemMgr.Instance.GetPocketItem(pos),
        EDragType.EDT_Wear => ItemMgr.Instance.GetCurEquip((EEquipPos)pos),
        _ => null,
    };

    /// <summary>Takes an item into the slot when it is worn equipment that needs mending; else says so and keeps what was there.</summary>
    public bool SetItemToUI(EDragType from, int pos)
    {
        var item = ItemAt(from, pos);
        int cost = CaleRepairMoney(item);
        // The cost test also catches a missing item, an unrepairable one and one above full
        // durability, since all of them cost 0. The return comes before any field is written, so a
        // refused item leaves the earlier one and its cost in place.
        if (item?.Proto is not { EquipPos: not EEquipPos.Null } proto || item.Durability == proto.Durability || cost <= 0)
        {
            CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["RecoverItem_Error"]);
            return false;
        }
        if (m_pIconEquip is not null)
        {
            m_pIconEquip.Icon = proto.IconMale;
            m_pIconEquip.Quality = item.Quality;
        }
        SetCost(cost, enable: true);
        m_dwItemFrom = from;
        m_dwItemPos = pos;
        return true;
    }

    public void OnDeUnitDrop()
    {
        if (m_eCurState != ERepairMsg.None) return;
        // The drag data is shared, so its kind and position are copied out before Clear wipes it.
        var kind = DragDropData.DragType;
        int pos = DragDropData.Data2;
        DragDropData.Clear();
        if (kind is EDragType.EDT_Wear or EDragType.EDT_Item) SetItemToUI(kind, pos);
        if (m_pWearItem is not null) m_pWearItem.Value = false;
        if (m_pAllItem is not null) m_pAllItem.Value = false;
    }

    private void OnSlotClick()
    {
        // A click while something is being dragged counts as a drop. Otherwise it shows the tip of
        // the item now at the remembered place, or nothing when the slot is empty.
        if (DragDropData.DragType != EDragType.EDT_Null) { OnDeUnitDrop(); return; }
        if (m_pIconEquip is null || ItemAt(m_dwItemFrom, m_dwItemPos) is not { } item) return;
        TooltipCreator.Instance.SetItemTips(item, false);
        TooltipFrame.ShowTipItem(m_pIconEquip.GameObject, null);
    }

    private void OnItemMove(tagItemPosChangeExEvent e)
    {
        // Bag clicks are ignored while a repair is running or its result is showing, so the choice
        // behind a pending request cannot be swapped this way.
        if (m_eCurState != ERepairMsg.None || e.eTypeSrc != EItemConType.Bag) return;
        SetItemToUI(EDragType.EDT_Item, e.IndexSrc);
    }

    /// <summary>The sum over the worn items (1 to 13) and, for all items, the bag.</summary>
    public static long SumCost(bool bag)
    {
        // Items that need no mending add 0, so no filter is needed here. The total is a long
        // although one item's cost is an int.
        long sum = 0;
        for (var p = EEquipPos.Wrist; p <= EEquipPos.Neck; p++) sum += CaleRepairMoney(ItemMgr.Instance.GetCurEquip(p));
        if (bag)
        {
            var pocket = ItemMgr.Instance.Pocket;
            // Walks the bag's full size, not its item count, because items may lie at any index; a
            // null adds 0.
            for (int i = 0; i < pocket.MaxSize; i++) sum += CaleRepairMoney(pocket.GetValue(i));
        }
        return sum;
    }

    private void OnWearButtonChange(UIToggle t)
    {
        // Reacts to ticking alone; unticking, as done by the clearing code, passes through here
        // without effect.
        if (!t.Value) return;
        long sum = SumCost(bag: ReferenceEquals(t, m_pAllItem));
        // With nothing to mend it returns before ClearSlot, so an item already in the slot and its
        // cost stay.
        if (sum == 0) { CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["RecoverItem_Error"]); return; }
        // Needed because TrySend looks at the slot first: a position left here would send that one
        // item instead of the group whose sum is shown.
        ClearSlot();
        // One box at a time: the other's sum no longer stands.
        var other = ReferenceEquals(t, m_pAllItem) ? m_pWearItem : m_pAllItem;
        other?.Cancel();
        SetCost(sum, enable: true);
    }

    // ------------------------------------------------------------------ the request

    private void OnStart()
    {
        if (m_eCurState != ERepairMsg.None || m_pBtnStart is not { IsEnabled: true }) return;
        // The bar goes back to 0 before the state changes; a bar still full from earlier would
        // make the next Update send at once.
        if (m_pProgress is not null) m_pProgress.Value = 0;
        m_eCurState = ERepairMsg.SendMsg;
        m_pBtnStart.IsEnabled = false;
        AudioSys.Instance.Play2DSound(WorkSound, 1f);
    }

    public override void Update()
    {
        base.Update();
        int now = Tools.RunTicks;
        if (now - m_escapeTime > 1000)
        {
            m_escapeTime = now;
            // Returns after closing so that the state below is not advanced for a window that has
            // just closed.
            if (RoleMgr.Instance.IsOutValidDist(m_dwNPCId)) { Close(); return; }
        }
        switch (m_eCurState)
        {
            // Holds the result for 1000 ticks. Until the clearing sets the state back to None,
            // OnStart, drops and bag moves are refused.
            case ERepairMsg.RecvMsg when now - m_dwRecvMsgTime >= 1000:
                ClearUIandStuff();
                break;
            case ERepairMsg.SendMsg when m_pProgress is not null:
                m_pProgress.Value = Tools.CaleProgressLerp(m_pProgress.Value, 3);
                if (m_pProgress.Value >= 1f) TrySend();
                break;
        }
    }

    private void TrySend()
    {
        byte opt;
        int key = 0;
        // A filled slot wins over a ticked box. A bag item at index 7 goes out as OptBagItem with
        // Key 7, and a worn one as OptWornItem with its position number. If nothing is chosen, no
        // request is sent.
        if (m_dwItemPos != -1) { opt = m_dwItemFrom == EDragType.EDT_Wear ? OptWornItem : OptBagItem; key = m_dwItemPos; }
        else if (m_pWearItem is { Value: true }) opt = OptAllWorn;
        else if (m_pAllItem is { Value: true }) opt = OptAllItems;
        else return;
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_REPAIREQUIP, ClickedId = m_dwNPCId, OptType = opt, Key = key });
        // Clearing follows the send because it wipes the fields the request was built from. It
        // also sets the state to None, which keeps the next Update from sending the same request
        // again.
        ClearUIandStuff();
        AudioSys.Instance.Play2DSound(WorkSound, 1f);
    }

    /// <summary>The server's answer: its result as text, with the sound of a success or of a failure.</summary>
    private void OnRepairAnswer(tagNS_RepairEquip cmd)
    {
        // The window was already cleared when the request went out, so this state starts the pause
        // that Update ends.
        m_eCurState = ERepairMsg.RecvMsg;
        m_dwRecvMsgTime = Tools.RunTicks;
        var code = (EComposeState)cmd.dwErrorCode;
        AudioSys.Instance.Play2DSound(code == EComposeState.E_Compose_Consolidate_Success ? SuccessSound : FailureSound, 1f);
        // A lack of money gives "Repair_LackOfMoney"; a code that ResultKey does not list gives
        // "Repair_Failed".
        string key = ResultKey(ResultPrefix, code);
        CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance[key]);
    }

    /// <summary>The text key of a crafting result: the window's prefix, an underscore and the result's word.</summary>
    public static string ResultKey(string prefix, EComposeState code) => prefix + "_" + code switch
    {
        EComposeState.E_Compose_Consolidate_Success => "Success",
        EComposeState.E_Compose_Consolidate_Perfect => "Perfect",
        EComposeState.E_Compose_NotEnough_Money => "LackOfMoney",
        EComposeState.E_Compose_Bag_Full => "BagFull",
        EComposeState.E_Compose_ItemLocked => "ItemLocked",
        EComposeState.E_Compose_ItemHaveGem => "HaveGem",
        _ => "Failed",
    };
}
