/*
 * Checks in which frame, in which order and on which thread a SocketInstance reports what happens
 * to its connection. With memory: true the harness replaces TCP by an in-memory network, so most
 * tests count exact h.Frame() calls instead of waiting for a deadline. The last test goes further
 * and injects a ScriptedConnection through ConnectionFactory, which lets it raise connect and
 * disconnect events from a worker thread in an order of its choice. Listeners go into static
 * registries and are removed in finally blocks.
 */
using System.Numerics;
using Client.Message;
using Client.Net;
using DevServer.Protocol;

namespace Client.Tests.Net;

/// <summary>The connection manager over the in-memory connection, and the order of a connection's events.</summary>
[Collection("Net")]
public class TransportTests : ClientTest
{
    private sealed class Walks
    {
        public readonly List<int> Ids = [];
        /// <summary>
        /// Holds the thread of each callback. The lists have no lock, as the callbacks are expected
        /// on the thread that runs the frames.
        /// </summary>
        public readonly List<int> Threads = [];
        public void On(tagNS_SyncWalk w) { Ids.Add(w.RoleID); Threads.Add(Environment.CurrentManagedThreadId); }
    }

    private static tagNS_SyncWalk Walk(int id) => new tagNS_SyncWalk
    {
        RoleID = id, Dir = Vector3.UnitX, dstPos = new Vector3(1, 2, 3), XZSpeed = 5,
    }.With(ServerMessage.SM_MOVE);

    private static tagNC_RoleStyleAction KeyDown(int action) => new tagNC_RoleStyleAction { ActionID = action }.WithCommand();

    [Fact]
    public void InMemoryTheConnectAndWhatTheServerDidArriveInLaterFramesOnTheMainThreadInOrder()
    {
        // The harness does not connect by itself, so the server can act between Connect and the
        // client's first frame.
        using var h = new NetHarness(connect: false, memory: true);
        var walks = new Walks();
        var disconnectThreads = new List<int>();
        CallBack<tagGameEvent> onDisconnect = _ => disconnectThreads.Add(Environment.CurrentManagedThreadId);
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, walks.On);
        TGameMessage.AddListener(GameEventType.SocketDisconnect, onDisconnect);
        try
        {
            h.Client.Connect(MemoryNetwork.Host, (ushort)h.Server.Port);
            // The server has the session at once; it sends two walks and closes before the client's next frame.
            var session = Assert.Single(h.Server.Sessions);
            session.Send(Walk(1));
            session.Send(Walk(2));
            session.Close();

            h.Frame(); // the frame that began the connect
            // Expected sequence: the first frame still shows an attempt, the second connects and
            // delivers both walks, the third handles the close.
            Assert.Equal((false, true), (h.Client.Connected, h.Client.IsTryingConnect));
            h.Frame();
            Assert.Equal((true, ServiceState.running), (h.Client.Connected, h.Client.ServiceState));
            Assert.Equal([1, 2], walks.Ids);
            // The close waits one frame behind the bytes before it.
            Assert.Equal(0, h.Disconnects);
            h.Frame();
            Assert.Equal((false, ServiceState.stoped, 1), (h.Client.Connected, h.Client.ServiceState, h.Disconnects));
            // Idle frames after the close must not raise the event again.
            for (int i = 0; i < 3; i++) h.Frame();
            Assert.Equal(1, h.Disconnects);
            int main = Environment.CurrentManagedThreadId;
            // The test calls Frame on its own thread, so the walk and disconnect callbacks must
            // have run there too.
            Assert.All(walks.Threads.Concat(disconnectThreads), t => Assert.Equal(main, t));
        }
        finally
        {
            TNetMessage.RemoveThisAllListener(walks);
            TGameMessage.RemoveListener(GameEventType.SocketDisconnect, onDisconnect);
        }
    }

    [Fact]
    public void InMemoryACommandReachesTheServerInTheFrameItIsSentAndTheAnswerComesTheNextFrame()
    {
        using var h = new NetHarness(memory: true);
        var walks = new Walks();
        // The answer carries the command's ActionID as its RoleID, so each walk can be traced to
        // the command that caused it.
        h.Server.On((ushort)ClientMessage.CM_KEYDOWN, (s, p) => s.Send(Walk(p.Read<tagNC_RoleStyleAction>().ActionID)));
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, walks.On);
        try
        {
            h.Client.SendSerialize(KeyDown(7));
            h.Client.SendSerialize(KeyDown(8));
            h.Frame();
            // Read directly after one frame without waiting: the in-memory send hands the packet
            // over within that frame.
            var got = h.Session.Received.Where(p => p.Command == (ushort)ClientMessage.CM_KEYDOWN).ToList();
            Assert.Equal([(1, 7), (2, 8)], got.Select(p => (p.PacketSerial, p.Read<tagNC_RoleStyleAction>().ActionID)));
            // The server has already answered, but the client must not see the walks until its
            // next frame.
            Assert.Empty(walks.Ids);
            h.Frame();
            Assert.Equal([7, 8], walks.Ids);
        }
        finally { TNetMessage.RemoveThisAllListener(walks); }
    }

    [Theory]
    [InlineData("nothing listens")]
    [InlineData("the listener has stopped")]
    [InlineData("the server resets")]
    [InlineData("the server closes")]
    [InlineData("the client disconnects")]
    public void InMemoryEachEndingIsReportedAsOverTcp(string ending)
    {
        // The first two endings need an attempt that fails, so the harness must not open a
        // connection for them beforehand.
        using var h = new NetHarness(connect: ending is not ("nothing listens" or "the listener has stopped"), memory: true);
        switch (ending)
        {
            case "nothing listens" or "the listener has stopped":
                int port = ending == "nothing listens" ? h.Network!.UnusedPort() : h.Server.Port;
                // The port is read before the server is disposed, so this case dials a port that
                // did have a listener.
                if (ending == "the listener has stopped") h.Server.Dispose();
                h.Client.Connect(MemoryNetwork.Host, (ushort)port);
                h.Until(() => !h.Client.IsTryingConnect, "the failed attempt");
                // A failed attempt raises no disconnect event and leaves the state at strat.
                Assert.Equal((false, ServiceState.strat, 0), (h.Client.Connected, h.Client.ServiceState, h.Disconnects));
                // The failed attempt's connection is still there: disconnecting reports it.
                h.Client.Disconnect();
                break;
            case "the server resets":
                h.Session.Close(reset: true);
                h.Frame();
                // A reset leaves an error code behind, while the orderly close in the next case
                // leaves 0.
                Assert.Equal(MemoryConnection.ErrorConnectionReset, h.Client.LastErrorID);
                break;
            case "the server closes":
                h.Session.Close();
                h.Frame();
                Assert.Equal(0, h.Client.LastErrorID);
                break;
            case "the client disconnects":
                h.Client.Disconnect();
                // The server's end sees it at once.
                Assert.True(h.Session.IsClosed);
                Assert.Empty(h.Server.Sessions);
                break;
        }
        // Whichever way it ended, the result is the same: not connected and one disconnect event,
        // and a further frame adds no second one.
        Assert.Equal((false, 1), (h.Client.Connected, h.Disconnects));
        h.Frame();
        Assert.Equal(1, h.Disconnects);
    }

    /// <summary>A connection whose events a test raises, from whichever thread it likes.</summary>
    private sealed class ScriptedConnection : INetConnection
    {
        public event NetEvent? OnClientConnected;
        public event NetEvent? OnClientDisconnect;
        // Never raised here.
        public event NetDepictEvent? OnReadyConnect { add { } remove { } }
        public event NetDepictEvent? OnConnFailed { add { } remove { } }
        public event NetEvent? OnClientRead { add { } remove { } }
        public event NetEvent? OnClientWrite { add { } remove { } }
        public event NetDepictEvent? OnClientError { add { } remove { } }
        /// <summary>
        /// Set by the first Stop. The atomic exchange makes the disconnect event fire once, even if
        /// Stop is called again or from two threads.
        /// </summary>
        private int _stopped;

        public ServiceState RunState => ServiceState.strat;
        public SessionObject? SObject { get; } = new();
        /// <summary>
        /// Reports success but raises nothing, so the attempt stays open until the test calls
        /// Connected or Stop.
        /// </summary>
        public bool Start(bool AsyncConnect) => true;
        public void Connected() => OnClientConnected?.Invoke(SObject);
        public void Stop() { if (Interlocked.Exchange(ref _stopped, 1) == 0) OnClientDisconnect?.Invoke(SObject); }
        public int BeginSend(SessionObject aSo, byte[] aBuffer, int aSize) => 0;
        public int Send(SessionObject aSo, byte[] aBuffer, int aSize) => 0;
        public void Pump() { }
        public void HoldRead() { }
        public bool IsReadHeld => false;
        public bool ResumeRead() => false;
        public void Dispose() { }
    }

    /// <summary>
    /// Runs the action on another thread and waits for it to finish. The events come from a foreign
    /// thread, yet their order relative to the test's own steps is fixed.
    /// </summary>
    private static void OnWorker(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    [Theory]
    [InlineData("both on a worker, the disconnect first")]
    [InlineData("the connect queued, the disconnect handled at once")]
    public void AConnectThatArrivesAfterItsConnectionsDisconnectLeavesTheManagerDisconnected(string order)
    {
        // This test uses no harness, so it sets the clock itself.
        NetTestClock.Reset(10_000);
        var connection = new ScriptedConnection();
        // The factory ignores the address and port, so nothing is dialled and the test keeps hold
        // of the connection the manager uses.
        var socket = new SocketInstance { ConnectionFactory = (_, _) => connection };
        int disconnects = 0;
        CallBack<tagGameEvent> onDisconnect = _ => disconnects++;
        TGameMessage.AddListener(GameEventType.SocketDisconnect, onDisconnect);
        try
        {
            socket.Connect("127.0.0.1", 7);
            // In the first order both events come from the worker, the disconnect ahead of the
            // connect, and wait for Update.
            if (order.StartsWith("both")) OnWorker(() => { connection.Stop(); connection.Connected(); });
            else
            {
                // In the second the connect is raised on the worker and left for Update, while
                // Disconnect on this thread takes effect at once. Update then meets a connect
                // whose connection has already ended.
                OnWorker(connection.Connected);
                socket.Disconnect();
            }
            socket.Update();
            // A second update gives anything held back for a frame its chance to do harm before
            // the checks.
            socket.Update();
            Assert.Equal((false, false, ServiceState.stoped, 1), (socket.Connected, socket.IsTryingConnect, socket.ServiceState, disconnects));
            // The late connect must not hand its socket to the sender, or commands would go to a
            // connection that is over.
            Assert.Null(socket.GameSender.Socket);
        }
        finally { TGameMessage.RemoveListener(GameEventType.SocketDisconnect, onDisconnect); }
    }
}
