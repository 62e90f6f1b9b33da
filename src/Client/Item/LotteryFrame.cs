using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Tooltip;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// What a lottery box drew: 36 cells of the items it could give, the drawn ones lit and the rest
/// dimmed, a title by lottery type, and continue, which uses another box of the same type from the
/// bag. The server opens it after the box was used; its list fills the cells even while it is hidden.
/// </summary>
public sealed class LotteryFrame : GameFrame
{
    public const string Layout = "Lottery_Container";
    public const float Dimmed = 0.5f;

    private GameObject? m_pWnd;
    private UILabel? m_pTitle;
    public readonly int[] m_pItems = new int[ItemDefine.LotteryItemNumber];
    private UIIconSprite?[] m_pIconMats = [];
    public int m_type;
    public int m_ContinueItemID;

    public UIIconSprite?[] Cells => m_pIconMats;
    public UILabel? Title => m_pTitle;
    public UIButton? ContinueButton { get; private set; }

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(Layout);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pTitle = Require<UILabel>("WndTitle_Label");
        if (Require<UIButton>("Close_Button") is { } close) close.Clicked += _ => ShowWnd(false);
        if (Require<UIButton>("breakBtn_Button") is { } brk) brk.Clicked += _ => ShowWnd(false);
        ContinueButton = Require<UIButton>("continue_Button");
        if (ContinueButton is not null) ContinueButton.Clicked += _ => Continue();
        m_pIconMats = new UIIconSprite?[ItemDefine.LotteryItemNumber];
        for (int k = 0; k < m_pIconMats.Length; k++)
        {
            var cell = m_pIconMats[k] = Require<UIIconSprite>(string.Format(CultureInfo.InvariantCulture, "itemButton{0}", k + 1));
            if (cell is null) continue;
            cell.Initialize();
            int at = k;
            UIEventListener.Get(cell.GameObject).Click = _ => Tip(at);
        }
        ClearAll();
        m_pWnd.SetActive(false);
        TNetMessage.AddListener<tagNS_LotteryList>(ServerMessage.SM_LOTTERYLIST, NetList);
    }

    private void ClearAll()
    {
        foreach (var cell in m_pIconMats)
        {
            if (cell is null) continue;
            cell.Clear();
            cell.Icon = StringTable.Instance["UnkownItemImage"];
            cell.Alpha = 1;
        }
    }

    public void ShowWnd(bool visible, int Type)
    {
        ShowWnd(visible);
        // A type without a title text keeps the title shown before.
        if (m_pTitle is not null
            && StringTable.Instance.DataList.TryGetValue(string.Format(CultureInfo.InvariantCulture, "LotteryTitle{0}", Type), out var title)
            && title.Length > 0)
            m_pTitle.Text = title;
        m_type = Type;
        m_ContinueItemID = ItemProtoData.Instance.FindLottery(Type);
    }

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        m_pWnd?.SetActive(visible);
    }

    public override bool IsVisible() => m_pWnd is not null && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        ShowWnd(false);
        return true;
    }

    public override void Destroy()
    {
        Destroy(m_pWnd);
        m_pWnd = null;
        base.Destroy();
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>The list: the first 36 types fill the cells dimmed (entries beyond have no cell), then the drawn indexes light up.</summary>
    public void NetList(tagNS_LotteryList cmd)
    {
        for (int k = 0; k < cmd.ItemList.Count && k < m_pIconMats.Length; k++)
        {
            m_pItems[k] = cmd.ItemList[k];
            if (m_pIconMats[k] is not { } cell) continue;
            cell.IsHighLight = false;
            cell.Alpha = Dimmed;
            if (ItemProtoData.Instance.FindItemProto(cmd.ItemList[k]) is { } proto)
            {
                cell.Quality = proto.Quality;
                cell.Icon = ItemMgr.Instance.GetItemIconPath(proto, ERoleSex.ERS_Man);
            }
        }
        foreach (int r in cmd.ResultList)
        {
            if (r < 0 || r >= m_pIconMats.Length || m_pIconMats[r] is not { } cell) continue;
            cell.IsHighLight = true;
            cell.Alpha = 1;
        }
    }

    /// <summary>Uses the bag's smallest stack of this lottery's box; nothing when none is left or it is locked.</summary>
    public void Continue()
    {
        if (m_ContinueItemID == 0 || ItemMgr.Instance.Pocket.GetItemTypeID(m_ContinueItemID) is not { } box || !box.IsOperable) return;
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_ITEMS, Key = box.Position });
    }

    private void Tip(int k)
    {
        if (m_pItems[k] == 0 || m_pIconMats[k] is not { } cell) return;
        TooltipCreator.Instance.SetGoodsItemTips(m_pItems[k], 0, 0);
        TooltipFrame.ShowTipItem(cell.GameObject, null);
    }
}
