using Client.Data;
using Client.Message;
using Client.UI;
using Client.Net;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Login;

using Client.Frames;

/// <summary>
/// Stands in for the in-world root window until the world's own window class exists: it holds the
/// window type while the role is in the world and, as the world window does, returns to the login
/// window when the connection is lost — at once with automatic reconnection on, else when the
/// player has answered the disconnect notice.
/// </summary>
public sealed class WorldPlaceholderFrame : GameFrame
{
    public const string LayoutName = "WorldPlaceholder_Container";

    private GameObject? m_pWnd;
    private bool m_bDisconnected;
    private bool m_bNoticeShown;
    private bool m_bReturned;

    /// <summary>Registers the stand-in for the world window type unless a class of that name exists.</summary>
    public static void EnsureRegistered()
    {
        foreach (var t in typeof(GameFrame).Assembly.GetTypes())
            if (t.Name == nameof(GameFrameType.WorldFrame) && typeof(GameFrame).IsAssignableFrom(t) && !t.IsAbstract) return;
        GameFrameMgr.RegisterFrameClass(GameFrameType.WorldFrame, () => new WorldPlaceholderFrame());
    }

    public override void Initialize()
    {
        Log.Info("The world window is not built yet: holding its place");
        // Without a window of its own the player would face a still scene: say who is in.
        m_pWnd = FrameRoot.InstantiateLayout(LayoutName);
        if (m_pWnd is not null)
        {
            CollectComponents(m_pWnd.Transform, false);
            AddToWndList(m_pWnd);
            if (Require<UILabel>("Notice_Label") is { } notice)
                notice.Text = SelectRoleFrame.Format(notice.Text, ChatMarkup.EscapePlayerText(RoleConfig.Instance.Name));
        }
        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocketDisconnect, OnDisconnectionEvent);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_DisconnectServer, OnDisconnectServer);
    }

    private void OnDisconnectionEvent(tagGameEvent e) => m_bDisconnected = true;

    private void OnDisconnectServer(tagMsgBoxEvent e)
    {
        if (e.eResult == MsgBoxFlag.OK && m_bNoticeShown) ReturnToLogin();
    }

    public override void Update()
    {
        if (m_bReturned || m_bNoticeShown) return;
        if (!m_bDisconnected && SocketInstance.Instance.Connected) return;
        if (RoleConfig.Instance.Reconnection)
        {
            ReturnToLogin();
            return;
        }
        // The player is told why the world has gone before the login window replaces it.
        m_bNoticeShown = true;
        var box = GameFrameMgr.Instance.CreateObj<MsgBoxEx>(GameMsgFrameType.DisconnectServer);
        DataHost.WriteLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "World: the connection to the server was lost ({0})", SocketInstance.Instance.LastErrorID));
        box.Initialize(LoginSequence.DisconnectText(SocketInstance.Instance.LastErrorID),
            "", GameEventType.MBCB_DisconnectServer, MsgBoxFlag.OK, true);
        box.SetTop();
    }

    private void ReturnToLogin()
    {
        if (m_bReturned) return;
        m_bReturned = true;
        GameFrameMgr.Instance.CreateFrame(GameFrameType.LoginFrame);
        GameFrameMgr.Instance.AddToDestroyList(this);
    }

    public override void Destroy()
    {
        base.Destroy();
        Destroy(m_pWnd);
        m_pWnd = null;
        TGameMessage.RemoveThisAllListener(this);
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.DisconnectServer);
    }

    public override bool EscCancel() => false;
    public override bool IsVisible() => m_pWnd is not null && m_pWnd.ActiveInHierarchy;
}
