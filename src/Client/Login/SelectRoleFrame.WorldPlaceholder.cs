using Client.Message;
using Client.Net;
using Engine.Core;

namespace Client.Login;

using Client.GameFrame;

/// <summary>
/// Stands in for the in-world root window until the world's own window class exists: it holds the
/// window type while the role is in the world and returns to the login window when the
/// connection is lost.
/// </summary>
public sealed class WorldPlaceholderFrame : GameFrame
{
    private bool m_bDisconnected;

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
        TGameMessage.AddListener<tagGameEvent>(GameEventType.SocketDisconnect, OnDisconnectionEvent);
    }

    private void OnDisconnectionEvent(tagGameEvent e) => m_bDisconnected = true;

    public override void Update()
    {
        if (!m_bDisconnected && SocketInstance.Instance.Connected) return;
        m_bDisconnected = false;
        GameFrameMgr.Instance.CreateFrame(GameFrameType.LoginFrame);
        GameFrameMgr.Instance.AddToDestroyList(this);
    }

    public override void Destroy()
    {
        base.Destroy();
        TGameMessage.RemoveThisAllListener(this);
    }

    public override bool EscCancel() => false;
    public override bool IsVisible() => false;
}
