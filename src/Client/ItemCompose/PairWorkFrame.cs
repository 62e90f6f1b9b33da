using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Tooltip;
using Client.UI;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// The quench and recast windows: two bag items of one type, the first worked and the second
/// consumed, the materials and money the first needs, one request sent at once and an answer that
/// marks success or failure for three seconds. A window states its names, its checks, its
/// materials and what each answer does.
/// </summary>
public abstract class PairWorkFrame : CraftFrame
{
    public const int ResultShownMs = 3000;

    private UIButton? m_pBtnOk;
    protected UIIconSprite? m_pIconItem1, m_pIconItem2;
    private UIIconSprite?[] m_pIconMats = [];
    private UILabel? m_pTitle1, m_pTitle2, m_pAffix1, m_pAffix2;
    private UILabel?[] m_pMarks = [];

    public short m_SrcItemPos1 = -1, m_SrcItemPos2 = -1;
    public readonly int[] m_Mats = [-1, -1, -1];
    public readonly int[] m_MatCount = [-1, -1, -1];
    public PairWorkState m_CurState;
    public int m_dwRecvMsgTime;

    /// <summary>The widget names: slots, titles, material cells' format and result marks.</summary>
    protected abstract (string Slot1, string Slot2, string Title1, string Title2, string MatFormat, string[] Marks) Names { get; }
    protected abstract EItemStrategy ItemStrategy { get; }
    protected abstract GameEventType MoveEvent { get; }
    protected abstract GameMsgFrameType BoxKind { get; }
    /// <summary>The string keys' prefix ("Quench", "Recast").</summary>
    protected abstract string Keys { get; }
    /// <summary>Whether the normal colour is the first material cell's (else the first slot's).</summary>
    protected virtual bool ColourFromMaterial => false;

    public UIButton? OkButton => m_pBtnOk;
    public UIIconSprite?[] MaterialCells => m_pIconMats;
    public UILabel? Title1 => m_pTitle1;
    public UILabel? Title2 => m_pTitle2;
    public UILabel? Affix1 => m_pAffix1;
    /// <summary>The result marks, in the order the names give them.</summary>
    public UILabel?[] Marks => m_pMarks;

    public override void Initialize()
    {
        Strategy = ItemStrategy;
        if (!LoadLayout()) return;
        var n = Names;
        OnClick(Require<UIButton>("Close_Button"), Close);
        OnClick(Require<UIButton>("CancelBtn_Button"), Close);
        m_pBtnOk = Require<UIButton>("EnterBtn_Button");
        OnClick(m_pBtnOk, SubmitCheck);
        m_pIconItem1 = Require<UIIconSprite>(n.Slot1);
        m_pIconItem1?.Initialize();
        m_pIconItem2 = Require<UIIconSprite>(n.Slot2);
        m_pIconItem2?.Initialize();
        m_pIconMats = Cells(n.MatFormat, 0, 1, 2);
        m_pTitle1 = Require<UILabel>(n.Title1);
        m_pTitle2 = Require<UILabel>(n.Title2);
        m_pAffix1 = Require<UILabel>("affix1_Label");
        m_pAffix2 = Require<UILabel>("affix2_Label");
        m_pMarks = [.. n.Marks.Select(Require<UILabel>)];
        if ((ColourFromMaterial ? m_pIconMats[0] : m_pIconItem1) is { } c) m_DefMatColor = c.TextColor;
        HideMarks();
        ClearAll();
        SlotHandlers(m_pIconItem1, () => ItemMgr.Instance.GetPocketItem(m_SrcItemPos1), () => OnDrop(true));
        SlotHandlers(m_pIconItem2, () => ItemMgr.Instance.GetPocketItem(m_SrcItemPos2), () => OnDrop(false));
        for (int i = 0; i < m_pIconMats.Length; i++)
        {
            int at = i;
            GoodsTipOn(m_pIconMats[i], () => m_Mats[at]);
        }
        m_pWnd!.SetActive(false);
        TGameMessage.AddListener<tagItemPosChangeExEvent>(MoveEvent, OnItemMove);
        ListenAnswer();
    }

    /// <summary>Registers the window's answer listener.</summary>
    protected abstract void ListenAnswer();

    public virtual void ClearAll()
    {
        m_CurState = PairWorkState.EGRS_Operate;
        ClearCell(m_pIconItem1);
        foreach (var c in m_pIconMats) ClearCell(c);
        m_SrcItemPos1 = -1;
        Array.Fill(m_Mats, -1);
        Array.Fill(m_MatCount, -1);
        SetCost(0);
        ClearSecond();
        ShowNames(m_pTitle1, m_pAffix1, null);
    }

    private void ClearSecond()
    {
        ClearCell(m_pIconItem2);
        m_SrcItemPos2 = -1;
        ShowNames(m_pTitle2, m_pAffix2, null);
    }

    private void ShowNames(UILabel? title, UILabel? affix, UserItem? item)
    {
        if (title is not null)
        {
            title.Text = item?.GetName() ?? "";
            title.Color = item is null ? m_DefMatColor : QualityColour(item.Quality);
        }
        if (affix is not null) affix.Text = item is null ? "" : TooltipCreator.Instance.GetEquipAffixDesc(item);
    }

    /// <summary>The colour of a quality's name: the string table's 0xRRGGBB text.</summary>
    private Color QualityColour(EItemQuality q) =>
        int.TryParse(ItemMgr.GetItemColor(q).TrimStart('#'), System.Globalization.NumberStyles.HexNumber,
            System.Globalization.CultureInfo.InvariantCulture, out int rgb)
            ? Tools.ParseColor(rgb) : m_DefMatColor;

    private void HideMarks()
    {
        foreach (var m in m_pMarks) m?.GameObject.SetActive(false);
    }

    /// <summary>Shows one result mark, the others hidden.</summary>
    protected void ShowMark(int index)
    {
        for (int i = 0; i < m_pMarks.Length; i++) m_pMarks[i]?.GameObject.SetActive(i == index);
        m_dwRecvMsgTime = Tools.RunTicks;
    }

    private void OnDrop(bool first)
    {
        // A drop while a request is out leaves the drag as it is.
        if (m_CurState != PairWorkState.EGRS_Operate) return;
        if (DroppedItem() is { } item) SetData(item, first);
    }

    private void OnItemMove(tagItemPosChangeExEvent e)
    {
        if (e.eTypeSrc == EItemConType.Bag && ItemMgr.Instance.GetPocketItem(e.IndexSrc) is { } item) SetData(item, false);
    }

    /// <summary>The key of the text that refuses an item for either slot, or null; refusing non-equipment also resets the cost.</summary>
    protected abstract string? Refusal(UserItem item);

    /// <summary>The key of the text that refuses an item for the second slot only, or null.</summary>
    protected virtual string? SecondRefusal(UserItem item) => null;

    /// <summary>The first item's cost and materials, or null when no row serves it.</summary>
    protected abstract (long Cost, IReadOnlyList<tagMaterials> Mats)? MaterialsOf(UserItem item);

    /// <summary>The key refusing an item of no usable position or kind ("…_NotQuench", "…_NotRecast").</summary>
    protected abstract string NotKey { get; }

    /// <summary>Offers a bag item: a drop on the first slot (first true) or on the second, or a bag click.</summary>
    public void SetData(UserItem? item, bool first)
    {
        if (item is null) return;
        if (item.ItemKind != EItemKind.WEARITEM) { SetCost(0); Say(NotKey); return; }
        if (Refusal(item) is { } key) { Say(key); return; }
        if (item.UserLock != 0) { Say("Alert_Info24"); return; }
        if (m_SrcItemPos1 == -1) { PutFirst(item); return; }
        var old = ItemMgr.Instance.GetPocketItem(m_SrcItemPos1);
        if (first || old is null || item.TypeID != old.TypeID)
        {
            if (old is null || old.TypeID != item.TypeID) ClearSecond();
            PutFirst(item);
            return;
        }
        if (item.Position == m_SrcItemPos1) { SetCost(0); return; }
        if (SecondRefusal(item) is { } second) { Say(second); return; }
        m_SrcItemPos2 = (short)item.Position;
        if (m_pIconItem2 is { } s2)
        {
            s2.Icon = item.Icon;
            s2.Quality = item.Quality;
        }
        ShowNames(m_pTitle2, m_pAffix2, item);
    }

    private void PutFirst(UserItem item)
    {
        m_SrcItemPos1 = (short)item.Position;
        if (m_pIconItem1 is { } s1)
        {
            s1.Icon = item.Icon;
            s1.Quality = item.Quality;
            s1.BindState = item.UserBind;
        }
        ShowMaterials(item);
        ShowNames(m_pTitle1, m_pAffix1, item);
    }

    private void ShowMaterials(UserItem item)
    {
        if (MaterialsOf(item) is not var (cost, mats)) { Say(NotKey); return; }
        SetCost(cost);
        for (int i = 0; i < mats.Count && i < m_pIconMats.Length; i++)
        {
            var m = mats[i];
            if (m.id <= 0) continue;
            if (ItemProtoData.Instance.FindItemProto(m.id) is null) break;
            m_Mats[i] = m.id;
            m_MatCount[i] = m.count;
            ShowType(m_pIconMats[i], m.id, m.count);
            if (m_pIconMats[i] is { } c) c.TextColor = m_DefMatColor;
        }
    }

    private void SubmitCheck()
    {
        if (m_SrcItemPos1 == -1 || m_SrcItemPos2 == -1) { Notice(BoxKind, Keys + "_IsLawless"); return; }
        if (m_NPCId == -1) { Notice(BoxKind, "Alert_Info29"); return; }
        m_CurState = PairWorkState.EGRS_ReceiveMsg;
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass, ClickedId = m_NPCId, Key = m_SrcItemPos1, Param1 = m_SrcItemPos2 });
    }

    /// <summary>After a finished answer: the window cleared, the first item offered again when asked.</summary>
    protected void Finish(bool offerAgain)
    {
        short pos = m_SrcItemPos1;
        ClearAll();
        if (offerAgain && ItemMgr.Instance.GetPocketItem(pos) is { } item) SetData(item, false);
    }

    public override void Update()
    {
        base.Update();
        if (m_dwRecvMsgTime != 0 && Tools.RunTicks - m_dwRecvMsgTime >= ResultShownMs)
        {
            HideMarks();
            m_dwRecvMsgTime = 0;
        }
    }
}
