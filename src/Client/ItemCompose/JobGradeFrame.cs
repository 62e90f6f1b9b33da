using Client.Data;
using Client.Frames;
using Client.Item;
using Client.Net;
using Client.Roles;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.ItemCompose;

/// <summary>
/// Raises the local player's job grade at an NPC: the current grade, the next and the one item the
/// step costs, read once when the window is built. Start checks the bag, sends the request and closes;
/// the new grade shows the next time the window opens. At the highest grade start stays disabled.
/// </summary>
public sealed class JobGradeFrame : CraftFrame
{
    public const string Layout = "JobGradeWnd_Container";

    private UIButton? m_pBtnStart;
    private UILabel? m_pCurLevel, m_pNextLevel, m_pItemNum;
    private UIIconSprite? m_pIconItem;
    private GameObject? m_pBottom;

    public int m_ID = -1, m_Count = -1;

    protected override string LayoutName => Layout;
    protected override WindowClass WindowClass => WindowClass.WINDOW_JOBGRADE;

    public UIButton? StartButton => m_pBtnStart;
    public UILabel? CurrentGrade => m_pCurLevel;
    public UILabel? NextGrade => m_pNextLevel;
    public UILabel? ItemCount => m_pItemNum;
    public GameObject? Bottom => m_pBottom;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd, []);
        OnClick(Require<UIButton>("Close_Button"), Close);
        OnClick(Require<UIButton>("Cancel_Button"), Close);
        m_pBtnStart = Require<UIButton>("Start_Button");
        OnClick(m_pBtnStart, Request);
        m_pCurLevel = Require<UILabel>("curjoblevel_Label");
        m_pNextLevel = Require<UILabel>("nextjoblevel_Label");
        m_pItemNum = Require<UILabel>("itemnum_Label_0");
        m_pIconItem = Require<UIIconSprite>("itemback");
        m_pIconItem?.Initialize();
        m_pBottom = m_pWnd.Transform.FindDeep("bottom_Sprite")?.GameObject;
        GoodsTipOn(m_pIconItem, () => m_ID);
        m_pWnd.SetActive(false);
        ShowGrades();
    }

    private void ShowGrades()
    {
        int grade = RoleMgr.Instance.LocalPlayer?.Job_Grade ?? 0;
        string current = ItemProtoData.Instance.FindJobGrade(grade)?.szName ?? "";
        if (m_pCurLevel is not null) m_pCurLevel.Text = current;
        if (ItemProtoData.Instance.FindJobGrade(grade + 1) is { vecMat.Count: > 0 } next)
        {
            var m = next.vecMat[0];
            if (m_pNextLevel is not null) m_pNextLevel.Text = next.szName;
            if (m_pIconItem is not null) m_pIconItem.Icon = ItemMgr.Instance.GetItemIconPath(m.id, ERoleSex.ERS_Unkown);
            if (m_pItemNum is not null) m_pItemNum.Text = m.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            (m_ID, m_Count) = (m.id, m.count);
            if (m_pBtnStart is not null) m_pBtnStart.IsEnabled = true;
            m_pBottom?.SetActive(true);
            return;
        }
        // The highest grade: nothing further to raise.
        if (m_pBtnStart is not null) m_pBtnStart.IsEnabled = false;
        if (m_pNextLevel is not null) m_pNextLevel.Text = current;
        m_pBottom?.SetActive(false);
        if (m_pIconItem is not null) m_pIconItem.Icon = StringTable.Instance["ItemDefaultImage"];
        if (m_pItemNum is not null) m_pItemNum.Text = "0";
        m_ID = -1;
    }

    private void Request()
    {
        if (m_ID == -1) return;
        if (ItemMgr.Instance.Pocket.GetCount(m_ID) < m_Count)
        {
            Notice(GameMsgFrameType.JobGrade, "Sagecraft_NeedMat", ItemProtoData.Instance.FindItemProto(m_ID)?.Name ?? "");
            return;
        }
        // The request names no NPC: the server finds the crafter beside the player.
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass });
        EscCancel();
    }

    protected override bool OutOfReach() => RoleMgr.Instance.IsOutValidDist(m_NPCId);
}
