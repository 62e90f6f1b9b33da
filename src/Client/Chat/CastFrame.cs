using System.Globalization;
using Client.Data;
using Client.Frames;
using Client.Net;
using Engine.Scene;
using Engine.UI;

namespace Client.Chat;

/// <summary>
/// The paid broadcast's input: using a broadcast item opens it with the item's kind; OK sends the
/// text as a chat command whose prefix is the kind's caption, and the server shows it to everyone.
/// </summary>
public sealed class CastFrame : GameFrame
{
    public const string LayoutName = "CastInputWnd_Container";

    /// <summary>The broadcast kind: the used item's quality minus 2.</summary>
    public int m_State;
    private GameObject? m_pWnd;
    private UILabel? m_pTitle;
    private UIInput? m_pInput;

    /// <summary>What the bag does with a broadcast item: the window (made when absent) with the item's kind, shown.</summary>
    public static CastFrame? Open(int quality)
    {
        var mgr = GameFrameMgr.Instance;
        var frame = (mgr.GetFrame(GameFrameType.CastFrame) ?? mgr.CreateFrame(GameFrameType.CastFrame)) as CastFrame;
        if (frame is null) return null;
        frame.SetState(quality);
        frame.ShowWnd(true);
        return frame;
    }

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pTitle = Require<UILabel>("WndTitle_Label");
        m_pInput = Require<UIInput>("InputTextBox");
        if (m_pInput is not null) m_pInput.CharacterLimit = ChatFrame.InputLimit;
        if (Require<UIButton>("surerBtn_Button") is { } ok) ok.Clicked += _ => OnOK();
        if (Require<UIButton>("cancelBtn_Button") is { } cancel) cancel.Clicked += _ => m_pWnd?.SetActive(false);
        m_pWnd.SetActive(false);
        SetTopMost();
    }

    public void SetState(int val) => m_State = val - 2;

    /// <summary>The caption key of the kind: kinds 1 and 2 have their own, every other kind takes kind 0's.</summary>
    public string CaptionKey => "CastState" + (m_State is 1 or 2 ? m_State : 0).ToString(CultureInfo.InvariantCulture);

    public override void ShowWnd(bool visible)
    {
        if (m_pTitle is not null) m_pTitle.Text = StringTable.Instance[CaptionKey];
        m_pWnd?.SetActive(true);
        SetTopMost();
        m_pInput?.Select();
    }

    /// <summary>OK: a typed text goes out as "@caption text"; the window closes either way.</summary>
    public void OnOK()
    {
        var text = m_pInput?.Value ?? "";
        if (text.Length > 0)
            SocketInstance.Instance.SendSerialize(
                new tagNC_Say { Message = string.Format(CultureInfo.InvariantCulture, "@{0} {1}", StringTable.Instance[CaptionKey], text) });
        EscCancel();
    }

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override bool IsVisible() => m_pWnd is not null && EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
    }
}
