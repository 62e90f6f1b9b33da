using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Frames;

/// <summary>A yes/no question; answers OK or Cancel on the opener's event with a <see cref="tagMsgBoxEvent"/>.</summary>
public class MsgBox : GameMsgFrame
{
    public const string LayoutName = "msgboxWnd_Container";

    protected GameObject? m_pWnd;
    protected UIButton? enter_Button;
    protected UIButton? cancel_Button;
    protected UILabel? MsgBoxTitle;
    protected UILabel? MsgBoxContent;
    protected GameEventType m_strEvent;
    protected MsgBoxFlag m_eFlag;
    protected MsgBoxFlag m_eResult;
    protected bool m_bModal;
    protected override bool IsModal => m_bModal;

    public MsgBox(GameMsgFrameType type) : base(type) { }

    /// <summary>Shows the question. A button left out of the flags is disabled (and stays so when the box is reused).</summary>
    public bool Initialize(MsgBoxParams p)
    {
        m_strEvent = p.szEvent;
        m_eFlag = p.eFlag;
        m_bModal = p.bModal;
        LoadGUI();
        if ((m_eFlag & MsgBoxFlag.Cancel) == 0 && cancel_Button is not null) cancel_Button.IsEnabled = false;
        if ((m_eFlag & MsgBoxFlag.OK) == 0 && enter_Button is not null) enter_Button.IsEnabled = false;
        if (MsgBoxTitle is not null) MsgBoxTitle.Text = p.szCaption ?? "";
        if (MsgBoxContent is not null) MsgBoxContent.Text = p.szText ?? "";
        if (m_bModal && EngineObject.IsAlive(m_pWnd)) UICamera.ModalObject = m_pWnd;
        FlipToTop();
        return true;
    }

    /// <summary>Builds the box once; false when it was already built.</summary>
    public override bool LoadGUI()
    {
        if (m_pWnd is not null) return false;
        m_pWnd = BuildLayout(LayoutName);
        if (m_pWnd is null) return false;
        // The widgets are looked up below the box's panel.
        CollectComponents(pView?.Transform, true);
        MsgBoxTitle = Require<UILabel>("WndTitle_Label");
        MsgBoxContent = Require<UILabel>("Content_Label");
        enter_Button = Require<UIButton>("enter_Button");
        cancel_Button = Require<UIButton>("cancel_Button");
        if (enter_Button is not null) enter_Button.Clicked += OnEnterClick;
        if (cancel_Button is not null) cancel_Button.Clicked += OnCancelClick;
        return true;
    }

    public void OnEnterClick(UIButton sender) => Answer(MsgBoxFlag.OK);

    public void OnCancelClick(UIButton sender) => Answer(MsgBoxFlag.Cancel);

    public override bool EscCancel()
    {
        Answer(MsgBoxFlag.Cancel);
        return true;
    }

    public MsgBoxFlag Result => m_eResult;

    /// <summary>The question text as shown.</summary>
    public string ContentText => MsgBoxContent?.Text ?? "";

    /// <summary>The colour of the question text.</summary>
    public Color ContentColor
    {
        set { if (MsgBoxContent is not null) MsgBoxContent.Color = value; }
    }

    public override void Destroy()
    {
        CloseTree(m_pWnd);
    }

    private void Answer(MsgBoxFlag result)
    {
        var e = new tagMsgBoxEvent { eResult = result };
        m_eResult = result;
        Answer(m_strEvent, e, m_bModal);
    }
}
