/*
 * Joins the real client socket code to a development server in the same process, over an in-memory
 * network. The constructor starts the server with its role service, hooks Pump into the host's
 * frames and waits for the connection. After that, each host frame run by Frame or Type also
 * advances the game frames and then the socket, so a test moves both sides by running frames.
 */
using Client.Login;
using Client.Net;
using DevServer.Protocol;
using DevServer.Roles;
using Engine.Scene;

namespace Client.Tests.Roles;

using Client.Frames;

/// <summary>
/// The client stage (sample content, headless host on the fake clock, UI root, window manager) with
/// the socket pumped every frame, and the development server's role side on an in-memory network
/// with the account "tester" logged in.
/// </summary>
internal sealed class RoleHarness : ClientStage
{
    public const string Account = "tester";
    public const string SafeCode = "4711";

    public readonly MemoryNetwork Network = new();
    public readonly DevListener Server;
    public readonly RoleService Roles;

    public RoleHarness()
    {
        Server = new DevListener(Network) { KeepReceived = DevListener.TestKeep };
        Roles = new RoleService(new RoleStore(null, SafeCode), RoleService.ReadNameFilter(ClientStage.NameFilterFile), _ => Account);
        Roles.Register(Server);

        Host.AddFrameCallback(Pump);
        var socket = SocketInstance.Instance;
        socket.HeartTick = int.MaxValue / 2;
        // The factory has to be set before Connect so that the connection is opened on the
        // in-memory network.
        socket.ConnectionFactory = Network.Connect;
        socket.Connect(MemoryNetwork.Host, (ushort)Server.Port);
        Until(() => socket.Connected, "connected");
    }

    private static void Pump()
    {
        GameFrameMgr.Instance.Update();
        SocketInstance.Instance.Update();
    }

    public void Frame() => Host.RunFrame();

    /// <summary>
    /// Single throws unless exactly one client is connected.
    /// </summary>
    public ServerSession Session => Server.Sessions.Single();

    public SelectRoleFrame OpenSelection()
    {
        var frame = (SelectRoleFrame)GameFrameMgr.Instance.CreateFrame(GameFrameType.SelectRoleFrame)!;
        // Both conditions are needed: the scene must be loaded and the frame must accept input.
        Until(() => SeleRoleMgr.Instance.SceneLoaded && frame.m_CurState == ESelectRoleState.ESRS_Inputing, "the selection scene");
        return frame;
    }

    public static T Widget<T>(string name) where T : Component =>
        FrameRoot.UIRoot2D!.Transform.FindDeep(name)!.GameObject.GetComponent<T>()!;

    public void Click(string name) => Click(FrameRoot.UIRoot2D!.Transform.FindDeep(name)!.GameObject);

    public void Type(string text) { Input.Type(text); Host.RunFrame(); }

    public override void Dispose()
    {
        // A failing disconnect must not stop the rest of the cleanup. The factory sits on a shared
        // instance and would otherwise pass this network on to the next test.
        try { SocketInstance.Instance.Disconnect(); } catch (Exception) { }
        SocketInstance.Instance.Update();
        SocketInstance.Instance.ConnectionFactory = null;
        Server.Dispose();
        base.Dispose();
    }
}
