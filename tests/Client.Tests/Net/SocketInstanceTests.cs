/*
 * Drives SocketInstance against a development server session and checks sending, framing,
 * dispatch, heartbeats, disconnects and flow control. Most tests create a NetHarness, which holds
 * the client, the server and the current session, and register a Listener with TNetMessage. They
 * then pump the client with h.Frame or h.Until, since packets are sent and messages dispatched
 * only while it is pumped, and compare what the listener or the session recorded. TNetMessage is
 * static, so a test that registers a Listener removes it in a finally block, or it would go on
 * receiving in later tests.
 */
using System.Buffers.Binary;
using System.Numerics;
using Client.Message;
using Client.Net;
using DevServer.Protocol;

namespace Client.Tests.Net;

[Collection("Net")]
public class SocketInstanceTests : ClientTest
{
    /// <summary>
    /// Records each move and then runs Then, which lets a test suspend or disconnect the client
    /// from inside a dispatch. The move is added first, so Then already sees it in Walks.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<tagNS_SyncWalk> Walks = new();
        public Action<tagNS_SyncWalk>? Then;
        public void OnWalk(tagNS_SyncWalk w) { Walks.Add(w); Then?.Invoke(w); }
        /// <summary>
        /// Takes another record type, so that registering it for SM_MOVE can be refused.
        /// </summary>
        public void OnWrongType(tagNS_SyncTurn t) { }
    }

    /// <summary>
    /// The id travels in RoleID, by which the tests tell moves apart and check their order.
    /// </summary>
    private static tagNS_SyncWalk Walk(int id) => new tagNS_SyncWalk
    {
        RoleID = id, Dir = Vector3.UnitX, dstPos = new Vector3(1, 2, 3), XZSpeed = 5,
    }.With(ServerMessage.SM_MOVE);

    private static byte[] WalkPacket(int id)
    {
        var s = new InputStream(256);
        BinarySerialize.Serialize(s, Walk(id));
        // The serializer does not fill in the packet size, so the total length, 64 for a move, is
        // written over the first two bytes.
        BinaryPrimitives.WriteInt16LittleEndian(s.Buffer, (short)s.Length);
        return s.Buffer[..s.Length];
    }

    [Fact]
    public void SendsCommandsAndDispatchesServerMessagesToEveryListener()
    {
        using var h = new NetHarness();
        var a = new Listener();
        var b = new Listener();
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, a.OnWalk);
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, b.OnWalk);
        try
        {
            // SM_MOVE is already bound to tagNS_SyncWalk by the listeners above, so a listener for
            // a different record type is rejected.
            Assert.Throws<NetMessageException>(() => TNetMessage.AddListener<tagNS_SyncTurn>(ServerMessage.SM_MOVE, a.OnWrongType));

            // The serial 999 is there to be overwritten: the client numbers its own packets, and
            // the first one arrives as 1. The size of 20 is the 16-byte header plus ActionID.
            h.Client.SendSerialize(new tagNC_RoleStyleAction { ActionID = 77, PacketSerial = 999 }.WithCommand());
            h.Frame();
            var got = h.Session.Expect((ushort)ClientMessage.CM_KEYDOWN, NetHarness.Wait)!;
            Assert.Equal((1, (short)20), (got.PacketSerial, got.PacketSize));
            Assert.Equal(77, got.Read<tagNC_RoleStyleAction>().ActionID);

            h.Session.Send(Walk(5));
            h.Until(() => a.Walks.Count == 1, "the walk");
            // The message is decoded once and the same object goes to every listener, so a
            // listener that changed it would change it for the next.
            Assert.Same(a.Walks[0], b.Walks[0]);
            Assert.Equal((5, new Vector3(1, 2, 3), 5), (a.Walks[0].RoleID, a.Walks[0].dstPos, a.Walks[0].XZSpeed));
        }
        finally { TNetMessage.RemoveThisAllListener(a); TNetMessage.RemoveThisAllListener(b); }
    }

    [Fact]
    public void A_refused_connection_is_logged_as_one_socket_error_line_without_a_stack_trace()
    {
        using var dead = new TestSupport.DeadPort();
        int port = dead.Port;

        var lines = new List<(Engine.Core.LogLevel Level, string Text, string? Trace)>();
        // The lock is needed because a receiver can be called from whichever thread logs, while
        // the test reads the list.
        Engine.Core.Log.Receiver receiver = (level, msg, trace) => { lock (lines) lines.Add((level, msg, trace)); };
        Engine.Core.Log.AddReceiver(receiver);
        var socket = new SocketInstance();
        try
        {
            socket.Connect("127.0.0.1", (ushort)port);
            var deadline = DateTime.UtcNow + NetHarness.Wait;
            // No harness pumps this socket, so the loop calls Update itself. It goes on until the
            // attempt has ended and an error is set, or the deadline passes.
            while ((socket.IsTryingToConnect || socket.LastErrorID == 0) && DateTime.UtcNow < deadline) { socket.Update(); Thread.Sleep(1); }
        }
        finally
        {
            // Disconnecting before the receiver is removed also captures what closing logs.
            // LastErrorID is read after this, so it has to survive Disconnect.
            socket.Disconnect();
            Engine.Core.Log.RemoveReceiver(receiver);
        }
        Assert.Equal((int)System.Net.Sockets.SocketError.ConnectionRefused, socket.LastErrorID);
        lock (lines)
        {
            Assert.Contains(lines, l => l.Text.StartsWith($"Game Socket Error({socket.LastErrorID}): ", StringComparison.Ordinal) && l.Trace == null);
            // Other tests may log meanwhile: only lines about the refusal count.
            Assert.DoesNotContain(lines, l => l.Text.Contains("refused", StringComparison.OrdinalIgnoreCase)
                && (l.Level == Engine.Core.LogLevel.Exception || !string.IsNullOrEmpty(l.Trace)));
        }
    }

    /// <summary>
    /// Each row gives a name, a delegate that builds the raw bytes, and the ids that must still
    /// arrive, in order.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int[]> Damaged => new()
    {
        { "split into 1-byte chunks", () => [.. ServerSession.Frame(WalkPacket(1)), .. ServerSession.Frame(WalkPacket(2))], [1, 2] },
        { "merged with junk between", () => [.. "xx"u8, .. ServerSession.Frame(WalkPacket(1)), .. "junk"u8, .. ServerSession.Frame(WalkPacket(2))], [1, 2] },
        {
            "a body byte outside the band",
            () =>
            {
                var f = ServerSession.Frame(WalkPacket(1));
                // One bad body byte costs the whole frame: id 1 is dropped and id 2, which
                // follows, is delivered.
                f[20] = 0x7F;
                return [.. f, .. ServerSession.Frame(WalkPacket(2))];
            },
            [2]
        },
        {
            "an end byte lost",
            () =>
            {
                var f = ServerSession.Frame(WalkPacket(1));
                // Without its last byte, frame 1 runs straight into frame 2. The receiver must
                // start afresh at the second frame's beginning, so that only id 1 is lost.
                return [.. f[..^1], .. ServerSession.Frame(WalkPacket(2)), .. ServerSession.Frame(WalkPacket(3))];
            },
            [2, 3]
        },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ReceiverResynchronisesAndKeepsTheConnection(string what, Func<byte[]> bytes, int[] expected)
    {
        using var h = new NetHarness();
        var a = new Listener();
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, a.OnWalk);
        try
        {
            var data = bytes();
            // The row's name also selects the way of sending: one starting with "split" goes out a
            // byte at a time.
            if (what.StartsWith("split")) h.Session.SendChunked(data, 1);
            else h.Session.SendRaw(data);
            h.Until(() => a.Walks.Count == expected.Length, what);
            Assert.Equal(expected, a.Walks.Select(w => w.RoleID));
            // the connection still carries traffic
            h.Session.Send(Walk(9));
            h.Until(() => a.Walks.Count == expected.Length + 1, "after " + what);
            Assert.True(h.Client.Connected);
        }
        finally { TNetMessage.RemoveThisAllListener(a); }
    }

    [Fact]
    public void HeartbeatGoesOutEvery3000MsWithConsecutiveSerials()
    {
        using var h = new NetHarness();
        // Beats are then due 3000 and 6000 ms from here. The 200 frames end at about 6667 ms, well
        // before a third at 9000.
        h.Client.HeartTick = NetTestClock.NowMs; // count from now
        int frames = 0;
        while (frames < 200) { h.Frame(); frames++; } // 6667 ms
        var deadline = DateTime.UtcNow + NetHarness.Wait;
        while (h.Session.HeartBeats < 2 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        // Gives a surplus beat time to arrive; without the pause the count of 2 could pass too
        // early.
        Thread.Sleep(50);
        Assert.Equal(2, h.Session.HeartBeats);
        var serials = h.Session.Received.Where(p => p.IsHeartBeat).Select(p => p.PacketSerial).ToArray();
        Assert.Equal([1, 2], serials);
        // A heartbeat is 12 bytes on arrival, shorter than the 16-byte record header, and nothing
        // else was sent.
        Assert.All(h.Session.Received, p => Assert.Equal(12, p.Bytes.Length));
    }

    [Fact]
    public void DispatchesAtMost50PerFrameAndSuspendHoldsTheRest()
    {
        using var h = new NetHarness();
        var a = new Listener();
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, a.OnWalk);
        try
        {
            // Suspending first lets all 120 messages gather, so the counts per frame do not depend
            // on how fast they arrive.
            h.Client.SetSuspend = true;
            // Measured once and multiplied, which relies on frames of equal length for all ids.
            long frameBytes = ServerSession.Frame(WalkPacket(0)).Length;
            for (int i = 0; i < 120; i++) h.Session.Send(Walk(i));
            h.AwaitReceived(frameBytes * 120);
            h.Frame();
            Assert.Empty(a.Walks);

            h.Client.SetSuspend = false;
            var perFrame = new List<int>();
            for (int f = 0; f < 4; f++) { int before = a.Walks.Count; h.Frame(); perFrame.Add(a.Walks.Count - before); }
            Assert.Equal([50, 50, 20, 0], perFrame);
            Assert.Equal(Enumerable.Range(0, 120), a.Walks.Select(w => w.RoleID));

            // a listener that suspends ends the step after its own message; resume continues with the next
            a.Walks.Clear();
            // The listener suspends the client during dispatch: ids 0 to 2 are delivered, while 3
            // and 4 wait through the next frame until the resume.
            a.Then = w => { if (w.RoleID == 2) h.Client.SetSuspend = true; };
            for (int i = 0; i < 5; i++) h.Session.Send(Walk(i));
            // The byte count runs from the start of the connection, so the five new frames are
            // added to the first 120.
            h.AwaitReceived(frameBytes * 125);
            h.Frame();
            Assert.Equal([0, 1, 2], a.Walks.Select(w => w.RoleID));
            h.Frame();
            Assert.Equal(3, a.Walks.Count);
            a.Then = null;
            h.Client.SetSuspend = false;
            h.Frame();
            Assert.Equal([0, 1, 2, 3, 4], a.Walks.Select(w => w.RoleID));
        }
        finally { TNetMessage.RemoveThisAllListener(a); }
    }

    [Fact]
    public void KeepsOnlyTheNewestMoveAndSpacesClicks()
    {
        using var h = new NetHarness();
        // No ids are set here: the send path takes them from the catalogue, and the queue rules key on them.
        var moves = Enumerable.Range(1, 3).Select(i => new tagNC_KeyboardWalk { dstPos = new FVector3(i, 0, 0), bSwim = i == 3 }).ToArray();
        // This move is queued before the key command, yet the key command arrives with serial 1: a
        // newer move removes the older one and does not inherit its place.
        h.Client.SendSerialize(moves[0]);
        h.Client.SendSerialize(new tagNC_RoleStyleAction { ActionID = 1 });
        h.Client.SendSerialize(moves[1]);
        h.Client.SendSerialize(moves[2]);
        h.Client.SendSerialize(new tagNC_Click());
        // This record also waits in the click queue and reaches the server as CM_CLICK, hence the
        // two clicks expected below.
        h.Client.SendSerialize(new tagNC_NPCTalk());
        h.Client.DelayQueueTick = NetTestClock.NowMs; // the last click went out just now

        // clicks leave one per send step, only when more than 50 ms have passed since the last one
        var left = new List<int>();
        for (int f = 0; f < 4; f++) { h.Frame(); left.Add(h.Client.SendDelayQueue.Count); }
        // A frame is about 33 ms. After one frame 33 ms is too soon, after two 67 ms lets a click
        // go, and the same wait then repeats for the second.
        Assert.Equal([2, 1, 1, 0], left);

        var keydown = h.Session.Expect((ushort)ClientMessage.CM_KEYDOWN, NetHarness.Wait)!;
        var move = h.Session.Expect((ushort)ClientMessage.CM_MOVE, NetHarness.Wait)!;
        Assert.Equal(1, keydown.PacketSerial);
        var walk = move.Read<tagNC_KeyboardWalk>();
        Assert.Equal((3f, true), (walk.dstPos.x, walk.bSwim));
        Assert.NotNull(h.Session.Expect((ushort)ClientMessage.CM_CLICK, NetHarness.Wait));
        Assert.NotNull(h.Session.Expect((ushort)ClientMessage.CM_CLICK, NetHarness.Wait));
        // Expect takes the packet it returns out of Received, so this shows that no second move
        // was sent.
        Assert.DoesNotContain(h.Session.Received, p => p.Command == (ushort)ClientMessage.CM_MOVE);
    }

    [Theory]
    [InlineData("between frames", false, 0)]
    [InlineData("mid-frame", false, 0)]
    [InlineData("reset", true, 10054)]
    public void ServerClosingGivesOneDisconnectEventAndConnectingAgainWorks(string how, bool reset, int error)
    {
        using var h = new NetHarness();
        var a = new Listener();
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, a.OnWalk);
        try
        {
            // Seven bytes leave an unfinished frame in the receiver. It must be discarded on
            // disconnect, or it would run into the first bytes of the next connection.
            if (how == "mid-frame") h.Session.SendRaw(ServerSession.Frame(WalkPacket(1))[..7]);
            h.Frame();
            if (reset)
            {
                // unread bytes in the server's socket make its close a reset
                h.Session.HoldReads();
                h.Client.SendSerialize(new tagNC_RoleStyleAction { ActionID = 9 }.WithCommand());
                h.Frame();
                h.Until(() => h.Session.Unread > 0, "the unread command");
            }
            // a command queued for the dying connection must not reach the next one
            h.Client.SendSerialize(new tagNC_RoleStyleAction { ActionID = 1 }.WithCommand());
            h.Session.Close(reset);
            h.Until(() => h.Disconnects == 1, "the disconnect event");
            Assert.False(h.Client.Connected);
            Assert.Equal(ServiceState.stoped, h.Client.ServiceState);
            Assert.Equal(0, h.Client.GameReceiver.Pending);
            // the platform may hand over the server's FIN before its RST; a reset that arrives is reported with its code
            if (reset) Assert.Contains(h.Client.LastErrorID, new[] { 0, error });
            // Further frames on the closed client must not raise the event again.
            for (int i = 0; i < 5; i++) h.Frame();
            Assert.Equal(1, h.Disconnects);

            h.Connect();
            h.Client.SendSerialize(new tagNC_RoleStyleAction { ActionID = 2 }.WithCommand());
            h.Frame();
            var first = h.Session.Expect((ushort)ClientMessage.CM_KEYDOWN, NetHarness.Wait)!;
            // Serial 1 shows that numbering restarts with the connection, and ActionID 2 that the
            // command queued before the close was dropped.
            Assert.Equal((1, 2), (first.PacketSerial, first.Read<tagNC_RoleStyleAction>().ActionID));
            h.Session.Send(Walk(4));
            h.Until(() => a.Walks.Count == 1, "a walk on the new connection");
        }
        finally { TNetMessage.RemoveThisAllListener(a); }
    }

    [Fact]
    public void DisconnectFromAListenerBroadcastsAtOnceAndAConnectThereStartsTheNextAttempt()
    {
        using var h = new NetHarness();
        var a = new Listener();
        CallBack<tagGameEvent> reconnect = _ => h.Client.Connect("127.0.0.1", (ushort)h.Server.Port);
        // Disconnect raises its event before it returns, so the count is already 1 and reconnect
        // has already run. Disconnect must therefore clear its own state before broadcasting, or
        // it would wipe out the attempt just started.
        a.Then = _ =>
        {
            TGameMessage.AddListener(GameEventType.SocketDisconnect, reconnect);
            h.Client.Disconnect();
            Assert.Equal(1, h.Disconnects);
            Assert.True(h.Client.IsTryingConnect);
        };
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, a.OnWalk);
        try
        {
            h.Session.Send(Walk(1));
            h.Until(() => a.Walks.Count == 1, "the walk");
            // Removed before the second connection is up, so that a later disconnect does not
            // connect yet again.
            TGameMessage.RemoveListener(GameEventType.SocketDisconnect, reconnect);
            h.Until(() => h.Client.Connected, "the second connection");
            Assert.NotNull(h.Server.WaitForSession(NetHarness.Wait, h.Session.Id));
        }
        finally { TNetMessage.RemoveThisAllListener(a); }
    }

    [Theory]
    [InlineData("gate.example.com")]
    [InlineData("")]
    [InlineData("::1")]
    public void AnAddressThatIsNotNumericFailsTheConnect(string address)
    {
        using var h = new NetHarness(connect: false);
        h.Client.Connect(address, 7000);
        // The failure is known as soon as Connect returns, with no frame run; the frame at the end
        // shows that the client can still be pumped afterwards.
        Assert.False(h.Client.IsTryingConnect);
        Assert.False(h.Client.Connected);
        Assert.Equal(SocketInstance.ErrorBadAddress, h.Client.LastErrorID);
        h.Frame();
    }

    [Fact]
    public void ConnectingWhereNothingListensClearsTheAttempt()
    {
        using var h = new NetHarness(connect: false);
        using var dead = new TestSupport.DeadPort();
        h.Client.Connect("127.0.0.1", (ushort)dead.Port);
        h.Until(() => !h.Client.IsTryingConnect, "the failed attempt");
        Assert.False(h.Client.Connected);
        // A failed attempt leaves the state at strat, unlike a lost connection, which ends in
        // stoped.
        Assert.Equal(ServiceState.strat, h.Client.ServiceState);
        h.Client.Disconnect(); // the failed attempt's socket is still there: disconnect reports it
        Assert.Equal(1, h.Disconnects);
    }

    [Theory]
    [InlineData(20_000, false)]
    [InlineData(80_000, false)]
    [InlineData(20_000, true)]
    public void ABurstBeyondTheReceiveRingHoldsReadingAndIsDeliveredInFull(int burst, bool memory)
    {
        using var h = new NetHarness(memory: memory);
        var a = new Listener();
        TNetMessage.AddListener<tagNS_SyncWalk>(ServerMessage.SM_MOVE, a.OnWalk);
        try
        {
            // Suspended, nothing is cut or dispatched: the whole burst meets a ring that does not drain.
            h.Client.SetSuspend = true;
            var frame = ServerSession.Frame(WalkPacket(7));
            var bytes = new byte[frame.Length * burst];
            for (int i = 0; i < burst; i++) frame.CopyTo(bytes, i * frame.Length);
            // The test means something only if the burst is larger than the ring, so this is
            // checked first.
            Assert.True(bytes.Length > SocketInstance.RingSize);
            // Over TCP the server's send blocks while the client holds its reading, so it runs beside the pump.
            Thread? send = null;
            if (memory) h.Session.SendRaw(bytes);
            else
            {
                send = new Thread(() => h.Session.SendRaw(bytes)) { IsBackground = true };
                send.Start();
            }
            // A full ring makes the client pause reading; it neither drops bytes nor closes the
            // connection.
            h.Until(() => h.Client.AsynClient!.IsReadHeld, "reading held at the full ring");
            Assert.True(h.Client.Connected);
            Assert.Empty(a.Walks);

            h.Client.SetSuspend = false;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // Each step dispatches at most 50 messages, so 80,000 need at least 1,600 updates. The
            // loop sleeps only when nothing is pending, to keep within the deadline.
            while (a.Walks.Count < burst && DateTime.UtcNow < deadline) { h.Client.Update(); if (h.Client.GameReceiver.Pending == 0) Thread.Sleep(1); }
            Assert.Equal(burst, a.Walks.Count);
            // The in-memory case has no sending thread, and the null counts as finished.
            Assert.True(send?.Join(NetHarness.Wait) ?? true);
            Assert.All(a.Walks, w => Assert.Equal(7, w.RoleID));
            Assert.True(h.Client.Connected);
            Assert.Equal(0, h.Disconnects);
            // Every byte sent, framing included, must have been counted exactly once.
            Assert.Equal(bytes.LongLength, h.Client.GameReceiver.AllReceiveBytes);
        }
        finally { TNetMessage.RemoveThisAllListener(a); }
    }
}
