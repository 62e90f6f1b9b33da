using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Login;
using Engine.Scene;
using Engine.UI;

namespace Client.Quest;

/// <summary>
/// Illustrated quest help as a book of numbered pages, one picture a page, with previous and next
/// (both wrap) and a switch that turns the automatic opening off; the switch is the client setting
/// QuestHelp, written to the settings file at once. The quest manager opens it at a quest's start
/// picture when the quest is taken and at its finish picture when it is done.
/// </summary>
public sealed class QuestHelpFrame : GameFrame
{
    public const string LayoutName = "GuideWnd_Container";

    public GameObject? m_pWnd;
    public UIToggle? m_pShowFrame;
    public UIButton? m_pButNext, m_pButPre, m_pButClose, m_pButExit;
    public UILabel? m_pstcPage;
    public UITexture? m_pStcQuestHelpPic;
    public UIPlayTween? m_pPlayTweenWnd;
    public List<tagQuestHelpInfo> m_vecQuestHelpInfo = [];
    public string m_strPicName = "";
    public int m_dwCurPage;
    public int m_dwTotalPicNum;
    public bool m_bShowFrame;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, false);
        AddToWndList(m_pWnd, Require<UIPanel>("TopPanel"), Require<UIPanel>("picPanel"));
        m_pPlayTweenWnd = m_pWnd.GetComponent<UIPlayTween>();
        m_pButClose = Require<UIButton>("Close_Button");
        m_pButExit = Require<UIButton>("exit_Button");
        m_pButNext = Require<UIButton>("rightbutt");
        m_pButPre = Require<UIButton>("leftbutt");
        m_pstcPage = Require<UILabel>("num");
        m_pShowFrame = Require<UIToggle>("box");
        m_pStcQuestHelpPic = Require<UITexture>("img");
        m_bShowFrame = GameSet.Instance.GetBool(EGameSettings.QuestHelp);
        m_pShowFrame?.Set(m_bShowFrame, false);
        m_pWnd.SetActive(false);
        if (m_pButClose is not null) m_pButClose.Clicked += _ => Close();
        if (m_pButExit is not null) m_pButExit.Clicked += _ => Close();
        if (m_pButNext is not null) m_pButNext.Clicked += _ => Next();
        if (m_pButPre is not null) m_pButPre.Clicked += _ => Previous();
        // Bound last, so that setting the switch above stores nothing.
        if (m_pShowFrame is not null) m_pShowFrame.Changed += t => OnSwitch(t.Value);
        ReadRows(HelpData.Instance.GetHelpList());
    }

    /// <summary>Takes the help rows; the page count comes from the last row, which holds the highest page.</summary>
    public void ReadRows(List<tagQuestHelpInfo> rows)
    {
        m_vecQuestHelpInfo = rows;
        m_dwTotalPicNum = 0;
        if (rows.Count == 0) return;
        var last = rows[^1];
        m_dwTotalPicNum = last.dwFinishPicPage == -1 ? last.dwStartPicPage
            : last.dwStartPicPage == -1 ? last.dwFinishPicPage
            : Math.Max(last.dwStartPicPage, last.dwFinishPicPage);
        m_dwCurPage = rows[0].dwStartPicPage;
        SetPicName(m_dwCurPage);
    }

    public bool GetShowFrameFlag() => m_bShowFrame;
    public List<tagQuestHelpInfo> GetQuestHelpInfo() => m_vecQuestHelpInfo;
    public void SetCurPage(int page) => m_dwCurPage = page;
    public void SetPicName(string name) => m_strPicName = name ?? "";

    /// <summary>Picks the picture of a page: the first row naming it as its start or its finish page; none keeps the picture.</summary>
    public void SetPicName(int page)
    {
        foreach (var row in m_vecQuestHelpInfo)
        {
            if (row.dwStartPicPage == page) { m_strPicName = row.szStartPicName; return; }
            if (row.dwFinishPicPage == page) { m_strPicName = row.szFinishPicName; return; }
        }
    }

    // A book without pages has nowhere to turn to.
    public void Previous()
    {
        if (m_dwTotalPicNum < 1) return;
        m_dwCurPage = m_dwCurPage <= 1 ? m_dwTotalPicNum : m_dwCurPage - 1;
        SetPicName(m_dwCurPage);
        Refresh();
    }

    public void Next()
    {
        if (m_dwTotalPicNum < 1) return;
        m_dwCurPage = m_dwCurPage >= m_dwTotalPicNum ? 1 : m_dwCurPage + 1;
        SetPicName(m_dwCurPage);
        Refresh();
    }

    private void Refresh()
    {
        if (m_pstcPage is not null) m_pstcPage.Text = m_dwCurPage.ToString(CultureInfo.InvariantCulture);
        if (m_strPicName.Length > 0 && m_pStcQuestHelpPic is not null && ResMgr.GetTextureJpgAsset(m_strPicName) is Image picture)
            m_pStcQuestHelpPic.Texture = picture;
    }

    private void OnSwitch(bool on)
    {
        GameSet.Instance.Set(EGameSettings.QuestHelp, on);
        GameSet.Instance.SaveAll();
        m_bShowFrame = on;
    }

    private void Close() => QuestMgr.Instance.CloseQuestHelpFrame();

    public override void ShowWnd(bool visible)
    {
        if (!EngineObject.IsAlive(m_pWnd)) return;
        base.ShowWnd(visible);
        m_pWnd.SetActive(visible);
        if (visible) m_pPlayTweenWnd?.Play(true);
        Refresh();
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
    }
}
