/*
 * A bag item reaches this dialog by the bag's move event or by a drop on the icon, and both paths
 * end in AuctionAddItem, which keeps the bag position and type ID and fills the icon and the
 * count. Price and count live only in the input boxes, so the buttons and the checks before
 * selling parse the text afresh. OnBtnSellClick sends the bag position, not the type ID, and then
 * queues the frame for destruction. Initialize has to run first, since it loads the layout, wires
 * the controls and starts listening.
 */
using System.Globalization;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Tooltip;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// The auction's sell dialog: a bag item (clicked in the bag while the dialog leads, or dropped on
/// its icon), a count, a price of one unit and a currency. Selling without an item, without a count or
/// for under 100 in all (a 64-bit product) says why and sends nothing; otherwise the listing is sent
/// and the dialog closes.
/// </summary>
public sealed class AuctionSellFrame : AuctionDialogFrame
{
    public const string LayoutName = "AuctionSellWnd_Container";
    /// <summary>
    /// Marks that no item is placed. OnBtnSellClick compares m_byItemKey with it, so the bag
    /// position of a placed item must differ from 255.
    /// </summary>
    public const byte NoItem = 255;
    public const long MinTotal = 100;

    public UIButton? m_pBtnSell, m_pBtnLessen, m_pBtnAdd;
    public UIInput? m_pEditPrice, m_pEditCount;
    public UIToggle? m_pCurrencyType;
    public int m_dwItemID = -1;
    public byte m_byItemKey = NoItem;

    public override void Initialize()
    {
        ReloadUI();
        Strategy = EItemStrategy.Auction;
        TGameMessage.AddListener<tagItemPosChangeExEvent>(GameEventType.ItemEvent_Move2Auction, OnEventAuctionAddItem);
    }

    private void ReloadUI()
    {
        // Without the layout the control fields declared here stay null, which the methods below
        // read as 0 or pass over.
        if (!LoadLayout(LayoutName)) return;
        m_pBtnSell = Require<UIButton>("sell_Button");
        m_pBtnLessen = Require<UIButton>("lessen_Button");
        m_pBtnAdd = Require<UIButton>("add_Button");
        m_pEditPrice = Require<UIInput>("price_Input");
        m_pEditCount = Require<UIInput>("count_Input");
        m_pCurrencyType = Require<UIToggle>("currency_Checkbox");
        m_pCurrency2?.GameObject.SetActive(false);
        m_pWnd.SetActive(false);
        if (m_pBtnSell is not null) m_pBtnSell.Clicked += _ => OnBtnSellClick();
        if (m_pBtnLessen is not null) m_pBtnLessen.Clicked += _ => OnBtnLessenClick();
        if (m_pBtnAdd is not null) m_pBtnAdd.Clicked += _ => OnBtnAddClick();
        if (m_pCurrencyType is not null) m_pCurrencyType.Changed += _ => OnBtnCurrencyTypeClick();
        if (m_pItemSrc is not null)
        {
            var ev = UIEventListener.Get(m_pItemSrc.GameObject);
            ev.Drop = (_, _) => OnBtnItemSrcClick();
            ev.Hover = (_, over) => OnBtnItemSrcHover(over);
        }
    }

    /// <summary>
    /// A missing box, empty text or anything but a whole number that fits an int reads as 0. A
    /// minus sign is accepted, so "-5" reads as -5 and callers must test the sign.
    /// </summary>
    private static int Read(UIInput? input) =>
        input is not null && int.TryParse(input.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public int Price => Read(m_pEditPrice);

    public int Count => Read(m_pEditCount);

    private void SetCount(int n) { if (m_pEditCount is not null) m_pEditCount.Value = n.ToString(CultureInfo.InvariantCulture); }

    /// <summary>A drop on the icon: an item from the bag is placed; the drag ends in every case.</summary>
    public void OnBtnItemSrcClick()
    {
        if (DragDropData.DragType == EDragType.EDT_Item) AuctionAddItem(DragDropData.Data2);
        DragDropData.Clear();
    }

    private void OnEventAuctionAddItem(tagItemPosChangeExEvent e)
    {
        // AuctionAddItem reads the index as a bag slot, so moves that start in another container
        // are ignored.
        if (e.eTypeSrc == EItemConType.Bag) AuctionAddItem(e.IndexSrc);
    }

    /// <summary>
    /// An empty slot or a locked item returns before any field changes, so an item placed earlier
    /// stays. Otherwise the whole stack is offered: 20 pieces set the range to 1 to 20 and the
    /// count to 20.
    /// </summary>
    public void AuctionAddItem(int pos)
    {
        if (ItemMgr.Instance.GetPocketItem(pos) is not { } item) return;
        if (item.UserLock == 1) { CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["Auction_NeeUnLock"]); return; }
        m_byItemKey = (byte)pos;
        m_dwItemID = item.TypeID;
        if (m_pItemSrc is { } icon)
        {
            icon.RefreshItem(item.TypeID, item.Count, item.Data.Quality, ERoleSex.ERS_Unkown);
            icon.TypeID = item.TypeID;
        }
        if (m_pEditCount is { } count)
        {
            count.MinValue = 1;
            // OnBtnAddClick takes this maximum as its ceiling.
            count.MaxValue = Math.Max(1, item.Count);
        }
        SetCount(item.Count);
    }

    public void OnBtnLessenClick()
    {
        int n = Count;
        // Stops at 1: a count of 2 becomes 1, while 1, or 0 from unreadable text, stays as it is.
        if (n >= 2) SetCount(n - 1);
    }

    public void OnBtnAddClick()
    {
        int n = Count;
        if (n < (m_pEditCount?.MaxValue ?? 1)) SetCount(n + 1);
    }

    public void OnBtnCurrencyTypeClick()
    {
        bool second = m_pCurrencyType?.Value ?? false;
        m_pCurrency2?.GameObject.SetActive(second);
        m_pCurrency1?.GameObject.SetActive(!second);
    }

    public void OnBtnItemSrcHover(bool isOver)
    {
        if (!isOver) { TooltipFrame.HideTip(); return; }
        ShowGoodsTip();
    }

    public void ShowGoodsTip()
    {
        if (ItemProtoData.Instance.FindItemProto(m_dwItemID) is not { } proto || m_pItemSrc is null) return;
        // The item is read from its slot at each hover, so a slot emptied since then shows no tip.
        if (ItemMgr.Instance.GetPocketItem(m_byItemKey) is not { } item) return;
        TooltipCreator.Instance.SetItemTips(item, false);
        TooltipFrame.ShowTipItem(m_pItemSrc.GameObject, null);
        if (proto.EquipPos > 0) TooltipCreator.Instance.ShowEquipCompare(m_dwItemID, false);
    }

    public void OnBtnSellClick()
    {
        if (m_byItemKey == NoItem) { CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["Auction_NeedItem"]); return; }
        int count = Count;
        // Refusing counts below 1 also guards the total tested next: a price of -50 times a count
        // of -2 would otherwise make 100 and pass.
        if (count <= 0) { CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["Auction_NeedCount"]); return; }
        // 64-bit: a large price times a large count never wraps under the least a listing may be worth.
        if ((long)Price * count < MinTotal) { CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["Auction_NeedPrice"]); return; }
        // Param1 is the price of one unit, not the total tested above: 34 for each of 3 makes 102
        // and sends 34 and 3, while 33 makes 99 and is refused.
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick
        {
            Window = WindowClass.WINDOW_AUCTION, OptType = AuctionFrame.OptSell, ClickedId = 0, Key = m_byItemKey, Param1 = Price, Param2 = count,
            Param3 = m_pCurrencyType is { Value: true } ? 1 : 0,
        });
        GameFrameMgr.Instance.AddToDestroyList(this);
    }
}
