using Client.Message;
using Client.Net;
using DevServer.Protocol;

namespace Client.Tests.Net;

/// <summary>
/// The real client socket code against an in-process development server on a free loopback port, or,
/// with <c>memory</c>, on an in-memory network, where waits are bounded by pumps instead of the wall clock.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    /// <summary>The bound of a wait for the other side over loopback: what a loaded machine meets, never a pause.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    public const int MaxPumps = 100;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "entered first: the fields after it are made in this context")]
    private readonly ClientContext _context = TestState.Enter();
    public readonly MemoryNetwork? Network;
    public readonly DevListener Server;
    public readonly SocketInstance Client = new();
    public ServerSession Session = null!;
    public int Disconnects;
    private readonly CallBack<tagGameEvent> _onDisconnect;

    public NetHarness(bool connect = true, bool memory = false)
    {
        if (memory)
        {
            Network = new MemoryNetwork();
            Client.ConnectionFactory = Network.Connect;
        }
        Server = Network != null ? new DevListener(Network) : new DevListener();
        Server.KeepReceived = DevListener.TestKeep;
        // The client runs on the fake clock, the listener's session deadlines on the wall clock: on a
        // loaded machine a test's own steps outlast the first-packet deadline, and the session it
        // works on would be closed under it. Tests of those deadlines build a listener of their own.
        Server.FirstPacketMs = 0;
        Server.IdleMs = 0;
        Server.SettleMs = 0;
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
        // An attempt that has ended without a connection (refused, or closed before it was seen) is
        // said at once with its error, rather than waited for until the bound runs out.
        Until(() => Client.Connected || !Client.IsTryingConnect, "connected");
        if (!Client.Connected)
            throw new InvalidOperationException(
                $"the connection to port {Server.Port} ended before it was made (error {Client.LastErrorID}, {Disconnects} disconnects)");
        Session = (Network != null ? Server.Sessions.LastOrDefault(s => s.Id > last) : Server.WaitForSession(Wait, last))
            ?? throw new TimeoutException("no server session");
    }

    /// <summary>One frame on the fake clock.</summary>
    public void Frame()
    {
        NetTestClock.Step();
        Client.Update();
    }

    /// <summary>
    /// Pumps the client until the condition holds, without moving the fake clock (only <see cref="Frame"/>
    /// moves it), so waiting for socket I/O never fires a timer; bounded by a wall-clock deadline over
    /// TCP, by a number of pumps in memory.
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Wait;
        for (int pumps = 0; ; pumps++)
        {
            Client.Update();
            if (condition()) return;
            if (Network != null ? pumps >= MaxPumps : DateTime.UtcNow > deadline) throw new TimeoutException("waiting for " + what);
            if (Network == null) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The next client packet with the command, consuming those before it: waited for over TCP; in
    /// memory what the client has sent is already there.
    /// </summary>
    public ReceivedPacket? Expect(ushort command)
    {
        if (Network == null) return Session.Expect(command, Wait);
        while (Session.Received.TryDequeue(out var p))
            if (p.Command == command && !p.IsHeartBeat) return p;
        return null;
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
