/*
 * Shows one server page of auction listings and turns the player's clicks into requests.
 * Initialize builds the layout and its eight rows, then registers the two server listeners. Tabs,
 * arrows and searches go out through Send and leave the rows alone until NetAuctionItem receives
 * the reply, fills the row arrays and stores the listings in m_AuctionData under the same row
 * index. m_CurShowMyself is set when a request is sent and decides how the next reply is drawn and
 * what a row's button does. NetUpdateAuction asks again for the current view, and Update closes
 * the window and its dialogs once the NPC is out of range.
 */
using System.Globalization;
using System.Numerics;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.ItemCompose;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// The auction house an auctioneer NPC opens: listings eight to a page in five classes, or found by an
/// item name or an equipment position; the player's own listings with a button to collect, take back
/// or cancel each; the buy dialog for a listing and the sell dialog. The server sends every page; the
/// window holds only the one on screen. It closes, with its dialogs, when the player walks away.
/// </summary>
public sealed class AuctionFrame : GameFrame, INpcFunctionFrame
{
    public const string LayoutName = "AuctionHouseWnd_Container";
    public const string RowTemplate = "AuctionItem_Sprite";
    /// <summary>
    /// MAX_AUCTION_ITEM sizes the row arrays, the grid fill and the reply loop together; a reply
    /// with more listings than this is cut to it.
    /// </summary>
    public const int MAX_AUCTION_ITEM = 8, MAX_AUCTION_CLASS = 5;
    /// <summary>
    /// Values of a listing's State that choose the caption of the player's own rows in
    /// NetAuctionItem; a listing with any piece sold is treated like StateSoldOut whatever its
    /// State.
    /// </summary>
    public const byte StateSoldOut = 200, StateEnded = 201;
    /// <summary>
    /// Request kinds sent as OptType. The other fields change meaning with the kind: OptPage
    /// carries the class in ClickedId and the page in Key, OptSearch the item index in ClickedId
    /// and the position in Key.
    /// </summary>
    public const byte OptSell = 0, OptPage = 1, OptBuy = 2, OptOwn = 3, OptSearch = 4, OptAct = 5;

    /// <summary>The position filter's entries: the key of each text and its datum.</summary>
    public static readonly int[] Positions = [0, 1, 2, 3, 4, 5, 6, 7, 8, 11, 13, 101, 102, 103, 104, 105, 106, 107];

    private GameObject? m_pWnd;
    /// <summary>
    /// The row arrays below run in parallel: index i is the same grid row in each, and BuildRows
    /// fills them.
    /// </summary>
    public readonly GameObject?[] m_pStcListRow = new GameObject?[MAX_AUCTION_ITEM];
    public readonly UIItemButton?[] m_pItemSrc = new UIItemButton?[MAX_AUCTION_ITEM];
    public readonly UILabel?[] m_pStcName = new UILabel?[MAX_AUCTION_ITEM];
    public readonly UILabel?[] m_pStcCount = new UILabel?[MAX_AUCTION_ITEM];
    public readonly UILabel?[] m_pStcMoney = new UILabel?[MAX_AUCTION_ITEM];
    public readonly UISprite?[] m_pCurrency1 = new UISprite?[MAX_AUCTION_ITEM];
    public readonly UISprite?[] m_pCurrency2 = new UISprite?[MAX_AUCTION_ITEM];
    public readonly UIButton?[] m_pBtnBuy = new UIButton?[MAX_AUCTION_ITEM];
    private UIButton? m_pBtnClose, m_pBtnSell, m_pSearchBtn;
    public UIButton? m_pBtnBefore, m_pBtnNext;
    public UILabel? m_pBtnPage;
    public readonly UIToggle?[] m_pPshBtnClass = new UIToggle?[MAX_AUCTION_CLASS];
    public UIToggle? m_pPshMyself;
    public UIInput? m_pSearchTextBox;
    public UIPopupList? m_pSearchTBID;
    private UIGrid? m_pGrid;
    /// <summary>
    /// Listings on screen by row; null marks an empty row, which makes its buy and tip clicks do
    /// nothing.
    /// </summary>
    public readonly TAuctionData?[] m_AuctionData = new TAuctionData?[MAX_AUCTION_ITEM];
    public int m_NPCId = -1;
    /// <summary>
    /// Tick of the last distance check in Update.
    /// </summary>
    public int m_escapeTime;
    public int m_ClassId;
    /// <summary>
    /// Zero-based, while the server's dwPage counts from 1; NetAuctionItem converts.
    /// </summary>
    public int m_CurPage;
    public bool m_CurShowMyself;
    /// <summary>
    /// Item index of the last successful name search, 0 for none; ShowCurPage sends it along so
    /// that paging keeps the filter.
    /// </summary>
    public int m_SearchItemID;
    /// <summary>
    /// Datum of the chosen position entry; 0 means no position filter.
    /// </summary>
    public int m_SearchWear;
    /// <summary>
    /// False until ReloadUI has attached its handlers, so a class toggle that changes during set-up
    /// sends no request.
    /// </summary>
    private bool _bound;

    /// <summary>
    /// The listeners are registered even when the layout is missing; the handlers test each widget
    /// for null before touching it.
    /// </summary>
    public override void Initialize()
    {
        ReloadUI();
        TNetMessage.AddListener<tagNS_AuctionItem>(ServerMessage.SM_AUCTIONITEM, NetAuctionItem);
        TNetMessage.AddListener<tagNetCmd>(ServerMessage.SM_UPDATEAUCTION, NetUpdateAuction);
    }

    public void SetNPC(tagNPCcomposeEvent e) => SetNPCID(e.globalID);

    public void SetNPCID(int id) => m_NPCId = id;

    private void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        // The rows' own panel is ordered with the window's, or the window would cover it.
        AddToWndList(m_pWnd, Require<UIPanel>("auctionGrid"));
        m_pBtnClose = Require<UIButton>("Close_Button");
        m_pBtnBefore = Require<UIButton>("leftArrow_Button");
        m_pBtnNext = Require<UIButton>("rightArrow_Button");
        m_pBtnPage = Require<UILabel>("page_Label");
        m_pBtnSell = Require<UIButton>("sell_Button");
        for (int i = 0; i < MAX_AUCTION_CLASS; i++) m_pPshBtnClass[i] = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "class{0}_Checkbox", i));
        m_pPshMyself = Require<UIToggle>("myself_Checkbox");
        m_pSearchTextBox = Require<UIInput>("search_Input");
        m_pSearchTBID = Require<UIPopupList>("searchPos_Button");
        m_pSearchBtn = Require<UIButton>("search_Button");
        m_pGrid = Require<UIGrid>("Grid");
        // Must come before the handlers are attached below, since that loop reads the row objects
        // and buttons made here.
        BuildRows();
        if (m_pSearchTBID is { } popup)
        {
            popup.Clear();
            foreach (int pos in Positions) popup.AddItem(StringTable.Instance["AuctionPos" + pos.ToString(CultureInfo.InvariantCulture)], pos);
            // SelectionChanged has no handler from this window yet, so the preselection does not
            // reach EventHandlerWear.
            popup.Select(0, false);
        }
        m_pPshBtnClass[0]?.Set(true, false);
        // The first page is requested while the window is still hidden; its rows fill in when the
        // reply arrives.
        ShowCurPage(m_CurPage);
        m_pWnd.SetActive(false);
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => OnBtnClose();
        if (m_pBtnBefore is not null) m_pBtnBefore.Clicked += _ => PageDown(false);
        if (m_pBtnNext is not null) m_pBtnNext.Clicked += _ => PageDown(true);
        if (m_pSearchBtn is not null) m_pSearchBtn.Clicked += _ => OnBtnSearchClick();
        if (m_pBtnSell is not null) m_pBtnSell.Clicked += _ => OnBtnSellClick();
        for (int i = 0; i < MAX_AUCTION_ITEM; i++)
        {
            // A for loop has one variable shared by the lambdas it creates; without this copy each
            // row's handler would see the final value 8 instead of its own row.
            int row = i;
            if (m_pBtnBuy[i] is { } b) b.Clicked += _ => OnBtnBuyClick(row);
            if (m_pStcListRow[i] is { } r) UIEventListener.Get(r).Click = _ => OnTouchClick(row);
        }
        for (int i = 0; i < MAX_AUCTION_CLASS; i++)
        {
            int cls = i;
            // Reacts only to a toggle being turned on; the one being turned off is ignored.
            if (m_pPshBtnClass[i] is { } t) t.Changed += x => { if (x.Value) OnBtnClassChange(cls); };
        }
        // -1 stands for the player's own listings, since classes count from 0.
        if (m_pPshMyself is not null) m_pPshMyself.Changed += x => { if (x.Value) OnBtnClassChange(-1); };
        if (m_pSearchTBID is not null) m_pSearchTBID.SelectionChanged += _ => EventHandlerWear();
        _bound = true;
    }

    private void BuildRows() => GridCell.Fill(this, m_pGrid, RowTemplate, MAX_AUCTION_ITEM, "AuctionItem{0}", c =>
    {
        int i = c.Index;
        var copy = c.Object;
        m_pStcListRow[i] = copy;
        m_pItemSrc[i] = c.Part<UIItemButton>("ItemButton");
        m_pItemSrc[i]?.Initialize();
        m_pStcName[i] = c.Part<UILabel>("name_Label");
        m_pStcCount[i] = c.Part<UILabel>("count_Label");
        m_pStcMoney[i] = c.Part<UILabel>("price_Label");
        m_pCurrency1[i] = c.Part<UISprite>("currency1_Sprite");
        m_pCurrency2[i] = c.Part<UISprite>("currency2_Sprite");
        m_pBtnBuy[i] = c.Part<UIButton>("buy_Button");
        // Rows start hidden; NetAuctionItem shows those that have a listing.
        copy.SetActive(false);
    });

    // ------------------------------------------------------------------ requests

    private static void Send(byte opt, int clicked = 0, int key = 0, int p1 = 0, int p2 = 0, int p3 = 0) =>
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick
        {
            Window = WindowClass.WINDOW_AUCTION, OptType = opt, ClickedId = clicked, Key = key, Param1 = p1, Param2 = p2, Param3 = p3,
        });

    /// <summary>
    /// Asks for a page of the current class with both search filters. It does not store nPage:
    /// m_CurPage follows from the reply.
    /// </summary>
    public void ShowCurPage(int nPage)
    {
        Send(OptPage, m_ClassId, nPage, m_SearchItemID, m_SearchWear);
        m_CurShowMyself = false;
    }

    public void ShowCurMyselfPage()
    {
        Send(OptOwn);
        m_CurShowMyself = true;
    }

    /// <summary>
    /// Changing class drops the name filter and returns to the first page, but m_SearchWear stays
    /// and goes out with the new class.
    /// </summary>
    public void ShowCurMenu(int aID)
    {
        m_ClassId = aID;
        m_CurPage = 0;
        m_SearchItemID = 0;
        m_CurShowMyself = false;
        ShowCurPage(0);
    }

    /// <summary>
    /// Moves m_CurPage before asking, and the reply then confirms it: with page 3 shown m_CurPage
    /// is 2, the next arrow asks for 3, and a reply with dwPage 4 sets 3 again. There is no clamp
    /// here; NetAuctionItem disables the arrows at both ends.
    /// </summary>
    public void PageDown(bool bFlag)
    {
        m_CurPage += bFlag ? 1 : -1;
        ShowCurPage(m_CurPage);
    }

    private void OnBtnClassChange(int cls)
    {
        if (!_bound) return;
        if (cls < 0) ShowCurMyselfPage();
        else ShowCurMenu(cls);
    }

    /// <summary>
    /// Tries in order: a typed name, a chosen position, then clearing an earlier name search. The
    /// player is told to enter something only when none of these applies.
    /// </summary>
    public void OnBtnSearchClick()
    {
        string name = m_pSearchTextBox?.Value.Trim() ?? "";
        if (name.Length > 0)
        {
            if (ItemProtoData.Instance.FindItemByName(name) is { } proto)
            {
                Send(OptSearch, proto.Index);
                m_CurShowMyself = false;
                m_SearchItemID = proto.Index;
            }
            else Box("Auction_NoSearchName");
            // A typed name ends the search here even when no item matches, so the position filter
            // is not used instead.
            return;
        }
        if (m_SearchWear > 0)
        {
            Send(OptSearch, 0, m_SearchWear);
            m_CurShowMyself = false;
            return;
        }
        // An empty box after a name search means the filter should go, so the class listing is
        // requested again without it.
        if (m_SearchItemID != 0)
        {
            m_SearchItemID = 0;
            ShowCurPage(m_CurPage);
            return;
        }
        Box("Auction_NeedSearchName");
    }

    private static void Box(string key) =>
        GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.AuctionSearch).Initialize(
            StringTable.Instance[key], "", GameEventType.MsgBoxEvent, MsgBoxFlag.OK, true);

    /// <summary>
    /// Picking a position only stores it for the search button; picking the entry with datum 0
    /// removes the filter and reloads at once.
    /// </summary>
    public void EventHandlerWear()
    {
        m_SearchWear = m_pSearchTBID?.Data is int d ? d : 0;
        if (m_SearchWear == 0) ShowCurPage(m_CurPage);
    }

    public void OnBtnSellClick()
    {
        var frame = GameFrameMgr.Instance.GetFrame(GameFrameType.AuctionSellFrame) ?? GameFrameMgr.Instance.CreateFrame(GameFrameType.AuctionSellFrame);
        frame?.ShowWnd(true);
    }

    public void OnBtnBuyClick(int row)
    {
        if (m_AuctionData[row] is not { } data) return;
        // In the own view the three captions share this one request, which carries just the
        // listing's Index.
        if (m_CurShowMyself) { Send(OptAct, data.Index); return; }
        var frame = (GameFrameMgr.Instance.GetFrame(GameFrameType.AuctionBuyFrame)
            ?? GameFrameMgr.Instance.CreateFrame(GameFrameType.AuctionBuyFrame)) as AuctionBuyFrame;
        if (frame is null) return;
        // The listing is handed over before the dialog is shown, as an existing dialog may still
        // hold another one.
        frame.SetData(data);
        frame.ShowWnd(true);
    }

    // ------------------------------------------------------------------ pages

    /// <summary>A unit price as the rows show it: above 9999 in tens of thousands with one decimal.</summary>
    public static string PriceText(int price) => price > 9999
        ? string.Format(CultureInfo.InvariantCulture, "{0:N1}{1}", price / 10000.0, StringTable.Instance["TenThousand"])
        : price.ToString(CultureInfo.InvariantCulture);

    private void NetAuctionItem(tagNS_AuctionItem cmd)
    {
        // Cut to the row count, as the arrays have no room for more.
        int n = Math.Min(cmd.list.Count, MAX_AUCTION_ITEM);
        int me = RoleMgr.Instance.LocalPlayer?.SerializeID ?? 0;
        for (int r = 0; r < n; r++)
        {
            var l = cmd.list[r];
            m_AuctionData[r] = l;
            // Own rows show the amount listed, other views what is left: Count 10 with Sell 3
            // reads 10 or 7.
            if (m_pStcCount[r] is { } count) count.Text = (m_CurShowMyself ? l.Count : l.Count - l.Sell).ToString(CultureInfo.InvariantCulture);
            if (m_pStcMoney[r] is { } money) money.Text = PriceText(l.Price);
            m_pCurrency1[r]?.GameObject.SetActive(l.Currency != 1);
            m_pCurrency2[r]?.GameObject.SetActive(l.Currency == 1);
            if (m_pItemSrc[r] is { } icon)
            {
                if (ItemProtoData.Instance.FindItemProto(l.Item.TypeID) is { } proto)
                {
                    icon.RefreshItem(l.Item.TypeID, Math.Max(1, l.Count - l.Sell), l.Item.Quality, ERoleSex.ERS_Unkown);
                    icon.TypeID = l.Item.TypeID;
                    if (m_pStcName[r] is { } name) name.Text = ItemMgr.GetItemName(l.Item, proto);
                }
                icon.Quality = l.Item.Quality;
                // Never below 1, so a fully sold listing still shows as one piece.
                icon.Count = l.Count - l.Sell > 0 ? l.Count - l.Sell : 1;
            }
            if (m_pBtnBuy[r] is { } b)
            {
                // Own rows test sold first, then ended, then cancellable; otherwise no button. In
                // other views the button is hidden on the player's own listings, so they cannot
                // buy from themselves here.
                string? key = m_CurShowMyself
                    ? l.State == StateSoldOut || l.Sell > 0 ? "Auction_BtnTxt1"
                        : l.State == StateEnded ? "Auction_BtnTxt2" : l.boCanCancel ? "Auction_BtnTxt3" : null
                    : l.OwnerID != me ? "Auction_BtnTxt0" : null;
                b.GameObject.SetActive(key is not null);
                if (key is not null) b.Text = StringTable.Instance[key];
            }
            m_pStcListRow[r]?.SetActive(true);
        }
        // Rows past the reply are cleared as well as hidden, or a short page would keep listings
        // of the page before.
        for (int r = n; r < MAX_AUCTION_ITEM; r++)
        {
            m_AuctionData[r] = null;
            m_pStcListRow[r]?.SetActive(false);
        }
        if (m_pBtnPage is not null) m_pBtnPage.Text = cmd.dwPage.ToString(CultureInfo.InvariantCulture);
        if (m_pBtnBefore is not null) m_pBtnBefore.IsEnabled = cmd.dwPage > 1;
        m_CurPage = cmd.dwPage - 1;
        if (m_pBtnNext is not null) m_pBtnNext.IsEnabled = cmd.dwPage < cmd.dwMaxPage;
        // Comes last because the rows' visibility has just changed.
        m_pGrid?.Reposition();
    }

    /// <summary>
    /// The message is used purely as a signal; the current view is requested again rather than
    /// patched.
    /// </summary>
    private void NetUpdateAuction(tagNetCmd _)
    {
        if (m_CurShowMyself) ShowCurMyselfPage();
        else ShowCurPage(m_CurPage);
    }

    private void OnTouchClick(int row) => ShowGoodsTip(row);

    public void ShowGoodsTip(int row)
    {
        if (m_AuctionData[row] is not { } l || m_pStcListRow[row] is not { } go) return;
        var item = new UserItem(l.Item);
        TooltipCreator.Instance.SetItemTips(item, false);
        TooltipFrame.ShowTipItem(go, null);
        // The comparison with worn equipment is added only for items that have an equipment
        // position.
        if (ItemProtoData.Instance.FindItemProto(l.Item.TypeID) is { EquipPos: > 0 }) TooltipCreator.Instance.ShowEquipCompare(l.Item.TypeID, false);
    }

    public void OnItemHover(int row, bool isOver)
    {
        if (!isOver) { TooltipFrame.HideTip(); return; }
        ShowGoodsTip(row);
    }

    // ------------------------------------------------------------------ window

    public override void Update()
    {
        base.Update();
        int now = Client.Common.Tools.RunTicks;
        // Limits the distance check to about one per second instead of one per frame.
        if (now - m_escapeTime <= 1000) return;
        m_escapeTime = now;
        if (!RoleMgr.Instance.IsOutValidDist(m_NPCId)) return;
        var mgr = GameFrameMgr.Instance;
        mgr.AddToDestroyList(this);
        // The dialogs are frames of their own, so they must be queued separately to close with
        // this window.
        if (mgr.GetFrame(GameFrameType.AuctionSellFrame) is { } sell) mgr.AddToDestroyList(sell);
        if (mgr.GetFrame(GameFrameType.AuctionBuyFrame) is { } buy) mgr.AddToDestroyList(buy);
    }

    private void OnBtnClose() => GameFrameMgr.Instance.AddToDestroyList(this);

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        m_pWnd?.SetActive(visible);
        if (visible) m_pGrid?.Reposition();
    }

    public override Vector4 FrameRect() => LayoutRect(m_pWnd, inTree: true);

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        TooltipFrame.HideTip();
        // The search notice is held by the frame manager, not by this layout, so it has to be
        // removed explicitly.
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.AuctionSearch);
        Destroy(m_pWnd);
        m_pWnd = null;
    }
}
