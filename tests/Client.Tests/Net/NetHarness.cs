using Client.Message;
using Client.Net;
using DevServer.Protocol;

namespace Client.Tests.Net;

/// <summary>The real client socket code against an in-process development server on a free loopback port.</summary>
internal sealed class NetHarness : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly ClientContext _context = TestState.Enter();
    public readonly DevListener Server = new();
    public readonly SocketInstance Client = new();
    public ServerSession Session = null!;
    public int Disconnects;
    private readonly CallBack<tagGameEvent> _onDisconnect;

    public NetHarness(bool connect = true)
    {
        NetTestClock.Reset(10_000);
        Client.HeartTick = 10_000; // no heartbeat in the way until a test runs 3000 ms of frames
        _onDisconnect = _ => Disconnects++;
        TGameMessage.AddListener(GameEventType.SocketDisconnect, _onDisconnect);
        if (connect) Connect();
    }

    public void Connect()
    {
        int last = Session?.Id ?? 0;
        Client.Connect("127.0.0.1", (ushort)Server.Port);
        Until(() => Client.Connected, "connected");
        Session = Server.WaitForSession(Wait, last) ?? throw new TimeoutException("no server session");
    }

    /// <summary>One frame on the fake clock.</summary>
    public void Frame()
    {
        NetTestClock.Step();
        Client.Update();
    }

    /// <summary>
    /// Pumps the client until the condition holds, without moving the fake clock (only <see cref="Frame"/>
    /// moves it), so waiting for socket I/O never fires a timer; bounded by a wall-clock deadline.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (true)
        {
            Client.Update();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits (without running frames) until the client's receive ring holds <paramref name="bytes"/>.</summary>
    public void AwaitReceived(long bytes)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (Client.GameReceiver.AllReceiveBytes < bytes)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"received {Client.GameReceiver.AllReceiveBytes} of {bytes}");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        TGameMessage.RemoveListener(GameEventType.SocketDisconnect, _onDisconnect);
        try { Client.Disconnect(); } catch (Exception) { }
        Server.Dispose();
        TestState.Leave();
    }
}
