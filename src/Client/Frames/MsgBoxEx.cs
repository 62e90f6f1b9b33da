using Client.Data;
using Client.Message;
using Engine.Scene;
using Engine.UI;

namespace Client.Frames;

/// <summary>A notice with one button, which answers OK with a <see cref="tagMsgBoxEvent"/>.</summary>
public class MsgBoxEx : GameMsgFrame
{
    public const string LayoutName = "Common1_Wnd_Container";

    protected GameObject? m_pWnd;
    protected UILabel? m_pWndTitle;
    protected UILabel? m_pWndText;
    protected UIButton? m_pWndOK;
    protected GameEventType m_strEvent;
    protected MsgBoxFlag m_eFlag;
    protected MsgBoxFlag m_eResult;
    protected bool m_bModal;
    protected override bool IsModal => m_bModal;

    public MsgBoxEx(GameMsgFrameType type) : base(type) { }

    /// <summary>
    /// Shows the notice; an empty caption shows the string table's "Tip". The box is raised only
    /// when it is first built; the flags are kept but change nothing.
    /// </summary>
    public bool Initialize(string? szText, string? szCaption, GameEventType szEvent, MsgBoxFlag eFlag, bool bModal)
    {
        m_strEvent = szEvent;
        m_eFlag = eFlag;
        m_bModal = bModal;
        LoadGUI();
        if (m_pWndText is not null) m_pWndText.Text = szText ?? "";
        if (m_pWndTitle is not null) m_pWndTitle.Text = string.IsNullOrEmpty(szCaption) ? StringTable.Instance["Tip"] : szCaption;
        if (m_bModal && EngineObject.IsAlive(m_pWnd)) UICamera.ModalObject = m_pWnd;
        return true;
    }

    /// <summary>Builds and raises the notice once; false when it was already built.</summary>
    public override bool LoadGUI()
    {
        if (m_pWnd is not null) return false;
        m_pWnd = BuildLayout(LayoutName);
        if (m_pWnd is null) return false;
        CollectComponents(pView?.Transform, true);
        m_pWndTitle = Require<UILabel>("WndTitle_Label");
        m_pWndText = Require<UILabel>("commonWords_Label");
        m_pWndOK = Require<UIButton>("CancelButton");
        if (m_pWndOK is not null) m_pWndOK.Clicked += OnOkClick;
        FlipToTop();
        return true;
    }

    public void OnOkClick(UIButton sender) => Answer();

    public override bool EscCancel()
    {
        Answer();
        return true;
    }

    public MsgBoxFlag Result => m_eResult;

    /// <summary>Above every window, top-most ones included (the disconnection notices).</summary>
    public void SetTop()
    {
        SetTopMost();
        FlipToTop();
    }

    public override void Destroy() => CloseTree(m_pWnd);

    private void Answer()
    {
        var e = new tagMsgBoxEvent { eResult = MsgBoxFlag.OK };
        m_eResult = MsgBoxFlag.OK;
        Answer(m_strEvent, e, m_bModal);
    }
}
