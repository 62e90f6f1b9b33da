using Client.Common;
using Client.Data;
using Client.Login;
using Client.Message;
using Client.Net;
using Client.Startup;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Hud;

using Client.Frames;

/// <summary>
/// The ten-second countdown before going back to the login screen or ending the game. The player
/// may confirm at once or cancel; when the time is up the logout is carried out once.
/// </summary>
public sealed class QuitFrame : GameFrame
{
    public const string LayoutName = "msgboxWnd_Container";
    public const int QUIT_GAME_TIME = 10000;

    private GameObject? m_pWnd;
    private UILabel? m_pWndTitle, m_pWndText;
    private UIButton? m_pButtonQuit, m_pButtonCancel;
    public ELogoutType m_eLogoutType;
    public int m_dwStartTime;
    public bool m_bSendMsg;
    // Only a box the menu opened counts down: one made by type alone must never end the game.
    private bool m_bStarted;

    /// <summary>The window manager's opening does nothing; the menu opens the box with <see cref="Initialize(int)"/>.</summary>
    public override void Initialize() { }

    /// <summary>Builds the box and starts counting down for the given <see cref="ELogoutType"/>.</summary>
    public void Initialize(int dwParam)
    {
        Destroy(m_pWnd);
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is not null)
        {
            CollectComponents(m_pWnd.Transform, true);
            AddToWndList(m_pWnd);
            m_pButtonQuit = Require<UIButton>("enter_Button");
            m_pButtonCancel = Require<UIButton>("cancel_Button");
            m_pWndTitle = Require<UILabel>("WndTitle_Label");
            m_pWndText = Require<UILabel>("Content_Label");
            if (m_pButtonQuit is not null) m_pButtonQuit.Clicked += _ => OnQuitClick();
            if (m_pButtonCancel is not null) m_pButtonCancel.Clicked += _ => OnCancelClick();
        }
        m_eLogoutType = (ELogoutType)dwParam;
        if (m_pWndTitle is not null)
            m_pWndTitle.Text = StringTable.Instance[m_eLogoutType == ELogoutType.ELOT_QuitGame ? "QuitGame" : "ResumLogin"];
        m_dwStartTime = Tools.RunTicks;
        m_bSendMsg = false;
        m_bStarted = true;
        UpdateText(0);
        FlipToTop();
        CloseWithWorld(GameFrameType.QuitFrame);
    }

    public override void Update()
    {
        base.Update();
        if (m_bSendMsg || !m_bStarted) return;
        int elapsed = Tools.RunTicks - m_dwStartTime;
        if (elapsed <= QUIT_GAME_TIME) UpdateText(elapsed);
        else Logout();
    }

    private void UpdateText(int elapsed)
    {
        if (m_pWndText is not null)
            m_pWndText.Text = string.Format(StringTable.Instance["Logout_Text"], (QUIT_GAME_TIME - elapsed) / 1000 + 1);
    }

    public void OnQuitClick()
    {
        if (!m_bSendMsg && m_bStarted) Logout();
    }

    public void OnCancelClick() => GameFrameMgr.Instance.AddToDestroyList(this);

    /// <summary>Carries the logout out: ends the game, or goes back to the login window. Runs once.</summary>
    public void Logout()
    {
        if (m_bSendMsg) return;
        m_bSendMsg = true;
        var mgr = GameFrameMgr.Instance;
        if (m_eLogoutType == ELogoutType.ELOT_QuitGame)
        {
            WorldPorts.Get<IWorldLoop>().LetCloseThrough();
            Application.Quit();
        }
        else
        {
            mgr.CreateFrame(GameFrameType.LoginFrame);
            SocketInstance.Instance.Disconnect();
            RoleConfig.Instance.Clear();
            mgr.AddToDestroyList(GameFrameType.WorldFrame);
            SeleRoleMgr.Instance.OpenMap("prestart", ESelectState.prestart);
        }
        mgr.AddToDestroyList(this);
    }

    public override bool IsVisible() => EngineObject.IsAlive(m_pWnd) && m_pWnd.ActiveSelf;

    public override bool EscCancel()
    {
        if (!IsVisible()) return false;
        m_pWnd!.SetActive(false);
        GameFrameMgr.Instance.AddToDestroyList(this);
        return true;
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
    }

    /// <summary>
    /// Makes a window of the world's menu a child of the world window, so that it goes with the world
    /// (a lost connection) rather than stand over the login window.
    /// </summary>
    internal static void CloseWithWorld(GameFrameType type)
    {
        var world = GameFrameMgr.Instance.GetFrame(GameFrameType.WorldFrame);
        if (world is not null && !world.SubFrames.Contains(type)) world.AddChild(type);
    }
}
