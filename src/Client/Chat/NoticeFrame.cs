using System.Globalization;
using System.Numerics;
using Client.Common;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Chat;

/// <summary>
/// The side notice: the server's right-side notice slides in, stays 12.5 s (a newer notice while it
/// shows starts the stay over) and slides out; its close button and Escape send it away at once.
/// </summary>
public sealed class NoticeFrame : GameFrame
{
    public const string LayoutName = "NoticeWnd_Container";

    public GameObject? m_pWnd;
    public UIPanel? NoticePanel;
    public UIButton? m_pBtnClose;
    public UILabel? m_pContent;
    public ENoticeState m_eNoticeState;
    public int m_dwCurTime;
    public readonly int MAX_NOTICE_SUSPENDTIME = 12500;
    public UIPlayTween? PlayTween;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        NoticePanel = AddToWndList(m_pWnd);
        m_pBtnClose = Require<UIButton>("Close_Button");
        if (m_pBtnClose is not null) m_pBtnClose.Clicked += _ => m_eNoticeState = ENoticeState.ENoticeState_Down;
        m_pContent = Require<UILabel>("content_Label");
        Place();
        ShowWnd(false);
        PlayTween = m_pWnd.GetComponent<UIPlayTween>();
        // It starts out of sight: nothing to slide out, and hidden it takes no Escape.
        m_pWnd.SetActive(false);
        TNetMessage.AddListener<tagNS_RightNotice>(ServerMessage.SM_RIGHTNOTICE, OnNS_RightNotice);
    }

    public override void Destroy()
    {
        Destroy(m_pWnd);
        m_pWnd = null;
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
    }

    public override bool IsVisible() => m_pWnd is not null && EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (m_eNoticeState == ENoticeState.ENoticeState_Down) return false;
        m_eNoticeState = ENoticeState.ENoticeState_Down;
        return true;
    }

    public override void ShowWnd(bool visible)
    {
        base.ShowWnd(visible);
        m_eNoticeState = visible ? ENoticeState.ENoticeState_Up : ENoticeState.ENoticeState_Down;
    }

    /// <summary>The shown text; the server's text is escaped, a text-table text stays as written.</summary>
    public string Text => m_pContent?.Text ?? "";

    public void OnNS_RightNotice(tagNS_RightNotice m)
    {
        if (m.ID == 4) return;
        string a = ChatMarkup.EscapePlayerText(m.Content), b = ChatMarkup.EscapePlayerText(m.Content2);
        var text = m.ID <= 0 ? a + b
            : CombatSys.CombatSysUtil.Format(StringTable.Instance["Notice_Info" + m.ID.ToString(CultureInfo.InvariantCulture)], [a, b]);
        if (m_pContent is not null) m_pContent.Text = text;
        if (m_eNoticeState is ENoticeState.ENoticeState_Up or ENoticeState.ENoticeState_Suspend) m_dwCurTime = Tools.RunTicks;
        else ShowWnd(true);
    }

    public override void Update()
    {
        base.Update();
        switch (m_eNoticeState)
        {
            case ENoticeState.ENoticeState_Down:
                m_eNoticeState = ENoticeState.ENoticeState_NULL;
                if (m_pWnd is { ActiveSelf: true }) PlayTween?.Play(false);
                break;
            case ENoticeState.ENoticeState_Suspend:
                if (Tools.RunTicks - m_dwCurTime >= MAX_NOTICE_SUSPENDTIME) m_eNoticeState = ENoticeState.ENoticeState_Down;
                break;
            case ENoticeState.ENoticeState_Up:
                m_pWnd?.SetActive(true);
                m_eNoticeState = ENoticeState.ENoticeState_Suspend;
                PlayTween?.Play(true);
                m_dwCurTime = Tools.RunTicks;
                break;
        }
    }

    public override void ScreenSizeChanged()
    {
        if (!IsVisible()) Place();
        else if (Text.Length > 0) m_eNoticeState = ENoticeState.ENoticeState_Up;
    }

    // The window's origin is the visible screen's lower-right corner; the panel slides in from beyond it.
    private void Place()
    {
        if (m_pWnd is null) return;
        var see = Startup.ClientMain.Instance?.SeeScreenRect;
        int w = see?.Width ?? 1280, h = see?.Height ?? 720;
        m_pWnd.Transform.LocalPosition = new Vector3(w / 2, -(h / 2), 0);
    }
}
