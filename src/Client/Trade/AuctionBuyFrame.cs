/*
 * Lets the player choose how many units of one auction listing to buy and sends the purchase to
 * the server. Initialize loads the layout and wires the events, then SetData stores the listing in
 * m_pData, sets the input's bounds and fills the labels. Each edit of the count goes through
 * OnBuyNumberChange to refresh the amount to pay, and the buy button reads the same Number again
 * before sending. Until SetData has run, m_pData is null and the buy, hover and name handlers have
 * nothing to act on.
 */
using System.Globalization;
using Client.Common;
using Client.Currency;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// The auction's buy dialog: one listing with its seller and listing date, and how many of its units
/// to buy (1 to what is left, at most 10000). A silver listing is checked against the player's silver
/// (64-bit) before it is sent; the dialog closes after sending.
/// </summary>
public sealed class AuctionBuyFrame : AuctionDialogFrame
{
    public const string LayoutName = "AuctionBuyWnd_Container";
    public const int MaxUnits = 10000;

    public UIButton? m_pBtnBuy;
    public UILabel? m_pStName, m_pStPrice, m_pStTotal, m_pStCount, m_pStUser, m_pStDate, m_pPay;
    public UIInput? m_pEbNumber;
    public TAuctionData? m_pData;

    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnEventGetRoleName);
    }

    private void ReloadUI()
    {
        // Without the layout the widget fields stay null, which is why later code checks each one
        // before use.
        if (!LoadLayout(LayoutName)) return;
        m_pBtnBuy = Require<UIButton>("buy_Button");
        m_pStName = Require<UILabel>("name_Label");
        m_pStPrice = Require<UILabel>("price_Label");
        m_pStTotal = Require<UILabel>("total_Label");
        m_pStCount = Require<UILabel>("count_Label");
        m_pStUser = Require<UILabel>("seller_Label");
        m_pStDate = Require<UILabel>("date_Label");
        m_pEbNumber = Require<UIInput>("number_Input");
        m_pPay = Require<UILabel>("pay_Label");
        m_pWnd.SetActive(false);
        if (m_pBtnBuy is not null) m_pBtnBuy.Clicked += _ => OnBtnBuyClick();
        if (m_pEbNumber is not null) m_pEbNumber.Changed += _ => OnBuyNumberChange();
        if (m_pItemSrc is not null) UIEventListener.Get(m_pItemSrc.GameObject).Hover = (_, over) => OnItemHover(over);
    }

    public void SetData(TAuctionData auction)
    {
        // Units still for sale: a listing of 50 with 20 sold shows "30 / 50" and allows 1 to 30.
        int left = auction.Count - auction.Sell;
        if (m_pStCount is not null) m_pStCount.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", left, auction.Count);
        if (m_pEbNumber is { } input)
        {
            input.MinValue = 1;
            // The upper bound never drops below 1, because Math.Clamp in Number throws when the
            // minimum exceeds the maximum.
            input.MaxValue = Math.Max(1, Math.Min(left, MaxUnits));
            input.Value = "1";
        }
        if (m_pStPrice is not null) m_pStPrice.Text = auction.Price.ToString(CultureInfo.InvariantCulture);
        // 64-bit: the whole listing's price never wraps.
        if (m_pStTotal is not null) m_pStTotal.Text = ((long)auction.Price * auction.Count).ToString(CultureInfo.InvariantCulture);
        if (m_pStUser is not null) m_pStUser.Text = ChatMarkup.EscapePlayerText(PlayerNameTab.Instance.FindBySerialID(auction.OwnerID));
        if (m_pStDate is not null) m_pStDate.Text = Tools.ParseDateTime(auction.ShelvesTime).ToString(CultureInfo.CurrentCulture);
        m_pCurrency1?.GameObject.SetActive(auction.Currency != 1);
        m_pCurrency2?.GameObject.SetActive(auction.Currency == 1);
        m_pData = auction;
        if (ItemProtoData.Instance.FindItemProto(auction.Item.TypeID) is { } proto && m_pItemSrc is { } icon)
        {
            icon.RefreshItem(auction.Item.TypeID, Math.Max(1, left), auction.Item.Quality, ERoleSex.ERS_Unkown);
            icon.TypeID = auction.Item.TypeID;
            if (m_pStName is not null) m_pStName.Text = proto.Name;
        }
        // A player can't buy their own listing; with no local player the owner is compared with 0.
        if (m_pBtnBuy is not null) m_pBtnBuy.IsEnabled = auction.OwnerID != (RoleMgr.Instance.LocalPlayer?.SerializeID ?? 0);
        // Must follow the assignment of m_pData, since the amount is computed from the stored
        // listing.
        OnBuyNumberChange();
    }

    /// <summary>The count the number input holds, within its bounds.</summary>
    public int Number => m_pEbNumber is { } input && int.TryParse(input.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
        ? Math.Clamp(n, input.MinValue, input.MaxValue) : 1;

    public void OnBuyNumberChange()
    {
        if (m_pPay is null) return;
        // Widened before multiplying: 10000 units at 300000 come to 3000000000, which doesn't fit
        // in 32 bits.
        m_pPay.Text = m_pData is null ? "0" : ((long)Number * m_pData.Price).ToString(CultureInfo.InvariantCulture);
    }

    public void OnBtnBuyClick()
    {
        if (m_pData is not { } data) return;
        // Number accepts digits only: empty or overflowing text counts as 1, and "45" with an
        // upper bound of 30 gives 30.
        int n = Number;
        // Only currency 0 is compared with BaseMoney; a listing in another currency is sent
        // without a local balance check.
        if (data.Currency != 0 || CurrencyMgr.Instance.BaseMoney >= (long)n * data.Price)
        {
            // The request carries the listing's index and the count, not the price.
            SocketInstance.Instance.SendSerialize(
                new tagNC_DBLClick { Window = WindowClass.WINDOW_AUCTION, OptType = AuctionFrame.OptBuy, ClickedId = data.Index, Key = n });
            GameFrameMgr.Instance.AddToDestroyList(this);
            return;
        }
        // Too little silver leaves the dialog open, so the count can be lowered.
        GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.AuctionBuy).Initialize(
            StringTable.Instance["GemCompose_NeedMoney"], "", GameEventType.MsgBoxEvent, MsgBoxFlag.OK, true);
    }

    public void OnItemHover(bool isOver)
    {
        if (!isOver || m_pData is null || m_pItemSrc is null) { TooltipFrame.HideTip(); return; }
        // The card is filled before it is shown, and the compare card comes last because it takes
        // its place and depth from the item card.
        TooltipCreator.Instance.SetItemTips(new UserItem(m_pData.Item), false);
        TooltipFrame.ShowTipItem(m_pItemSrc.GameObject, null);
        if (ItemProtoData.Instance.FindItemProto(m_pData.Item.TypeID) is { EquipPos: > 0 })
            TooltipCreator.Instance.ShowEquipCompare(m_pData.Item.TypeID, false);
    }

    private void OnEventGetRoleName(tagRoleGetNameEvent e)
    {
        // Name replies for other players are ignored; a match replaces the seller text SetData
        // wrote.
        if (!e.bResult || m_pData is null || e.SerializeID != m_pData.OwnerID || m_pStUser is null) return;
        m_pStUser.Text = ChatMarkup.EscapePlayerText(e.RoleName);
    }

    public override void Destroy()
    {
        // Takes down the message box created under this key, so it doesn't outlive the dialog.
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.AuctionBuy);
        base.Destroy();
    }
}
