/*
 * Drives a shop window from layout to trade record. Initialize builds the widgets once and
 * registers the listeners; each ShowWnd(true) then has StartShopShelf look up the shop and sort
 * its goods by shelf, after which ShowCurMenu and ShowCurPage fill the ten cells. Purchases and
 * sales both pause at a message box: the pending goods type or bag item waits in a field until the
 * box's event comes back, and Send then passes the record to the server. Closing runs through a
 * broadcast event, so the window is hidden by whoever listens for it, not by the close button's
 * handler itself.
 */
using System.Globalization;
using System.Numerics;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Trade;

/// <summary>
/// What the NPC shop and the VIP shop share: one shop record's goods on up to four shelves, ten to a
/// page, a count box for a purchase, and a bag item clicked while the shop is frontmost checked and
/// sold after its count is confirmed. The server decides price, money and room; its item messages
/// change the bag and its refusals show their texts. A shop window stays alive, hidden, between visits.
/// The two differ in the shop they show, the window the server knows them by, how a goods cell answers
/// and when they close themselves.
/// </summary>
public abstract class ShopFrameBase : GameFrame
{
    public const string CellTemplate = "ShopItem_Sprite";
    public const int MAX_SHOP_SHELF_NUM = 4, MAX_SHOP_COMMON_ITEM = 48, MAX_SHOP_ONE_SHELF = 10;
    /// <summary>The most one count box offers.</summary>
    public const int MaxCount = 100000;

    /// <summary>
    /// The box kinds that DestroyMsgBox kills when the shop hides or is destroyed. A new kind of
    /// box opened by the shop belongs here too, or it would stay on screen after the shop has gone.
    /// </summary>
    private static readonly GameMsgFrameType[] s_Boxes =
        [GameMsgFrameType.ShelfNumber, GameMsgFrameType.ShopDragNumber, GameMsgFrameType.SellCheck, GameMsgFrameType.SellCheck2, GameMsgFrameType.SellCheck3];

    private GameObject? m_pWnd;
    private UILabel? m_pWndCaption;
    public readonly UIToggle?[] m_pPbnMenu = new UIToggle?[MAX_SHOP_SHELF_NUM];
    private UIButton? m_pBtnExit, m_pBtnClose, m_pBtnPageDown, m_pBtnPageUp;
    private UILabel? m_pStcPage, m_pStcDesc;
    /// <summary>
    /// The m_pUnit arrays run in parallel, indexed by the cell's place on the page (0-9), not by
    /// the goods' place on the shelf.
    /// </summary>
    public readonly UIButton?[] m_pUnitItem = new UIButton?[MAX_SHOP_ONE_SHELF];
    public readonly UIItemButton?[] m_pUnitIcon = new UIItemButton?[MAX_SHOP_ONE_SHELF];
    public readonly UILabel?[] m_pUnitName = new UILabel?[MAX_SHOP_ONE_SHELF];
    public readonly UILabel?[] m_pUnitPrice = new UILabel?[MAX_SHOP_ONE_SHELF];
    public readonly UILabel?[] m_pUnitPricePre = new UILabel?[MAX_SHOP_ONE_SHELF];
    public readonly byte[] m_pUnitLevel = new byte[MAX_SHOP_ONE_SHELF];
    public int m_nCurMenu;
    /// <summary>
    /// Zero-based page per shelf; m_nCurMaxPage holds the page count, so the last page is that
    /// count less one.
    /// </summary>
    public readonly int[] m_nCurPage = new int[MAX_SHOP_SHELF_NUM];
    public readonly int[] m_nCurMaxPage = new int[MAX_SHOP_SHELF_NUM];
    /// <summary>
    /// Number of cells filled by the last ShowCurPage, which is also the index of the first hidden
    /// one: 3 after a page with three goods, 10 after a full page, -1 before the first page is
    /// drawn.
    /// </summary>
    public int m_nFirstBlank = -1;
    /// <summary>
    /// The bag item waiting for a sale box's answer. Both sale boxes use it, and either answer
    /// clears it.
    /// </summary>
    public UserItem? m_pSellItem;
    /// <summary>
    /// The goods type waiting for the purchase count box's answer; -1 when none is.
    /// </summary>
    public int m_nClickKey = -1;
    public tagShopProto? m_pShop;
    /// <summary>
    /// One list per shelf, so the number of lists here has to match MAX_SHOP_SHELF_NUM, whose range
    /// the shelf indexes are checked against.
    /// </summary>
    public readonly List<tagShopItemProto>[] m_mapNormalGoods = [[], [], [], []];
    private UIGrid? m_pGrid;
    /// <summary>When this window last sent a trade: of the two shop windows, the one that sent last shows a refusal.</summary>
    private long m_nLastSend = -1;

    /// <summary>The layout asset.</summary>
    protected abstract string LayoutName { get; }
    /// <summary>The number in the first shelf toggle's name.</summary>
    protected abstract int FirstShelfToggle { get; }
    /// <summary>The bag event of a click while this shop is frontmost, and its destination container.</summary>
    protected abstract (GameEventType Event, EItemConType Container) SaleEvent { get; }
    /// <summary>The window of the trade records.</summary>
    protected abstract WindowClass ShopWindow { get; }
    /// <summary>The destination id of the trade records, and the drag payload's shop key.</summary>
    protected abstract int ShopKey { get; }
    /// <summary>
    /// Broadcast by OnBtnClose to ask for closing; a listener has to answer it with ShowWnd(false),
    /// as TradeFrame does for the VIP shop.
    /// </summary>
    protected abstract GameEventType CloseEvent { get; }
    protected abstract EDragType GoodsDragType { get; }
    /// <summary>The shop record to show, or none (the window then stays hidden).</summary>
    protected abstract tagShopProto? FindShop();
    /// <summary>Binds one goods cell's button.</summary>
    protected abstract void BindCell(int cell, UIButton button);
    /// <summary>True when the player has gone too far to trade here.</summary>
    protected abstract bool IsOutOfRange();

    public UILabel? PageLabel => m_pStcPage;
    public UIButton? PageUp => m_pBtnPageUp;
    public UIButton? PageDown => m_pBtnPageDown;

    /// <summary>
    /// The box events registered here are the same for both shops, so both windows hear each
    /// answer. The pending fields tell them apart: a window with no item or goods type waiting
    /// ignores it.
    /// </summary>
    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagItemPosChangeExEvent>(SaleEvent.Event, OnEventItemPosChange);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_SellCheck, OnEventCheckSellItem);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_SellUpgrade, OnEventCheckSellUpgrade);
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.MBCB_GoodsNumber, OnEventClickGoodsInput);
        // Both shop windows hear a drop of goods into the bag: the payload's key says whose goods they are.
        TGameMessage.AddListener<tagBuyItemEvent>(GameEventType.ItemEvent_Buy, e =>
        {
            if (IsVisible() && e.NpcID == ShopKey) OnBuyShopItem(e.TypeID, e.Num);
        });
        TNetMessage.AddListener<tagNS_ShopError>(ServerMessage.SM_SHOPERROR, OnShopError);
    }

    private void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        m_pWndCaption = Require<UILabel>("WndTitle_Label");
        m_pBtnExit = Require<UIButton>("Close_Button");
        m_pBtnClose = Require<UIButton>("BtnCancel");
        m_pStcDesc = Require<UILabel>("desc_Label");
        for (int i = 0; i < MAX_SHOP_SHELF_NUM; i++)
        {
            // The toggles' numbers start at FirstShelfToggle: the NPC shop binds shopbutt1 to
            // shopbutt4, the VIP shop shopbutt0 to shopbutt3, both to shelves 0 to 3.
            m_pPbnMenu[i] = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "shopbutt{0}_Checkbox", i + FirstShelfToggle));
            // A for loop's variable is shared by the lambdas made in it, so without this copy
            // every toggle would report shelf 4, past the end of the arrays.
            int shelf = i;
            if (m_pPbnMenu[i] is { } t) t.Changed += _ => OnMenuChange(shelf);
        }
        m_pBtnPageUp = Require<UIButton>("leftArrow_Button");
        m_pBtnPageDown = Require<UIButton>("rightArrow_Button");
        m_pStcPage = Require<UILabel>("page_Label");
        m_pGrid = Require<UIGrid>("Grid");
        AddToWndList(m_pWnd, Require<UIPanel>("shopGrid"));
        // Needs m_pGrid, so it comes after the grid's lookup.
        BuildCells();
        if (m_pBtnExit is not null) m_pBtnExit.Clicked += _ => OnBtnClose();
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => OnBtnClose();
        if (m_pBtnPageUp is not null) m_pBtnPageUp.Clicked += _ => OnBtnPageUpClick();
        if (m_pBtnPageDown is not null) m_pBtnPageDown.Clicked += _ => OnBtnPageDownClick();
        m_pWnd.SetActive(false);
    }

    private void BuildCells() => GridCell.Fill(this, m_pGrid, CellTemplate, MAX_SHOP_ONE_SHELF, "ShopItem{0}", c =>
    {
        // The handlers are bound once to the cell's index and look up its goods when they run,
        // through CellTypeID. Turning a page therefore needs no new binding.
        int i = c.Index;
        var copy = c.Object;
        copy.SetActive(true);
        m_pUnitItem[i] = c.Part<UIButton>("ShopItem_Button");
        m_pUnitIcon[i] = c.Part<UIItemButton>("ItemButton");
        m_pUnitIcon[i]?.Initialize();
        m_pUnitName[i] = c.Part<UILabel>("name_Label");
        m_pUnitPrice[i] = c.Part<UILabel>("price_Label");
        m_pUnitPricePre[i] = c.Part<UILabel>("word_Label");
        if (m_pUnitItem[i] is { } b) BindCell(i, b);
    });

    // ------------------------------------------------------------------ opening

    public override void ShowWnd(bool visible)
    {
        if (visible)
        {
            // The shelves are filled before anything is shown. With no shop to show, the call
            // turns into a hide, which also takes down a window still open from an earlier visit
            // and its boxes.
            if (!StartShopShelf()) { ShowWnd(false); return; }
            base.ShowWnd(true);
            m_pWnd?.SetActive(true);
            m_pGrid?.Reposition();
            // Opening draws shelf 0 at its first page, whatever was viewed last time; the other
            // shelves go back to their first page when they are chosen.
            ShowCurMenu(0);
            return;
        }
        m_pWnd?.SetActive(false);
        TooltipFrame.HideTip();
        // A count or sale box must not outlive the shop it trades with, so hiding kills them as
        // well.
        DestroyMsgBox();
    }

    public bool StartShopShelf()
    {
        // FindShop can do more than look up: the NPC shop also records there the NPC whose id
        // becomes ShopKey, so it has to run before a trade is sent. When it finds nothing, the
        // previous shop's texts and goods stay as they were.
        if (FindShop() is not { } shop) return false;
        m_pShop = shop;
        SetSignboard(shop.szName);
        SetDesc(shop.szSellDesc);
        // Reads four names whatever the shop uses, so szShelf needs at least four entries; unused
        // shelves have an empty or null name.
        for (int i = 0; i < MAX_SHOP_SHELF_NUM; i++) SetShelfName(i, shop.szShelf[i]);
        SetShelfNormalList(shop);
        return true;
    }

    public void SetSignboard(string text) { if (m_pWndCaption is not null) m_pWndCaption.Text = text; }

    public void SetDesc(string text) { if (m_pStcDesc is not null) m_pStcDesc.Text = text; }

    public void SetShelfName(int index, string? name)
    {
        if (m_pPbnMenu[index] is not { } t) return;
        // An unnamed shelf loses its toggle and so can't be chosen by a click. The window is
        // reused for other shops, which is why a named shelf is switched on again below.
        if (string.IsNullOrEmpty(name)) { t.GameObject.SetActive(false); return; }
        t.Text = name;
        t.GameObject.SetActive(true);
    }

    public void SetShelfNormalList(tagShopProto shop)
    {
        foreach (var l in m_mapNormalGoods) l.Clear();
        foreach (var e in shop.Item)
        {
            // The first empty row ends the list: goods behind a gap in the record are not shown.
            if (e is null || e.dwTypeID <= 0) break;
            // Goods with a shelf number of 4 or more are left out, which keeps the index inside
            // the four lists.
            if (e.byShelf < MAX_SHOP_SHELF_NUM) m_mapNormalGoods[e.byShelf].Add(e);
        }
    }

    // ------------------------------------------------------------------ shelves and pages

    private void OnMenuChange(int shelf)
    {
        // The toggle being switched off reports a change too; only the one now on may redraw the
        // page.
        if (m_pPbnMenu[shelf] is { Value: true }) ShowCurMenu(shelf);
    }

    public void ShowCurMenu(int n)
    {
        // Set first, because ShowCurPage and SetCurPage read the shelf from here rather than from
        // a parameter.
        m_nCurMenu = n;
        m_nCurPage[n] = 0;
        int count = m_mapNormalGoods[n].Count;
        // Rounds up: 20 goods make 2 pages, 23 make 3, and an empty shelf has 0.
        m_nCurMaxPage[n] = count / MAX_SHOP_ONE_SHELF + (count % MAX_SHOP_ONE_SHELF != 0 ? 1 : 0);
        ShowCurPage(0);
    }

    public void ShowCurPage(int p)
    {
        var goods = m_mapNormalGoods[m_nCurMenu];
        int e = goods.Count;
        m_nCurPage[m_nCurMenu] = p;
        int start = p * MAX_SHOP_ONE_SHELF;
        // A page past the end falls back to the last goods instead of a blank page: with 23 goods,
        // page 3 would start at 30 and starts at 22. For page 2 the range is 20 to 23, three
        // cells. On an empty shelf the start becomes -1 and is raised to 0 below, so the loop
        // doesn't run.
        if (start >= e) start = e - 1;
        start = Math.Max(start, 0);
        int end = Math.Min(p * MAX_SHOP_ONE_SHELF + MAX_SHOP_ONE_SHELF, e);
        int cell = 0;
        for (int k = start; k < end && cell < MAX_SHOP_ONE_SHELF; k++)
        {
            var entry = goods[k];
            // Goods without an item prototype take no cell, so the next ones move up. They still
            // count towards the page total, so such a page shows fewer than ten.
            if (ItemProtoData.Instance.FindItemProto(entry.dwTypeID) is not { } proto) continue;
            m_pUnitItem[cell]?.Transform.Parent?.GameObject.SetActive(true);
            m_pUnitLevel[cell] = entry.byLevel;
            if (m_pUnitIcon[cell] is { } icon)
            {
                icon.RefreshItem(entry.dwTypeID, 1, proto.Quality, ERoleSex.ERS_Unkown);
                // CellTypeID reads this value, so it decides what a click on the cell buys.
                icon.TypeID = entry.dwTypeID;
            }
            if (m_pUnitName[cell] is { } name) name.Text = proto.Name;
            // Shelf 1 shows the prototype's Buy value, the other shelves its Price. This is
            // display only: the purchase record carries no price.
            if (m_pUnitPrice[cell] is { } price) price.Text = (m_nCurMenu == 1 ? proto.Buy : proto.Price).ToString(CultureInfo.InvariantCulture);
            cell++;
        }
        m_nFirstBlank = cell;
        for (; cell < MAX_SHOP_ONE_SHELF; cell++)
        {
            m_pUnitItem[cell]?.Transform.Parent?.GameObject.SetActive(false);
            // Type 0 marks a blank cell; without the reset CellTypeID would still return the goods
            // of the page shown before.
            if (m_pUnitIcon[cell] is { } icon) icon.TypeID = 0;
            m_pUnitLevel[cell] = 0;
        }
        SetCurPage();
    }

    public void SetCurPage()
    {
        // The label counts from 1 while the page counts from 0. An empty shelf reads 1 with both
        // arrows off, since 0 is neither above 0 nor below -1.
        int page = m_nCurPage[m_nCurMenu];
        if (m_pStcPage is not null) m_pStcPage.Text = (page + 1).ToString(CultureInfo.InvariantCulture);
        if (m_pBtnPageUp is not null) m_pBtnPageUp.IsEnabled = page > 0;
        if (m_pBtnPageDown is not null) m_pBtnPageDown.IsEnabled = page < m_nCurMaxPage[m_nCurMenu] - 1;
    }

    private void OnBtnPageDownClick()
    {
        int p = m_nCurPage[m_nCurMenu] + 1;
        // On the last page the step is taken back and the same page is drawn again: from page 2 of
        // 3, p becomes 3 and returns to 2.
        if (p >= m_nCurMaxPage[m_nCurMenu]) p--;
        ShowCurPage(Math.Max(p, 0));
    }

    private void OnBtnPageUpClick()
    {
        int p = m_nCurPage[m_nCurMenu] - 1;
        if (p < 0) p++;
        ShowCurPage(p);
    }

    // ------------------------------------------------------------------ buying

    public int CellTypeID(int cell) => (uint)cell < MAX_SHOP_ONE_SHELF ? m_pUnitIcon[cell]?.TypeID ?? 0 : 0;

    /// <summary>Shows the cell's goods tip, with the given action buttons or none.</summary>
    public void ShowGoodsTip(int cell, TooltipState? state)
    {
        int type = CellTypeID(cell);
        if (ItemProtoData.Instance.FindItemProto(type) is not { } proto || m_pUnitItem[cell] is not { } btn) return;
        TooltipCreator.Instance.SetGoodsItemTips(type, m_pUnitLevel[cell], 0);
        TooltipFrame.ShowTipItem(btn.GameObject, state);
        // Goods with no equip position have nothing worn to be compared with.
        if (proto.EquipPos != EEquipPos.Null) TooltipCreator.Instance.ShowEquipCompare(type, false);
    }

    /// <summary>Opens the purchase count box for the cell's goods.</summary>
    public void TryToClickItem(int cell)
    {
        int type = CellTypeID(cell);
        if (ItemProtoData.Instance.FindItemProto(type) is not { } proto) return;
        GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.ShelfNumber).Initialize(new MsgBoxParams
        {
            szCaption = StringTable.Instance["MsgBox_Title"],
            szText = CombatSysUtil.Format(StringTable.Instance["MsgBox_InputBuy"], [proto.Name]),
            eInput = MsgBoxInputType.Number, nMaxValue = MaxCount, szDefault = "1", szEvent = GameEventType.MBCB_GoodsNumber,
        });
        // Keeps the type, not the cell, because the player can turn the page while the box is open
        // and the cell would then hold other goods.
        m_nClickKey = type;
    }

    private void OnEventClickGoodsInput(tagMsgInputBoxEvent e)
    {
        // Taken and cleared before the answer is judged, so a cancel spends it as well and a later
        // answer can't buy the same goods again. In the shop that didn't ask it is -1 and fails
        // the test below.
        int key = m_nClickKey;
        m_nClickKey = -1;
        if (e.eResult == MsgBoxFlag.OK && e.eInputType == MsgBoxInputType.Number && key > 0) OnBuyShopItem(key, e.nInputNum);
    }

    /// <summary>Sends the purchase, from whichever shelf the goods stand on.</summary>
    public void OnBuyShopItem(int typeId, int count)
    {
        if (count <= 0) return;
        // The goods go by type id and the shop by ShopKey: the NPC's id for the NPC shop, 0 for
        // the VIP shop.
        Send(new tagNC_DragDrop { SourWindow = ShopWindow, DestWindow = WindowClass.WINDOW_ITEMS, SourId = typeId, DestId = ShopKey, Count = count });
        // Plays on sending, before the server has accepted or refused.
        CombatSysUtil.Instance.PlaySound(typeId);
    }

    /// <summary>
    /// Purchases and sales both go through here so that the send time is kept; OnShopError compares
    /// these times to choose which window shows a refusal. A trade sent around it would leave the
    /// time stale.
    /// </summary>
    private void Send(tagNC_DragDrop d)
    {
        m_nLastSend = Common.Tools.RunTicks;
        SocketInstance.Instance.SendSerialize(d);
    }

    public void OnDragItem(int typeId, int count)
    {
        // The meaning of the data slots depends on the drag type. Here Data2 is a count, while for
        // a dragged VIP item VipShopFrame.OnItemDrop reads Data2 as a bag position.
        DragDropData.DragType = GoodsDragType;
        DragDropData.Data2 = count;
        DragDropData.Data3 = typeId;
        DragDropData.Data4 = ShopKey;
    }

    // ------------------------------------------------------------------ selling

    private void OnEventItemPosChange(tagItemPosChangeExEvent e)
    {
        if (e.eTypeSrc == EItemConType.Bag && e.eTypeDst == SaleEvent.Container) OnSellItemToShop(e.IndexSrc, e.TypeIDSrc);
    }

    /// <summary>
    /// Checks a bag item and opens the box that fits it; nothing is sent from here. The sale
    /// follows in OnEventCheckSellItem or OnEventCheckSellUpgrade once the player agrees.
    /// </summary>
    public void OnSellItemToShop(int position, int typeId)
    {
        // The slot must still hold the type that was clicked or dragged; if it is empty or holds
        // something else, the request is dropped silently.
        if (ItemMgr.Instance.GetPocketItem(position) is not { } item || item.TypeID != typeId) return;
        string name = item.GetName();
        if (item.IsUserLocked)
        {
            // This box only informs: no item is set pending, so its OK sells nothing.
            GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.SellCheck2).Initialize(
                CombatSysUtil.Format(StringTable.Instance["RoleSellItemLocked"], [name]), "", GameEventType.MsgBoxEvent, MsgBoxFlag.OK, true);
            return;
        }
        // The first match picks the warning, so an item both upgraded and socketed asks about the
        // upgrade. Such an item gets a plain yes or no box instead of a count box.
        string? worked = item.BoUpgrade() ? "RoleSellItemUpgrade" : item.BoHaveGem() ? "RoleSellItemSocket" : item.BoQuench() ? "RoleSellItemQuench" : null;
        if (worked is not null)
        {
            m_pSellItem = item;
            GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.SellCheck3).Initialize(new MsgBoxParams
            {
                szText = CombatSysUtil.Format(StringTable.Instance[worked], [name]), szEvent = GameEventType.MBCB_SellUpgrade,
            });
            return;
        }
        if (!item.IsVendible) { CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["CantVend"]); return; }
        // Caps the box at the stack or MaxCount, whichever is less: a stack of 20 offers 1 to 20
        // and starts at 20.
        int count = Math.Min(item.Count, MaxCount);
        m_pSellItem = item;
        GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.SellCheck).Initialize(new MsgBoxParams
        {
            szText = CombatSysUtil.Format(StringTable.Instance["RoleSellItemToShop_Check"], [name, count]),
            eInput = MsgBoxInputType.Number, nMinValue = 1, nMaxValue = count, szDefault = count.ToString(CultureInfo.InvariantCulture),
            szEvent = GameEventType.MBCB_SellCheck,
        });
    }

    private void OnEventCheckSellItem(tagMsgInputBoxEvent e)
    {
        // Cleared whatever the answer, so one confirmation sells at most once; a null item means
        // that this window didn't ask.
        var item = m_pSellItem;
        m_pSellItem = null;
        if (e.eResult == MsgBoxFlag.OK && item is not null) SendSellToShop(item.SerialId, item.Position, e.nInputNum);
    }

    private void OnEventCheckSellUpgrade(tagMsgBoxEvent e)
    {
        var item = m_pSellItem;
        m_pSellItem = null;
        // The warning box has no count field, so a worked item is sold as a single piece.
        if (e.eResult == MsgBoxFlag.OK && item is not null) SendSellToShop(item.SerialId, item.Position, 1);
    }

    /// <summary>
    /// The reverse of a purchase: the bag is the source and the shop the destination. The bag
    /// position travels as one byte, so it has to lie within 0 to 255.
    /// </summary>
    public void SendSellToShop(int serial, int position, int count) =>
        Send(new tagNC_DragDrop { SourWindow = WindowClass.WINDOW_ITEMS, DestWindow = ShopWindow, DestId = ShopKey, Sourkey = (byte)position, Count = count });

    /// <summary>
    /// If the NPC shop sent at 5000 and the VIP shop at 3000, the VIP shop finds a later sender and
    /// returns, and the NPC shop shows the text. If neither has sent, both times are -1 and the NPC
    /// shop shows it. A window whose counterpart doesn't exist shows it itself.
    /// </summary>
    private void OnShopError(tagNS_ShopError e)
    {
        // Both shop windows hear a refusal: the one that sent last shows it, the NPC shop on a tie.
        foreach (var type in (ReadOnlySpan<GameFrameType>)[GameFrameType.ShopShelfFrame, GameFrameType.VipShopFrame])
            if (GameFrameMgr.Instance.GetFrame(type) is ShopFrameBase other && other != this
                && (other.m_nLastSend > m_nLastSend || (other.m_nLastSend == m_nLastSend && other is ShopShelfFrame))) return;
        ShowShopErrorMsg((int)e.dwErrorCode);
    }

    /// <summary>Shows a shop refusal: the key carries the code's member name, or its number for a code that is none.</summary>
    public static void ShowShopErrorMsg(int code)
    {
        // Enum.IsDefined accepts an integer only of the enum's own underlying type and throws for
        // another, so the code has to stay an int.
        string name = Enum.IsDefined(typeof(EShopState), code) ? ((EShopState)code).ToString() : code.ToString(CultureInfo.InvariantCulture);
        CombatSysUtil.ShowScreenCenterMsg(StringTable.Instance["ShowShopErrorMsg_ErrorCode" + name]);
    }

    // ------------------------------------------------------------------ window

    protected void OnBtnClose() => TGameMessage.Broadcast(CloseEvent, new tagGameEvent());

    /// <summary>
    /// The range check asks to close through the same event as the button; until a listener hides
    /// the window, it asks again on each update.
    /// </summary>
    public override void Update()
    {
        // Only a shown shop closes itself: a hidden one has nothing to close, and would say so every frame.
        if (IsVisible() && IsOutOfRange()) OnBtnClose();
        base.Update();
    }

    /// <summary>
    /// True reports the Escape as used; a hidden shop returns false and broadcasts nothing.
    /// </summary>
    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        OnBtnClose();
        return true;
    }

    /// <summary>
    /// The alive test comes first because the layout may be missing or already destroyed, and
    /// ActiveSelf can't be read then.
    /// </summary>
    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override Vector4 FrameRect() => LayoutRect(m_pWnd);

    public void DestroyMsgBox()
    {
        // Boxes are found by kind, not by owner, so this also closes one that the other shop
        // window opened.
        foreach (var b in s_Boxes) GameFrameMgr.Instance.KillObj(b);
    }

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        TooltipFrame.HideTip();
        Destroy(m_pWnd);
        // Drops the reference so that a later IsVisible or ShowWnd doesn't reach the destroyed
        // layout.
        m_pWnd = null;
        DestroyMsgBox();
    }
}
