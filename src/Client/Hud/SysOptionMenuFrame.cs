using Client.Message;
using Client.Net;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

/// <summary>
/// The system menu of the world, opened by Escape when no other window takes it and by the
/// platform's close request: back to the game, the game settings, help, automatic play while away,
/// back to the login screen and quitting. The last two open the quit countdown. Every button
/// closes the menu.
/// </summary>
public sealed class SysOptionMenuFrame : GameFrame
{
    public const string LayoutName = "SystemMenuWnd_Container";

    private GameObject? m_pWnd;
    private UIButton? m_pResumeGame, m_pGameSettings, m_pHelp, m_pEscrow, m_pResumeLogin, m_pQuitGame;

    public override void Initialize()
    {
        Destroy(m_pWnd);
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is null) return;
        CollectComponents(m_pWnd.Transform, true);
        AddToWndList(m_pWnd);
        m_pResumeGame = Require<UIButton>("resume_Button");
        m_pGameSettings = Require<UIButton>("set_Button");
        m_pHelp = Require<UIButton>("help_Button");
        m_pEscrow = Require<UIButton>("escrow_Button");
        m_pResumeLogin = Require<UIButton>("restart_Button");
        m_pQuitGame = Require<UIButton>("leave_Button");
        m_pWnd.SetActive(true);
        FlipToTop();
        if (m_pResumeGame is not null) m_pResumeGame.Clicked += _ => OnResumeGame();
        if (m_pGameSettings is not null) m_pGameSettings.Clicked += _ => OnGameSettings();
        if (m_pHelp is not null) m_pHelp.Clicked += _ => OnHelp();
        if (m_pEscrow is not null) m_pEscrow.Clicked += _ => OnEscrow();
        if (m_pResumeLogin is not null) m_pResumeLogin.Clicked += _ => Logout(ELogoutType.ELOT_ResumLogin);
        if (m_pQuitGame is not null) m_pQuitGame.Clicked += _ => Logout(ELogoutType.ELOT_QuitGame);
        // Left open when the world closes (a lost connection), it would stand over the login window.
        QuitFrame.CloseWithWorld(GameFrameType.SysOptionMenuFrame);
    }

    public void OnResumeGame() => EscCancel();

    public void OnGameSettings()
    {
        GameSettingsFrame.ShowOrCreate();
        EscCancel();
    }

    public void OnHelp()
    {
        EscCancel();
        HelpFrame.OpenHelp();
    }

    public void OnEscrow()
    {
        EscCancel();
        SocketInstance.Instance.SendSerialize(new tagNS_Escrow { Key = 0 });
    }

    /// <summary>Opens the countdown of the given kind unless one runs already, then closes the menu.</summary>
    public void Logout(ELogoutType type)
    {
        var mgr = GameFrameMgr.Instance;
        if (mgr.GetFrame(GameFrameType.QuitFrame) is null && mgr.CreateFrame(GameFrameType.QuitFrame) is QuitFrame quit)
            quit.Initialize((int)type);
        EscCancel();
    }

    public override bool IsVisible() => true;

    public override bool EscCancel()
    {
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override void ShowWnd(bool visible)
    {
        if (EngineObject.IsAlive(m_pWnd)) m_pWnd.SetActive(visible);
        base.ShowWnd(visible);
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
    }
}
