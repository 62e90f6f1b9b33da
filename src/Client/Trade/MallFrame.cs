/*
 * Shows the mall catalogue held by MallMgr and carries a purchase from a click to the server
 * request. ClassifiedMallItem sorts the entries into six lists, JudgeShowMallItem chooses a view
 * and counts its pages, and ShowPage fills the cells and notes each one's entry id in _cellIds,
 * through which clicks and hovers find their entry. Buying passes through events that share
 * m_SelectItemID and m_BuyNum: BuyMallItem, the count handler, the confirmation handler, then the
 * request. Apart from that, m_player is the preview model, built when the window is first shown,
 * dressed by JudgeTryDress and drawn by Update.
 */
using System.Globalization;
using System.Numerics;
using Client.Currency;
using Client.Data;
using Client.Frames;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Platform;
using Client.Roles;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Trade;

/// <summary>
/// The cash mall window: the whole catalogue ("All") and six kind tabs, 18 goods a page, each with
/// its price or promotion price, hot and new marks and three state marks (promotion, present,
/// purchase limit) that explain themselves in a tip; the player's mall money; the top-up page and
/// the claim of topped-up money; and a try-on preview where fashion goods go on a model of the
/// player's sex. Buying asks for a count where the goods stack, checks the limit and the money and
/// asks for confirmation; the server's messages then change the money and the bag. The mall
/// manager creates it hidden, shows and hides it.
/// </summary>
public sealed class MallFrame : GameFrame
{
    public const string LayoutName = "mallWnd_Container";
    public const string CellTemplate = "MallSubItem";
    /// <summary>
    /// Cells on a page, kind tabs, state marks on a cell, and slots for views outside the kind
    /// tabs; the All view uses slot 0 of the last.
    /// </summary>
    public const int MALL_COUNT = 18, MALL_SUBTYPE = 6, MALL_STATE = 3, SPECIAL_TYPE = 2;
    /// <summary>The views that are no kind tab.</summary>
    public const int All = -2, Package = -1;
    /// <summary>The most one purchase asks for: the count travels as a 16-bit value.</summary>
    public const int MaxBuyCount = short.MaxValue;
    public static readonly Vector3 ModelPosition = new(0, 0, -300);

    /// <summary>
    /// Boxes the mall can leave open; DestroyMsgBox removes them when the window is hidden or
    /// destroyed.
    /// </summary>
    private static readonly GameMsgFrameType[] s_Boxes =
        [GameMsgFrameType.BuyMallItemNum, GameMsgFrameType.AffirmBuyMallItem,
            GameMsgFrameType.NotBuyMallItem, GameMsgFrameType.LauncherSucess, GameMsgFrameType.LauncherError];

    private GameObject? m_pWnd;
    public PlayerTryDressWnd? m_pWndTryDress;
    private UILabel? m_pStcYuanBao;
    private UIButton? m_pBtnClose, m_pBtnYuanBaoAbundance, m_pBtnYuanBaoSearch, m_pBtnReset;
    private UISprite? m_pStcGoodsBackEx;
    public readonly UISprite?[] m_pUnitItemBack = new UISprite?[MALL_COUNT];
    public readonly UIMallButton?[] m_pUnitItem = new UIMallButton?[MALL_COUNT];
    public readonly UILabel?[] m_pStcItemName = new UILabel?[MALL_COUNT];
    public readonly UILabel?[] m_pStcInfo = new UILabel?[MALL_COUNT];
    /// <summary>
    /// By cell, then mark: 0 promotion, 1 present, 2 purchase limit. MallGoodsTipText uses the same
    /// numbers.
    /// </summary>
    public readonly UISprite?[,] m_pStcState = new UISprite?[MALL_COUNT, MALL_STATE];
    private UIButton? m_pBtnPDItem, m_pBtnPUItem;
    public UILabel? m_pStcCPItem;
    public UIToggle? m_pPBtnAll;
    public readonly UIToggle?[] m_pPBtnSubMall = new UIToggle?[MALL_SUBTYPE];
    private UIGrid? m_pGrid;
    /// <summary>
    /// Entries by tab: list i holds Kind i + 1. There must be as many lists as MALL_SUBTYPE.
    /// </summary>
    public readonly List<tagMallItemProto>[] m_mapMallItem = [[], [], [], [], [], []];
    /// <summary>
    /// The view on screen: All, or a tab index from 0 to 5 that also indexes the page arrays below.
    /// </summary>
    public int m_nCurMenu = All;
    /// <summary>
    /// Zero-based current page and page count of each tab.
    /// </summary>
    public readonly int[] m_nCurPage = new int[MALL_SUBTYPE], m_nCurMaxPage = new int[MALL_SUBTYPE];
    public readonly int[] m_nSpecialPage = new int[SPECIAL_TYPE], m_nSpecialMaxPage = new int[SPECIAL_TYPE];
    /// <summary>
    /// The ID of the chosen mall entry, not its item's TypeID; -1 for none. Each later step of a
    /// purchase looks the entry up again by it.
    /// </summary>
    public int m_SelectItemID = -1;
    /// <summary>
    /// The count accepted by OnBuyMallItemInputEvent, kept until the confirmation sends it.
    /// </summary>
    public short m_BuyNum = -1;
    /// <summary>The fashion model the preview shows; never in the role registry.</summary>
    public readonly Player m_player = new() { FashionModel = true, ID = -1 };
    /// <summary>
    /// Entry ID shown by each cell, -1 when empty; rewritten by ShowPage.
    /// </summary>
    private readonly int[] _cellIds = new int[MALL_COUNT];

    /// <summary>The local time the promotions are judged by; a test moves it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// The count and the confirmation come back as events rather than return values, so buying does
    /// nothing unless these listeners are registered.
    /// </summary>
    public override void Initialize()
    {
        ReloadUI();
        TGameMessage.AddListener<tagMsgInputBoxEvent>(GameEventType.ItemEvent_BuyMallNum, OnBuyMallItemInputEvent);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_AffirmBuyMallItem, OnAffirmBuyMallItemEvent);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, OnOpenMap);
    }

    private void OnOpenMap(tagGameEvent e) { }

    private void ReloadUI()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        // The goods grid's own panel is ordered with the window's, or the window would cover it.
        AddToWndList(m_pWnd, Require<UIPanel>("mallGrid"));
        m_pWndTryDress = Require<PlayerTryDressWnd>("fittingshow_Sprite");
        m_pWndTryDress?.Initialize();
        m_pBtnClose = Require<UIButton>("Close_Button");
        m_pBtnYuanBaoAbundance = Require<UIButton>("tradebutt0_Button");
        m_pBtnYuanBaoSearch = Require<UIButton>("tradebutt1_Button");
        m_pStcYuanBao = Require<UILabel>("cashAmount_Label");
        m_pBtnReset = Require<UIButton>("refresh_Button");
        m_pPBtnAll = Require<UIToggle>("all_Checkbox");
        if (m_pPBtnAll is not null) m_pPBtnAll.Text = StringTable.Instance["MallTrade0"];
        for (int i = 0; i < MALL_SUBTYPE; i++)
        {
            var t = m_pPBtnSubMall[i] = Require<UIToggle>(string.Format(CultureInfo.InvariantCulture, "page{0}_Checkbox", i + 1));
            if (t is null) continue;
            // A tab without title data keeps the layout's caption and stays visible; one whose
            // title is empty is hidden.
            if (MallData.Instance.FindMallTitleData(i) is { } title)
            {
                bool named = title.strTitleName.Length > 0;
                if (named) t.Text = title.strTitleName;
                t.GameObject.SetActive(named);
            }
            // Copied because the loop variable is shared by the lambdas, which would otherwise all
            // pass 6, a view that JudgeShowMallItem rejects.
            int tab = i;
            t.Changed += x => OnAllToggleChange(x, tab);
        }
        if (m_pPBtnAll is not null) m_pPBtnAll.Changed += x => OnAllToggleChange(x, All);
        m_pStcGoodsBackEx = Require<UISprite>("mallshow_Sprite");
        m_pBtnPDItem = Require<UIButton>("rightArrow_Button");
        m_pBtnPUItem = Require<UIButton>("leftArrow_Button");
        m_pStcCPItem = Require<UILabel>("page_Label");
        m_pGrid = Require<UIGrid>("Grid");
        BuildCells();
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => OnBtnClose();
        // The selection is dropped after turning the page, since the chosen entry may no longer be
        // on screen.
        if (m_pBtnPDItem is not null) m_pBtnPDItem.Clicked += _ => { PageDown(); m_SelectItemID = -1; };
        if (m_pBtnPUItem is not null) m_pBtnPUItem.Clicked += _ => { PageUp(); m_SelectItemID = -1; };
        if (m_pBtnReset is not null) m_pBtnReset.Clicked += _ => OnBtnResetClick();
        if (m_pBtnYuanBaoAbundance is not null) m_pBtnYuanBaoAbundance.Clicked += _ => OnBtnYuanBaoAbundanceClick();
        if (m_pBtnYuanBaoSearch is not null) m_pBtnYuanBaoSearch.Clicked += _ => OnBtnYuanBaoSearchClick();
        m_pWnd.SetActive(false);
    }

    private void BuildCells() => GridCell.Fill(this, m_pGrid, CellTemplate, MALL_COUNT, "MallSubItem{0}", c =>
    {
        int i = c.Index;
        var copy = c.Object;
        copy.SetActive(true);
        m_pUnitItemBack[i] = copy.GetComponent<UISprite>();
        m_pUnitItem[i] = c.Part<UIMallButton>("pic_Button");
        m_pUnitItem[i]?.Initialize();
        m_pStcItemName[i] = c.Part<UILabel>("name");
        m_pStcInfo[i] = c.Part<UILabel>("price");
        int cell = i;
        for (int s = 0; s < MALL_STATE; s++)
        {
            var mark = m_pStcState[i, s] = c.Part<UISprite>(string.Format(CultureInfo.InvariantCulture, "pic{0}", s));
            int which = s;
            // Both indexes are passed from local copies, so each mark reports its own cell and
            // number.
            if (mark is not null) UIEventListener.Get(mark.GameObject).Hover = (_, over) => OnItemStateHover(cell, which, over);
        }
        var ev = UIEventListener.Get(copy);
        ev.Click = _ => OnTouchClick(cell);
        ev.DoubleClick = _ => OnTouchDoubleClick(cell);
        ev.PressHold = _ => OnTouchHeldPress(cell);
        // The buy command of the item's tip takes the same path as a double click on the cell.
        ev.Tips = (_, op) => { if ((ItemOperate)op == ItemOperate.buy) OnTouchDoubleClick(cell); };
        copy.SetActive(false);
    });

    // ------------------------------------------------------------------ window

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
        // The model is built at the first showing and reused afterwards, for as long as it has its
        // scene node.
        if (visible && m_player.SceneNode is null) SetUpModel();
        // Hiding also removes the tip and the open boxes, so no purchase can be confirmed while
        // the mall is closed.
        if (!visible)
        {
            TooltipFrame.HideTip();
            DestroyMsgBox();
        }
    }

    /// <summary>The model the preview shows: the player's sex, plain face and hair, facing the camera.</summary>
    private void SetUpModel()
    {
        m_player.SetPos(ModelPosition, true);
        // Without a local player the model is a man. Only the sex is taken from the player; the
        // face and hair are fixed at 1.
        var att = new tagAvatarAtt { Sex = RoleMgr.Instance.LocalPlayer?.m_pAvatarNode.AvatarAtt.Sex ?? ERoleSex.ERS_Man, FaceID = 1, HairID = 1 };
        m_player.m_pAvatarNode.AvatarAtt.Clone(att);
        m_player.ReloadAvatar("fashion_model");
        m_player.SetPos(ModelPosition, true);
        m_player.SetYaw(-180);
        m_player.Update();
        // The preview gets the model last, once its avatar is loaded and its position and yaw are
        // set.
        UpdateAvatar();
    }

    public void UpdateAvatar() => m_pWndTryDress?.UpdataAvatar(m_player);

    public override void Update()
    {
        // The preview is drawn only while it can be seen.
        if (!IsVisible() || m_pWndTryDress is null) return;
        m_pWndTryDress.UpdateHeld();
        m_pWndTryDress.Render3D();
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        OnBtnClose();
        return true;
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override Vector4 FrameRect() => LayoutRect(m_pWnd, inTree: true);

    /// <summary>
    /// Closing only announces itself; the window is neither hidden nor destroyed here but by
    /// whoever handles Close_Mall.
    /// </summary>
    private static void OnBtnClose() => TGameMessage.Broadcast(GameEventType.Close_Mall, new tagGameEvent());

    public void DestroyMsgBox()
    {
        foreach (var b in s_Boxes) GameFrameMgr.Instance.KillObj(b);
    }

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        DestroyMsgBox();
        TooltipFrame.HideTip();
        Destroy(m_pWnd);
        m_pWnd = null;
        m_pWndTryDress?.Destroy();
        m_pWndTryDress = null;
        // The model is not a child of the layout, so destroying the window would leave it in the
        // scene without this.
        m_player.DetachSceneNodeFromSG();
    }

    public void SetYuanBao()
    {
        if (m_pStcYuanBao is not null) m_pStcYuanBao.Text = CurrencyMgr.Instance.Yuanbao.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What the money label shows.</summary>
    public string YuanBaoText => m_pStcYuanBao?.Text ?? "";

    public void SetHopeBuyItemID(int id) => m_SelectItemID = id;

    /// <summary>
    /// Returns the entry's ID as stored, the key that GetMallItemByID takes, not an item TypeID.
    /// </summary>
    public int GetMallItemHopeTypeID() => m_SelectItemID;

    public void RefreshMallItemFlag() => m_SelectItemID = -1;

    /// <summary>
    /// A LimitNum of 0 means no purchase limit.
    /// </summary>
    public static bool JudgeNumPro(tagMallItemProto e) => e.LimitNum != 0;

    // ------------------------------------------------------------------ views and pages

    public void ClassifiedMallItem()
    {
        // Emptied first, or a second call would list the goods twice.
        foreach (var l in m_mapMallItem) l.Clear();
        // Kind 3 goes to list 2, for example. Kinds outside 1 to 6 and entries with ID 0 or -1
        // reach no tab, -1 being the mark of an empty cell; the All view reads the manager's list
        // directly and does not apply this filter.
        foreach (var e in MallMgr.Instance.GetMallProto())
            if (e.Kind is >= 1 and <= MALL_SUBTYPE && e.ID is not (0 or -1)) m_mapMallItem[e.Kind - 1].Add(e);
        for (int i = 0; i < MALL_SUBTYPE; i++) m_nCurMaxPage[i] = m_mapMallItem[i].Count / MALL_COUNT;
        SetYuanBao();
        if (m_pPBtnAll is null) return;
        // Turning the All toggle on shows its view; one already on shows it anew.
        if (m_pPBtnAll.Value) JudgeShowMallItem(All);
        else m_pPBtnAll.Value = true;
    }

    /// <summary>
    /// Ignores the toggle being turned off, so changing tabs draws just the newly chosen view.
    /// </summary>
    private void OnAllToggleChange(UIToggle t, int view)
    {
        if (!t.Value) return;
        JudgeShowMallItem(view);
        m_SelectItemID = -1;
    }

    /// <summary>
    /// Rounds up: 18 entries give 35 / 18 = 1 page, 19 give 36 / 18 = 2, and none give 0.
    /// </summary>
    private static int Pages(int entries) => (entries + MALL_COUNT - 1) / MALL_COUNT;

    /// <summary>
    /// Each change of view starts again at its first page and recounts its pages, so a catalogue
    /// that has changed is measured anew.
    /// </summary>
    public void JudgeShowMallItem(int view)
    {
        if (view > MALL_SUBTYPE - 1) return;
        m_pStcGoodsBackEx?.GameObject.SetActive(true);
        m_nCurMenu = view;
        if (view == All)
        {
            m_nSpecialPage[0] = 0;
            m_nSpecialMaxPage[0] = Pages(MallMgr.Instance.GetMallProtoSize());
            ShowCurPageMallItemByAll(0);
            return;
        }
        // Package has no list of its own: it becomes the current view, but the cells keep what
        // they show.
        if (view < 0) return;
        m_nCurPage[view] = 0;
        m_nCurMaxPage[view] = Pages(m_mapMallItem[view].Count);
        ShowCurPageMallItemByType(0);
    }

    /// <summary>
    /// Takes p as given; PageDown and PageUp keep it within the view's pages.
    /// </summary>
    public void ShowCurPageMallItemByType(int p)
    {
        if (m_nCurMenu is < 0 or >= MALL_SUBTYPE) return;
        m_nCurPage[m_nCurMenu] = p;
        ShowPage(m_mapMallItem[m_nCurMenu], p, m_nCurMaxPage[m_nCurMenu]);
    }

    public void ShowCurPageMallItemByAll(int p)
    {
        m_nSpecialPage[0] = p;
        ShowPage(MallMgr.Instance.GetMallProto(), p, m_nSpecialMaxPage[0]);
    }

    private void ShowPage(List<tagMallItemProto> list, int p, int pages)
    {
        for (int i = 0; i < MALL_COUNT; i++)
        {
            // All cells are hidden and lose their ids first, so a short last page keeps nothing
            // from the page before.
            m_pUnitItemBack[i]?.GameObject.SetActive(false);
            _cellIds[i] = -1;
        }
        int e = list.Count;
        int start = p * MALL_COUNT;
        // A page past the end falls back to the last entry: with 20 entries and p = 2, start goes
        // from 36 to 19 and end is 20. An empty list gives -1, which the next line raises to 0,
        // and the loop does not run.
        if (start >= e) start = e - 1;
        if (start < 0) start = 0;
        int end = Math.Min(p * MALL_COUNT + MALL_COUNT, e);
        int cell = 0;
        for (int k = start; k < end && cell < MALL_COUNT; k++)
        {
            var entry = list[k];
            // An entry whose item is unknown is skipped without using up a cell, so the page has
            // no gap but shows fewer goods.
            if (ItemProtoData.Instance.FindItemProto(entry.TypeID) is not { } proto) continue;
            FillCell(cell++, entry, proto);
        }
        m_pGrid?.Reposition();
        if (m_pStcCPItem is not null) m_pStcCPItem.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", p + 1, pages);
    }

    private void FillCell(int cell, tagMallItemProto entry, TItemData proto)
    {
        m_pUnitItemBack[cell]?.GameObject.SetActive(true);
        // Ties the cell to its entry; clicks, holds and tips find the goods through this id.
        _cellIds[cell] = entry.ID;
        if (m_pUnitItem[cell] is { } icon)
        {
            icon.RefreshItem(entry.TypeID, 1, proto.Quality, ERoleSex.ERS_Unkown);
            icon.TypeID = entry.TypeID;
            icon.Level = entry.Level;
            icon.BindState = entry.Bind;
            icon.SetHotMallItem(entry.bHot);
            icon.SetNewMallItem(entry.bNew);
        }
        if (m_pStcItemName[cell] is { } name) name.Text = proto.Name;
        bool promoted = JudgePromotePro(entry);
        // Both prices are shown only while the promotion runs and has a price that differs; -1
        // means that it sets none.
        if (m_pStcInfo[cell] is { } price)
            price.Text = promoted && entry.SalePrice != -1 && entry.SalePrice != entry.Price
                ? string.Format(CultureInfo.InvariantCulture, StringTable.Instance["MallTrade2"], entry.Price, entry.SalePrice)
                : string.Format(CultureInfo.InvariantCulture, StringTable.Instance["MallTrade3"], entry.Price);
        m_pStcState[cell, 0]?.GameObject.SetActive(promoted);
        m_pStcState[cell, 1]?.GameObject.SetActive(JudgePresentPro(entry));
        m_pStcState[cell, 2]?.GameObject.SetActive(JudgeNumPro(entry));
    }

    /// <summary>The entry id a cell shows; -1 for an empty cell.</summary>
    public int CellID(int cell) => (uint)cell < MALL_COUNT ? _cellIds[cell] : -1;

    /// <summary>
    /// Goes forward one page and stays on the last: at index 2 of 3 pages, p becomes 3 and drops
    /// back to 2. With no pages at all the result is 0.
    /// </summary>
    public void PageDown()
    {
        if (m_nCurMenu == All)
        {
            int p = m_nSpecialPage[0] + 1;
            if (p >= m_nSpecialMaxPage[0]) p--;
            ShowCurPageMallItemByAll(Math.Max(p, 0));
        }
        else if (m_nCurMenu is >= 0 and < MALL_SUBTYPE)
        {
            int p = m_nCurPage[m_nCurMenu] + 1;
            if (p >= m_nCurMaxPage[m_nCurMenu]) p--;
            ShowCurPageMallItemByType(Math.Max(p, 0));
        }
    }

    /// <summary>
    /// Goes back one page and stops at the first.
    /// </summary>
    public void PageUp()
    {
        if (m_nCurMenu == All) ShowCurPageMallItemByAll(Math.Max(m_nSpecialPage[0] - 1, 0));
        else if (m_nCurMenu is >= 0 and < MALL_SUBTYPE) ShowCurPageMallItemByType(Math.Max(m_nCurPage[m_nCurMenu] - 1, 0));
    }

    public bool JudgePromotePro(tagMallItemProto e)
    {
        // Zero or less means no promotion. The upper bound matters to MallGoodsTipText too, where
        // the DateTime constructor throws on more ticks than DateTime.MaxValue has.
        if (e.SaleEndTime <= 0 || e.SaleEndTime > DateTime.MaxValue.Ticks) return false;
        return e.SaleEndTime > Now().Ticks;
    }

    /// <summary>
    /// A present counts only if its item also has display data, so the mark stays off for one that
    /// cannot be shown.
    /// </summary>
    public static bool JudgePresentPro(tagMallItemProto e) => e.PresentID != 0 && ItemProtoData.Instance.FindItemDisplay(e.PresentID) is not null;

    /// <summary>The price of one piece now: the promotion's while it runs, else the price.</summary>
    public int UnitPrice(tagMallItemProto e) => JudgePromotePro(e) && e.SalePrice != -1 ? e.SalePrice : e.Price;

    // ------------------------------------------------------------------ tips

    private void OnTouchClick(int cell)
    {
        // An empty cell yields id -1 and is meant to find no entry, so nothing opens.
        if (MallMgr.Instance.GetMallItemByID(CellID(cell)) is not { } e || m_pUnitItemBack[cell] is not { } back) return;
        TooltipCreator.Instance.SetGoodsItemTips(e.TypeID, e.Level, 0);
        TooltipFrame.ShowTipItem(back.GameObject, new TooltipState { buy = true });
    }

    private void OnItemStateHover(int cell, int mark, bool over)
    {
        if (!over) { TooltipFrame.HideTip(); return; }
        ShowMallGoodsTips(cell, mark);
    }

    /// <summary>The text of a state mark's tip; "" for none.</summary>
    public string MallGoodsTipText(int cell, int mark)
    {
        if (MallMgr.Instance.GetMallItemByID(CellID(cell)) is not { } e) return "";
        var table = StringTable.Instance;
        switch (mark)
        {
            case 0:
                // No promotion at all gives no tip, while one that has ended gets a text of its
                // own.
                if (e.SaleEndTime == 0) return "";
                if (!JudgePromotePro(e)) return table["MallTrade12"];
                // Each figure is the whole remaining time in its unit, not a remainder: a day and
                // a half gives 1 day, 36 hours and 2160 minutes.
                var left = new DateTime(e.SaleEndTime) - Now();
                return string.Format(CultureInfo.InvariantCulture, table["MallTrade13"],
                    Math.Floor(left.TotalDays), Math.Floor(left.TotalHours), Math.Floor(left.TotalMinutes), e.SalePrice);
            case 1:
                return e.PresentID != 0 && ItemProtoData.Instance.FindItemProto(e.PresentID) is { } gift
                    ? string.Format(CultureInfo.InvariantCulture, "{0} x {1}", gift.Name, e.PresentNum) : "";
            case 2:
                return e.LimitNum != 0 ? string.Format(CultureInfo.InvariantCulture, table["MallTrade17"], e.LimitNum) : table["MallTrade18"];
        }
        return "";
    }

    public void ShowMallGoodsTips(int cell, int mark)
    {
        string text = MallGoodsTipText(cell, mark);
        // An empty text means there is nothing to explain, so no tip opens.
        if (text.Length > 0 && m_pStcState[cell, mark] is { } sprite) TooltipFrame.ShowTip(sprite.GameObject, text, TextAlignment.Left);
    }

    // ------------------------------------------------------------------ buying

    public void OnTouchDoubleClick(int cell)
    {
        // The selection must be set first, as BuyMallItem takes its entry from there.
        m_SelectItemID = CellID(cell);
        BuyMallItem();
    }

    /// <summary>
    /// A long press also selects the goods, then tries them on; it does not start a purchase.
    /// </summary>
    public void OnTouchHeldPress(int cell)
    {
        m_SelectItemID = CellID(cell);
        if (MallMgr.Instance.GetMallItemByID(m_SelectItemID) is { } e) JudgeTryDress(e.TypeID);
    }

    public void BuyMallItem()
    {
        if (MallMgr.Instance.GetMallItemByID(m_SelectItemID) is not { } e || ItemProtoData.Instance.FindItemProto(e.TypeID) is not { } proto) return;
        // Stackable goods ask for a count first, and the box answers with ItemEvent_BuyMallNum.
        if (proto.boDouble)
        {
            GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.BuyMallItemNum).Initialize(new MsgBoxParams
            {
                szText = string.Format(CultureInfo.InvariantCulture, StringTable.Instance["MallTrade4"], proto.Name),
                eInput = MsgBoxInputType.Number, nMinValue = 1, nMaxValue = MaxBuyCount, szDefault = "1", bModal = true,
                szEvent = GameEventType.ItemEvent_BuyMallNum,
            });
            return;
        }
        // Goods that do not stack send the same event with a count of 1, so both kinds pass the
        // same limit and money checks.
        TGameMessage.Broadcast(GameEventType.ItemEvent_BuyMallNum,
            new tagMsgInputBoxEvent { eResult = MsgBoxFlag.OK, eInputType = MsgBoxInputType.Number, nInputNum = 1 });
    }

    private void OnBuyMallItemInputEvent(tagMsgInputBoxEvent ev)
    {
        if (ev.eResult != MsgBoxFlag.OK || ev.eInputType != MsgBoxInputType.Number) return;
        // Beyond what the 16-bit count carries is refused, never wrapped.
        if (ev.nInputNum > MaxBuyCount || ev.nInputNum < 0) { Notice("MallTrade21"); return; }
        // The range test above has to come first, since this cast would wrap larger numbers: 32768
        // would become -32768.
        m_BuyNum = (short)ev.nInputNum;
        if (m_BuyNum == 0) { Notice("MallTrade7"); return; }
        // Looked up again because the player may have had the count box open for a while; the
        // price is also worked out now, so a promotion that ended meanwhile no longer counts.
        if (MallMgr.Instance.GetMallItemByID(m_SelectItemID) is not { } e) return;
        long unit = UnitPrice(e);
        // The limit is compared with this one purchase: with LimitNum 5, a count of 5 passes and 6
        // is refused.
        if (e.LimitNum != 0 && m_BuyNum > e.LimitNum) { Notice("MallTrade21"); return; }
        // 64-bit: a count times a price never wraps into a sum the money covers.
        long total = unit * m_BuyNum;
        // Having exactly the total is enough. Nothing is deducted here; the confirmation box comes
        // next.
        if (CurrencyMgr.Instance.Yuanbao >= total)
        {
            GameFrameMgr.Instance.CreateObj<MsgBox>(GameMsgFrameType.AffirmBuyMallItem).Initialize(new MsgBoxParams
            {
                szText = string.Format(CultureInfo.InvariantCulture, StringTable.Instance["MallTrade5"], total),
                szEvent = GameEventType.MBCB_AffirmBuyMallItem, bModal = m_nCurMenu == All,
            });
            return;
        }
        Notice("MallTrade6");
    }

    private static void Notice(string key) =>
        GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.NotBuyMallItem).Initialize(
            StringTable.Instance[key], "", GameEventType.MsgBoxEvent, MsgBoxFlag.OK, true);

    private void OnAffirmBuyMallItemEvent(tagMsgBoxEvent ev)
    {
        // Only OK goes on. The entry is looked up once more, so a selection cleared in the
        // meantime sends nothing.
        if (ev.eResult != MsgBoxFlag.OK || MallMgr.Instance.GetMallItemByID(m_SelectItemID) is not { } e) return;
        // The message's TypeID field carries the mall entry's ID. No price is sent, only the entry
        // and the count.
        SocketInstance.Instance.SendSerialize(new tagNC_MallBuyItem { TypeID = e.ID, BuyNum = m_BuyNum });
    }

    // ------------------------------------------------------------------ try-on and links

    /// <summary>Puts a fashion good on the preview's model; other goods change nothing.</summary>
    public void JudgeTryDress(int typeId)
    {
        if (ItemProtoData.Instance.FindItemProto(typeId) is not { } proto) return;
        // Both ends of the fashion range are included.
        if (proto.EquipPos is < EEquipPos.Fashion_Start or > EEquipPos.Fashion_End) return;
        // Trying on waits until the local player is in the scene, although the goods go on the
        // preview's own model.
        if (RoleMgr.Instance.LocalPlayer?.SceneNode is null || m_pWndTryDress is null) return;
        var slot = MallMgr.GetEquipDisplayPos(proto.EquipPos);
        m_pWndTryDress.SetEquip(slot, new tagEquipDisplay { TypeID = proto.Index, DisplayPos = slot, n8ColorID = 0 });
    }

    private void OnBtnResetClick()
    {
        if (m_pWndTryDress is null) return;
        // The same yaw that SetUpModel gives, so the model faces the camera again.
        m_pWndTryDress.RotateYaw(-180);
        m_pWndTryDress.ReLoadTryEquip();
        // The model is handed over again last, after the tried-on equipment has been reloaded.
        m_pWndTryDress.UpdataAvatar(m_player);
    }

    /// <summary>Opens the top-up page of the links file; only an https address, since it takes payments.</summary>
    public static bool OnBtnYuanBaoAbundanceClick()
    {
        var url = LinksFile.Get("pay");
        if (url.Length == 0) return false;
        // The link must be absolute, use https and name a host. A refusal is logged with the links
        // file's name but without the address itself.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
        {
            DataHost.WriteLog(string.Format(CultureInfo.InvariantCulture, "The top-up link of {0} is not an https address; not opened", LinksFile.FileName));
            return false;
        }
        return LinksFile.OpenUrl(url);
    }

    /// <summary>
    /// Only asks the server for the claim; the money label is not touched here and changes through
    /// SetYuanBao.
    /// </summary>
    private static void OnBtnYuanBaoSearchClick() =>
        SocketInstance.Instance.SendSerialize(new tagNC_Click { Window = WindowClass.WINDOW_MALLGOLD, Key = 1, ClickedId = 0 });
}
