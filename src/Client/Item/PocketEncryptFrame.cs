using Client.Frames;
using Client.Message;
using Client.Roles;
using Engine.Scene;
using Engine.UI;

namespace Client.Item;

/// <summary>
/// The bag password's small window, opened by the bag's lock toggle: set and change while the bag is
/// unlocked, unlock while it is locked. Each button opens the first password box of its chain (the
/// bag window answers the boxes) and hides the window.
/// </summary>
public sealed class PocketEncryptFrame : GameFrame
{
    public const string Layout = "BagPasswordWnd_Container";

    private GameObject? m_pWnd;
    private UIButton? m_pBtnSetup;
    private UIButton? m_pBtnModify;
    private UIButton? m_pBtnCancel;
    private UIButton? m_pBtnExit;

    public UIButton? SetupButton => m_pBtnSetup;
    public UIButton? ModifyButton => m_pBtnModify;
    public UIButton? UnlockButton => m_pBtnCancel;

    public override void Initialize()
    {
        m_pWnd = FrameRoot.InstantiateLayout(Layout);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pBtnExit = Require<UIButton>("Close_Button");
        m_pBtnSetup = Require<UIButton>("Setup_Button");
        m_pBtnModify = Require<UIButton>("Modify_Button");
        m_pBtnCancel = Require<UIButton>("Unlock_Button");
        if (m_pBtnExit is not null) m_pBtnExit.Clicked += _ => ShowWnd(false);
        if (m_pBtnSetup is not null)
            m_pBtnSetup.Clicked += _ => Open(GameMsgFrameType.SetPsdFirst, "Encrypt_Setup", "Encrypt_NewPassword", GameEventType.MBCB_SetPsdFirst);
        if (m_pBtnModify is not null)
            m_pBtnModify.Clicked += _ => Open(GameMsgFrameType.ModPsdFirst, "Encrypt_Modify", "Encrypt_CurrentPassword", GameEventType.MBCB_ModPsdFirst);
        if (m_pBtnCancel is not null)
            m_pBtnCancel.Clicked += _ => Open(GameMsgFrameType.OpenBagPsd, "Encrypt_Unlock", "Encrypt_CurrentPassword", GameEventType.MBCB_OpenBagPsd);
        EnableButtons();
    }

    /// <summary>
    /// Without a local player the comparison with true yields false, so the bag counts as unlocked.
    /// </summary>
    private static bool BagLocked => RoleMgr.Instance.LocalPlayer?.GetRoleStateEx(ERoleStateEx.ERSE_BagPsdPass) == true;

    /// <summary>
    /// The two groups are always opposite: a locked bag leaves only unlock enabled, an unlocked one
    /// only set and change.
    /// </summary>
    private void EnableButtons()
    {
        bool locked = BagLocked;
        if (m_pBtnSetup is not null) m_pBtnSetup.IsEnabled = !locked;
        if (m_pBtnModify is not null) m_pBtnModify.IsEnabled = !locked;
        if (m_pBtnCancel is not null) m_pBtnCancel.IsEnabled = locked;
    }

    private void Open(GameMsgFrameType kind, string caption, string text, GameEventType answer)
    {
        PocketFrame.OpenPasswordBox(kind, caption, text, answer);
        ShowWnd(false);
    }

    public override void ShowWnd(bool visible)
    {
        // Refreshed on every show or hide, because the lock state can change between openings and
        // nothing else updates the buttons after Initialize.
        EnableButtons();
        base.ShowWnd(visible);
        m_pWnd?.SetActive(visible);
    }

    public override bool IsVisible() => m_pWnd is not null && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        // Escape queues the whole frame for destruction, whereas the close button and Open only
        // hide the window and keep it for reuse.
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        // Clearing the reference makes IsVisible return false and a later ShowWnd skip the
        // destroyed window.
        m_pWnd = null;
    }
}
