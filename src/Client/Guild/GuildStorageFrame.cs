using System.Globalization;
using Client.CombatSys;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Guild;

/// <summary>
/// The guild's shared storage: 60 slots showing the item manager's guild storage container, an item
/// dropped from the bag goes in, a double click (or the card's use) takes one out into the bag. The
/// server decides every move. Opened at an NPC, it closes when the player walks away from that NPC.
/// </summary>
public sealed class GuildStorageFrame : GameFrame
{
    public const string LayoutName = "GuildStorage_Container";
    public const string SlotTemplate = "ItemButton";
    public const int Slots = 60;
    public const int DistanceCheckMs = 1000;

    public readonly UIItemButton?[] m_pUnitItem = new UIItemButton?[Slots];
    public readonly UIToggle?[] m_pPbt = new UIToggle?[4];
    public short m_CurPage;
    /// <summary>The NPC the storage was opened at; 0 when it was opened from the guild window (no distance to keep).</summary>
    public int m_dwNPCID;
    public int m_updateTimeDistance;

    private GameObject? m_pWnd;
    private UIGrid? m_pGrid;

    private static ItemContainer Store => ItemMgr.Instance.GuildStore;

    public GuildStorageFrame() => Strategy = EItemStrategy.GuildStorage;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, Require<UIPanel>("wh_item"));
        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => ShowWnd(false);
        m_pGrid = Require<UIGrid>("wh_item");
        for (int i = 0; i < m_pPbt.Length; i++) m_pPbt[i] = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "group{0}_Checkbox", i));
        ItemSlots.Build(this, m_pGrid, SlotTemplate, "Storage", m_pUnitItem, (slot, btn, ev) =>
        {
            btn.Clicked += _ => OnItemTouch(slot);
            ev.DoubleClick = _ => TakeOut(slot);
            ev.Drop = (_, _) => OnItemDrop(slot);
            ev.Tips = (_, op) => OnItemTips(slot, (ItemOperate)op);
        });
        m_pWnd.SetActive(false);
        if (m_pPbt[0] is { } first) first.Value = true;
        TGameMessage.AddListener<tagUpdateLPItemEvent>(GameEventType.ItemEvent_Update, OnItemUpdate);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2Guild, OnMove2Guild);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.GuildEvent_CloseWare, OnCloseWare);
    }

    public void SetNPCID(int id) => m_dwNPCID = id;

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        if (!EngineObject.IsAlive(m_pWnd)) return;
        m_pWnd.SetActive(visible);
        if (!visible) return;
        FlipToTop();
        m_updateTimeDistance = Common.Tools.RunTicks;
        for (int i = 0; i < Slots; i++) RefreshItem(m_CurPage * Slots + i);
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        ShowWnd(false);
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>Opened at an NPC, the window closes once the player is no longer near it (checked each second).</summary>
    public override void Update()
    {
        if (!IsVisible() || m_dwNPCID == 0) return;
        int now = Common.Tools.RunTicks;
        if (unchecked(now - m_updateTimeDistance) <= DistanceCheckMs) return;
        m_updateTimeDistance = now;
        if (RoleMgr.Instance.IsOutValidDist(m_dwNPCID)) ShowWnd(false);
    }

    private void OnCloseWare(tagGameEvent e) => ShowWnd(false);

    // ---------------------------------------------------------------- slots

    public UserItem? GetItem(int index) => Store.GetValue(index);

    public void RefreshItem(int index)
    {
        int slot = index % Slots;
        if (m_pUnitItem[slot] is not { } btn) return;
        var item = GetItem(index);
        btn.ShowItem(item);
        btn.UseState = item is not null || index < Store.MaxSize;
    }

    private void OnItemUpdate(tagUpdateLPItemEvent e)
    {
        if (e.eType == EItemConType.GuildWare && e.Index >= m_CurPage * Slots && e.Index < (m_CurPage + 1) * Slots) RefreshItem(e.Index);
    }

    private void OnItemTouch(int slot)
    {
        if (GetItem(m_CurPage * Slots + slot) is not { } item || m_pUnitItem[slot] is not { } btn) return;
        TooltipCreator.Instance.SetItemTips(item, false);
        TooltipFrame.ShowTipItem(btn.GameObject, new TooltipState { use = true });
    }

    private void OnItemTips(int slot, ItemOperate op)
    {
        if (op == ItemOperate.use) TakeOut(slot);
    }

    /// <summary>The slot's item goes to the bag; an empty slot sends nothing.</summary>
    public void TakeOut(int slot)
    {
        int index = m_CurPage * Slots + slot;
        if (GetItem(index) is { } item)
            SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
            {
                SourWindow = WindowClass.WINDOW_GUILDSTORAGE, DestWindow = WindowClass.WINDOW_ITEMS, SourId = item.SerialId, Sourkey = (byte)index, Count = 1,
            });
        TooltipFrame.HideTip();
    }

    private void OnItemDrop(int slot)
    {
        if (DragDropData.DragType == EDragType.EDT_Item)
            OnItemChangeEx(EItemConType.Bag, EItemConType.GuildWare, DragDropData.Data2 & 0xFF, (m_CurPage * Slots + slot) % 256);
        DragDropData.Clear();
    }

    private void OnMove2Guild(tagItemPosChangeExEvent e)
    {
        if (e.eTypeDst == EItemConType.GuildWare) OnItemChangeEx(e.eTypeSrc, EItemConType.GuildWare, e.IndexSrc, 0);
    }

    /// <summary>
    /// Puts an item of another container into the storage: onto the slot when it is free or holds a
    /// stack it can join, else onto the first free slot of the page; with none free nothing is sent.
    /// </summary>
    public void OnItemChangeEx(EItemConType src, EItemConType dst, int srcPos, int dstPos)
    {
        if (ItemMgr.Instance.GetConItem(src, srcPos) is not { } item) return;
        if (GetItem(dstPos) is { } there && (item.Proto is not { boDouble: true } || there.TypeID != item.TypeID))
        {
            dstPos = -1;
            for (int i = m_CurPage * Slots; i < Math.Min((m_CurPage + 1) * Slots, Store.MaxSize); i++)
                if (GetItem(i) is null) { dstPos = i; break; }
            if (dstPos < 0) return;
        }
        int count = (item.Proto?.MaxNumber ?? 0) <= 0 ? item.Count : 1;
        SocketInstance.Instance.SendSerialize(new tagNC_DragDrop
        {
            SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = WindowClass.WINDOW_GUILDSTORAGE, SourId = item.SerialId,
            Sourkey = (byte)srcPos, Destkey = (byte)dstPos, Count = count,
        });
        CombatSysUtil.Instance.PlaySound(item.TypeID);
    }
}
