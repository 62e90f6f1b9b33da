using System.Globalization;
using Client.Message;
using Engine.Inputs;
using Engine.Scene;
using Engine.UI;

namespace Client.Frames;

/// <summary>
/// Asks for a number, a password, a name or a text; answers with a <see cref="tagMsgInputBoxEvent"/>.
/// Each input type has its own layout; a number box takes integers only within its limits.
/// </summary>
public class MsgInputBox : GameMsgFrame
{
    /// <summary>Numbers above this are never accepted, whatever the opener asks.</summary>
    public const int MaxNumber = 1000000;

    protected GameObject? m_pWnd;
    protected UILabel? m_pWndTitle;
    protected UILabel? m_pWndText;
    protected UIButton? m_pWndOK;
    protected UIButton? m_pWndCancel;
    protected UIInput? m_pWndInput;
    protected GameEventType m_strEvent;
    protected MsgBoxFlag m_eResult;
    protected MsgBoxInputType m_eInput;
    protected bool m_bModal;
    protected override bool IsModal => m_bModal;

    public MsgInputBox(GameMsgFrameType type) : base(type) { }

    /// <summary>The layout of an input type (a text layout for any unknown value).</summary>
    public static string LayoutName(MsgBoxInputType input) => input switch
    {
        MsgBoxInputType.Number => "Common4_Wnd_Container",
        MsgBoxInputType.Password => "Common5_Wnd_Container",
        MsgBoxInputType.Name => "Common3_Wnd_Container",
        _ => "Common2_Wnd_Container",
    };

    /// <summary>The text input (null when the layout could not be built).</summary>
    public UIInput? Input => m_pWndInput;

    /// <summary>Shows the box. Both buttons are always offered; the flags of the parameters are not used.</summary>
    public bool Initialize(MsgBoxParams p)
    {
        m_strEvent = p.szEvent;
        m_bModal = p.bModal;
        m_eInput = p.eInput;
        LoadGUI();
        if (m_pWndTitle is not null) m_pWndTitle.Text = p.szCaption ?? "";
        if (m_pWndText is not null) m_pWndText.Text = p.szText ?? "";
        var input = m_pWndInput;
        if (input is not null)
        {
            // Limits first, so that the default is held to them too.
            if (m_eInput == MsgBoxInputType.Number)
            {
                input.Validation = InputValidation.Integer;
                if (p.nMaxValue >= 0) input.MaxValue = Math.Min(p.nMaxValue, MaxNumber);
                if (p.nMinValue >= 0) input.MinValue = p.nMinValue;
            }
            input.Value = p.szDefault ?? "";
        }
        if (m_bModal && EngineObject.IsAlive(m_pWnd)) UICamera.ModalObject = m_pWnd;
        FlipToTop();
        return true;
    }

    /// <summary>Builds the box once, with the layout of its input type; false when it was already built.</summary>
    public override bool LoadGUI()
    {
        if (m_pWnd is not null) return false;
        m_pWnd = BuildLayout(LayoutName(m_eInput));
        if (m_pWnd is null) return false;
        CollectComponents(m_pWnd.Transform, true);
        m_pWndTitle = Require<UILabel>("WndTitle_Label");
        m_pWndText = Require<UILabel>("commonWords_Label");
        m_pWndOK = Require<UIButton>("EnterButton");
        m_pWndCancel = Require<UIButton>("CancelButton");
        m_pWndInput = Require<UIInput>("putin_TextBox");
        if (m_pWndOK is not null) m_pWndOK.Clicked += OnOkClick;
        if (m_pWndCancel is not null) m_pWndCancel.Clicked += OnCancelClick;
        if (m_pWndInput is not null) UIEventListener.Get(m_pWndInput.GameObject).Key += OnInputKey;
        return true;
    }

    /// <summary>For a text box: the value, and whether focusing the input selects all of it.</summary>
    public void SetContent(string text, bool selectAll)
    {
        if (m_eInput != MsgBoxInputType.Text || m_pWndInput is null) return;
        m_pWndInput.Value = text ?? "";
        m_pWndInput.SelectAllTextOnFocus = selectAll;
    }

    public MsgBoxFlag GetResult() => m_eResult;

    public override bool EscCancel()
    {
        Answer(MsgBoxFlag.Cancel);
        return true;
    }

    public override void Destroy() => CloseTree(m_pWnd);

    public void OnOkClick(UIButton sender) => Answer(MsgBoxFlag.OK);

    public void OnCancelClick(UIButton sender) => Answer(MsgBoxFlag.Cancel);

    /// <summary>Enter answers OK; in a number box Page Down sets 1 and Page Up the maximum.</summary>
    public void OnInputKey(GameObject sender, KeyCode key)
    {
        if (key is KeyCode.Return or KeyCode.KeypadEnter)
        {
            Answer(MsgBoxFlag.OK);
            return;
        }
        if (m_eInput != MsgBoxInputType.Number || m_pWndInput is null) return;
        if (key == KeyCode.PageDown) m_pWndInput.Number = 1;
        else if (key == KeyCode.PageUp) m_pWndInput.Number = m_pWndInput.MaxValue;
    }

    #region Keypad of the number layout

    /// <summary>A digit button: appends its digit (its label read as a number, 0 when it is not one), capped at the maximum.</summary>
    public void OnNumberClick(GameObject sender)
    {
        int digit = int.TryParse(ButtonText(sender), NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? d : 0;
        Append(10, digit);
    }

    public void OnNumber0Click(GameObject sender) => Append(10, 0);

    public void OnNumber00Click(GameObject sender) => Append(100, 0);

    public void OnMaxClick(GameObject sender)
    {
        if (m_pWndInput is not null) m_pWndInput.Number = m_pWndInput.MaxValue;
    }

    public void OnDelClick(GameObject sender)
    {
        if (m_pWndInput is not null) m_pWndInput.Number = m_pWndInput.Number / 10;
    }

    public void OnClearClick(GameObject sender)
    {
        if (m_pWndInput is not null) m_pWndInput.Number = 0;
    }

    private void Append(int scale, int digit)
    {
        if (m_pWndInput is null) return;
        long next = (long)m_pWndInput.Number * scale + digit;
        m_pWndInput.Number = (int)Math.Min(next, m_pWndInput.MaxValue);
    }

    private static string ButtonText(GameObject? sender)
    {
        if (!EngineObject.IsAlive(sender)) return "";
        var button = sender.GetComponent<UIButton>();
        if (button is not null) return button.Text;
        return sender.GetComponentInChildren<UILabel>(true)?.Text ?? "";
    }

    #endregion

    private void Answer(MsgBoxFlag result)
    {
        var e = new tagMsgInputBoxEvent { eResult = result };
        if (result == MsgBoxFlag.OK)
        {
            e.eInputType = m_eInput;
            if (m_eInput == MsgBoxInputType.Number) e.nInputNum = m_pWndInput?.Number ?? 0;
            else e.strInputName = m_pWndInput?.Value ?? "";
        }
        m_eResult = result;
        Answer(m_strEvent, e, m_bModal);
    }
}
