using Client.Data;
using Client.Guild;
using Client.Net;
using Client.Tests.Roles;
using DevServer.Protocol;
using DevServer.Records;
using Engine.Scene;

namespace Client.Tests.WorldWindows;

using Client.Frames;

/// <summary>
/// The world's HUD windows as the world runs them: the client stage (sample content, fake clock, UI
/// root, window manager) with the help and power tables loaded, the name caches listening, and the
/// client connected to a bare development-server session on an in-memory network, which the tests
/// script: they read the commands it received and send it the answers. Each frame runs the window
/// manager, the name cache's batch step and the connection's pump.
/// </summary>
internal sealed class WorldWindowHarness : ClientStage
{
    public readonly MemoryNetwork Network = new();
    public readonly DevListener Server;

    public WorldWindowHarness()
    {
        HelpData.Instance.LoadFromFile();
        PowerData.Instance.LoadFromFile();
        Server = new DevListener(Network) { KeepReceived = DevListener.TestKeep };
        Host.AddFrameCallback(Pump);
        var socket = SocketInstance.Instance;
        socket.HeartTick = int.MaxValue / 2;
        socket.ConnectionFactory = Network.Connect;
        socket.Connect(MemoryNetwork.Host, (ushort)Server.Port);
        Until(() => socket.Connected, "connected");
        PlayerNameTab.Instance.Initialize();
        GuildMgr.Instance.Initialize();
    }

    private static void Pump()
    {
        GameFrameMgr.Instance.Update();
        PlayerNameTab.Instance.Update();
        SocketInstance.Instance.Update();
    }

    public void Frame() => Host.RunFrame();

    public ServerSession Session => Server.Sessions.Single();

    /// <summary>Sends a server message and runs frames until the client has taken it in.</summary>
    public void Answer(tagNetCmd record, Func<bool> done, string what)
    {
        Session.SendRecord(record);
        Until(done, what);
    }

    /// <summary>The client commands of a kind the session has received so far, oldest first (consumed).</summary>
    public List<T> Received<T>(ClientMessage command) where T : tagNetCmd
    {
        var list = new List<T>();
        var rest = new List<ReceivedPacket>();
        while (Session.Received.TryDequeue(out var p))
        {
            if (p.IsHeartBeat) continue;
            if (p.Command == (ushort)command) list.Add(p.ReadCommand<T>());
            else rest.Add(p);
        }
        foreach (var p in rest) Session.Received.Enqueue(p);
        return list;
    }

    public static GameObject Find(string name) =>
        FrameRoot.UIRoot2D!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException("no object " + name);

    public override void Dispose()
    {
        PlayerNameTab.Instance.Destroy();
        GuildMgr.Instance.Destroy();
        try { SocketInstance.Instance.Disconnect(); } catch (Exception) { }
        SocketInstance.Instance.Update();
        SocketInstance.Instance.ConnectionFactory = null;
        Server.Dispose();
        base.Dispose();
    }
}
