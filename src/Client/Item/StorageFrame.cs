/*
 * Shows one tab of the warehouse at a time through 60 reused slot widgets, where a place number is
 * the tab times 60 plus the slot. Bag drops and Move2Ware events go through OnItemChangeEx, while
 * double taps, long presses and the tip's use button go through TakeOut; both send a drag-drop
 * request and leave the containers alone. The slots are redrawn when an item or storage event
 * reports the change. Closing by button, Escape or distance only broadcasts Close_Storage, so
 * hiding the window is left to whoever handles that event.
 */
using System.Globalization;
using System.Numerics;
using Client.CombatSys;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The role warehouse: four tabs of 60 slots over the warehouse's 240 places. While it is shown a
/// click on a bag item stores it; a bag item dropped on a slot is stored there; a double tap (or the
/// tip's use button) takes an item back into the bag. It closes when the player walks away from the
/// warehouse keeper, unless it was opened remotely (walk mode).
/// </summary>
public sealed class StorageFrame : GameFrame
{
    public const string LayoutName = "StorageWnd_Container";
    public const int TabSlots = 60, Tabs = 4;

    private GameObject? m_pWnd;
    private UIGrid? m_pGrid;
    private UIButton? m_pBtnExit;
    /// <summary>
    /// Widgets by slot within a tab, not by warehouse place; an entry stays null when its widget
    /// could not be built, so reads go through Slot.
    /// </summary>
    public readonly UIItemButton?[] m_pUnitItem = new UIItemButton?[TabSlots];
    public readonly UIToggle?[] m_pPbnIndex = new UIToggle?[Tabs];
    public int m_CurPage;
    /// <summary>
    /// Keeper whose distance Update checks; it is taken from the quest manager's current talk
    /// partner once, during Initialize.
    /// </summary>
    public int m_NPCID = -1;
    public bool m_bWalkWare;

    private static ItemContainer Ware => ItemMgr.Instance.Storge;

    public StorageFrame() => Strategy = EItemStrategy.ItemStorage;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        // Without the layout the widget fields stay null, but the listeners below are still
        // registered, so later code tests widgets before use.
        if (m_pWnd is not null)
        {
            CollectComponents(m_pWnd.Transform, true);
            m_pGrid = Require<UIGrid>("Storage_Grid");
            AddToWndList(m_pWnd, Require<UIPanel>("storageGrid"));
            m_pBtnExit = Require<UIButton>("Close_Button");
            for (int i = 0; i < Tabs; i++)
            {
                m_pPbnIndex[i] = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "group{0}_Checkbox", i));
                // A for loop shares one i among its lambdas, so without this copy each toggle
                // would report the value i had after the loop.
                int tab = i;
                if (m_pPbnIndex[i] is { } t) t.Changed += _ => OnTabButtonClick(tab);
            }
            BuildSlots();
            m_pWnd.SetActive(false);
        }
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, OnItemUpdate);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.Update_Storage, _ => RefreshPage());
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2Ware, OnEventItemPosChange);
        if (m_pBtnExit is not null) m_pBtnExit.Clicked += _ => OnBtnClose();
        m_bWalkWare = false;
        m_NPCID = Client.Quest.QuestMgr.Instance.GetTalkNPCGlobalID();
        m_CurPage = 0;
        if (m_pPbnIndex[0] is { } first) first.Value = true;
        RefreshPage();
    }

    private void BuildSlots() =>
        ItemSlots.Build(this, m_pGrid, PocketFrame.SlotTemplate, "Storage", m_pUnitItem, (slot, btn, ev) =>
        {
            btn.Clicked += _ => OnItemTouch(slot);
            ev.DoubleClick = _ => OnItemTouchDoubleClick(slot);
            // A long press takes the item out as a double tap does; a drag onto a bag slot takes it out there.
            ev.PressHold = _ => OnItemTouchDoubleClick(slot);
            if (btn.GameObject.GetComponent<UIItemButtonDragDrop>() is { } drag) drag.DragType = EDragType.EDT_Storage;
            ev.Drop = (_, _) => OnItemDrop(slot);
            ev.Tips = (_, op) => OnItemTouchTips(slot, (ItemOperate)op);
        });

    public void SetWalkWareEnable(bool enabled)
    {
        m_bWalkWare = enabled;
        RefreshPage();
    }

    public UserItem? GetItem(int index) => Ware.GetValue(index);

    public UIItemButton? Slot(int index) => (uint)index < TabSlots ? m_pUnitItem[index] : null;

    // ------------------------------------------------------------------ display

    private void RefreshPage()
    {
        // Tab 2, for instance, covers places 120 to 179.
        for (int i = 0; i < TabSlots; i++) RefreshItem(m_CurPage * TabSlots + i);
    }

    public void RefreshItem(int pos)
    {
        // Place 130 maps to slot 10. The tab is not checked here, so a caller must pass a place of
        // the current tab or another tab's item would be drawn. A negative place leaves a negative
        // remainder, which Slot turns into null.
        if (Slot(pos % TabSlots) is not { } btn) return;
        var item = GetItem(pos);
        btn.ShowItem(item);
        // A slot is usable below the warehouse's current size; one beyond it stays usable while it
        // holds an item, so that item can still be reached.
        btn.UseState = item is not null || pos < Ware.MaxSize;
    }

    private void OnTabButtonClick(int tab)
    {
        // Changed also reports a toggle being switched off; reacting to that would select the tab
        // just left.
        if (m_pPbnIndex[tab] is not { Value: true }) return;
        m_CurPage = tab;
        RefreshPage();
        // Slot numbers mean other places once the tab changes, so a drag begun on the old tab must
        // not survive the switch.
        DragDropData.Clear();
    }

    private void OnItemUpdate(tagUpdateLPItemEvent e)
    {
        // Integer division gives the tab: index 75 is tab 1, slot 15. Changes on hidden tabs need
        // no drawing, since switching tabs rereads all 60 places.
        if (e.eType == EItemConType.RoleWare && e.Index / TabSlots == m_CurPage) RefreshItem(e.Index);
    }

    // ------------------------------------------------------------------ in and out

    /// <summary>Stores the source item at the warehouse place (or the tab's first free one when that place cannot take it).</summary>
    public void OnItemChangeEx(EItemConType ePosSrc, EItemConType ePosDst, int PosSrc, int PosDst)
    {
        // An unknown container or an empty source place ends the request before anything is sent.
        if (ItemMgr.Instance.GetContainer(ePosSrc) is not { } con || con.GetValue(PosSrc) is not { } src) return;
        // An occupied place is kept only when the source's Proto has boDouble and both items have
        // the same TypeID. Otherwise GetConBlank picks a place for the current tab.
        if (GetItem(PosDst) is { } there && (src.Proto is not { boDouble: true } || there.TypeID != src.TypeID))
            PosDst = ItemMgr.Instance.GetConBlank(EItemConType.RoleWare, m_CurPage);
        // The full count is sent when Proto is missing or its MaxNumber is below 1; any other item
        // is requested with a count of 1.
        int count = src.Proto is { MaxNumber: < 1 } || src.Proto is null ? src.Count : 1;
        // Places 0 to 239 fit in the byte keys. The unchecked cast lets a destination outside the
        // byte range wrap instead of throwing, so -1 would travel as 255.
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_ITEMLOG, SourId = src.SerialId,
            Sourkey = (byte)PosSrc, Destkey = unchecked((byte)PosDst), Count = count,
        });
        CombatSysUtil.Instance.PlaySound(src.TypeID);
    }

    private void OnEventItemPosChange(tagItemPosChangeExEvent e)
    {
        if (e.eTypeDst != EItemConType.RoleWare) return;
        // The event's own destination index is not used. The tab's first place is aimed at, such
        // as 120 on tab 2, and OnItemChangeEx looks for another when that one cannot take the
        // item.
        OnItemChangeEx(e.eTypeSrc, EItemConType.RoleWare, e.IndexSrc, m_CurPage * TabSlots);
    }

    public void OnItemDrop(int slot)
    {
        // Only drags that started on a bag item store something; Data2 supplies the bag place. The
        // drag state is cleared in either case.
        if (DragDropData.DragType == EDragType.EDT_Item)
            OnItemChangeEx(EItemConType.Bag, EItemConType.RoleWare, DragDropData.Data2, m_CurPage * TabSlots + slot);
        DragDropData.Clear();
    }

    public void OnItemTouchDoubleClick(int slot)
    {
        TakeOut(slot, 0);
        TooltipFrame.HideTip();
    }

    /// <summary>Asks for the item of the current tab's slot in the bag (the server asks how many of a stack).</summary>
    public void TakeOut(int slot, int bagPos)
    {
        // The unsigned comparison rejects negative slots as well as those from 60 up; slot 60 on
        // tab 0 would otherwise take the first item of tab 1.
        if ((uint)slot >= TabSlots || GetItem(m_CurPage * TabSlots + slot) is not { } item) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMLOG, DestWindow = WindowClass.WINDOW_ITEMS, SourId = item.SerialId,
            Sourkey = (byte)(m_CurPage * TabSlots + slot), Destkey = (byte)bagPos, Count = 1,
        });
        CombatSysUtil.Instance.PlaySound(item.TypeID);
    }

    public void OnItemTouchTips(int slot, ItemOperate op)
    {
        if (op == ItemOperate.use) OnItemTouchDoubleClick(slot);
    }

    public void OnItemTouch(int slot)
    {
        // The place is resolved against the tab shown at the moment of the click; an empty slot
        // opens no tip.
        if (GetItem(m_CurPage * TabSlots + slot) is not { } item || Slot(slot) is not { } btn) return;
        TooltipCreator.Instance.SetItemTips(item, false);
        TooltipFrame.ShowTipItem(btn.GameObject, new TooltipState { use = true });
    }

    // ------------------------------------------------------------------ window

    private static void OnBtnClose() => TGameMessage.Broadcast(GameEventType.Close_Storage, new tagGameEvent());

    public override void Update()
    {
        // Walk mode skips the distance test, because a remotely opened warehouse has no keeper to
        // stay near.
        if (!m_bWalkWare && RoleMgr.Instance.IsOutValidDist(m_NPCID)) OnBtnClose();
    }

    public override void ShowWnd(bool visible)
    {
        m_pWnd?.SetActive(visible);
        base.ShowWnd(visible);
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        // Walk mode is dropped along with the window, so a later opening is bound to the keeper
        // again unless SetWalkWareEnable turns it back on.
        m_bWalkWare = false;
        OnBtnClose();
        return true;
    }

    public override Vector4 FrameRect() => LayoutRect(m_pWnd);

    public override void Destroy()
    {
        m_bWalkWare = false;
        if (EngineObject.IsAlive(m_pWnd))
        {
            // The tip must go before the window does if it belongs to one of its slots, or it
            // would stay on screen pointing at a destroyed object.
            if (TooltipFrame.pSrcWnd is { } tip && tip.Transform.IsChildOf(m_pWnd.Transform)) TooltipFrame.HideTip();
            Destroy(m_pWnd);
        }
        m_pWnd = null;
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
    }
}
