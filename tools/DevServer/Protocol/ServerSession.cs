using System.Collections.Concurrent;
using System.Net.Sockets;

namespace DevServer.Protocol;

/// <summary>
/// The server end of one client connection: decodes the client's frames (on its own thread for a socket,
/// on the client's sending thread in memory), hands each packet to the listener's handlers and frames
/// what it sends with the server's half of the scrambling. Received packets are kept for tests only
/// when the listener asks (<see cref="DevListener.KeepReceived"/>), and then only the newest ones: a
/// peer that sends without end must not grow the server. A handler that throws ends its own session
/// (logged), never the server.
/// </summary>
public sealed partial class ServerSession : IDisposable
{
    private readonly Socket? _socket;
    private readonly DevListener _owner;
    private readonly TPacketReceiver _receiver;
    private readonly object _sendGate = new();
    private readonly InputStream _out = new(ProtocolConstants.MaxPacketSize);
    private readonly byte[] _frame = new byte[ProtocolConstants.MaxFrameSize + 4];
    private readonly byte[] _packet = new byte[ProtocolConstants.MaxPacketSize + 4];
    private readonly Thread? _thread;
    private int _serial;
    private volatile bool _closed;

    /// <summary>
    /// Each read is decoded at once, so the ring holds at most one unfinished frame and one read: a
    /// small ring keeps an idle session cheap.
    /// </summary>
    public const int ReceiveRingSize = 64 * 1024;

    /// <summary>How long a read waits for data before it looks at the session's state again.</summary>
    private const int PollMicroseconds = 50_000;
    private readonly int _keep;
    private int _dropped;

    public int Id { get; }
    /// <summary>The peer's address ("127.0.0.1"), for per-address limits and log lines.</summary>
    public string RemoteAddress { get; }
    /// <summary>The packets received, oldest first; empty unless the listener keeps them (tests).</summary>
    public ConcurrentQueue<ReceivedPacket> Received { get; } = new();
    /// <summary>Kept packets given up because the queue was at its bound.</summary>
    public int DroppedReceived => _dropped;
    public int HeartBeats => _heartBeats;
    private int _heartBeats;
    public bool IsClosed => _closed;
    /// <summary>When the peer last sent anything, heartbeats included (<see cref="Environment.TickCount64"/>).</summary>
    public long LastHeardMs => Interlocked.Read(ref _lastHeard);
    private long _lastHeard = Environment.TickCount64;
    /// <summary>When the connection was taken (<see cref="Environment.TickCount64"/>).</summary>
    public long OpenedMs { get; } = Environment.TickCount64;
    /// <summary>Answer each heartbeat with one of our own (on by default).</summary>
    public bool AnswerHeartBeat { get; set; } = true;
    /// <summary>Free for the feature handlers to keep per-connection state (login step, role ...).</summary>
    public ConcurrentDictionary<string, object> State { get; } = new();

    internal ServerSession(DevListener owner, Socket socket, int id, int keepReceived = 0)
    {
        _owner = owner;
        _keep = Math.Max(0, keepReceived);
        _socket = socket;
        _socket.NoDelay = true;
        Id = id;
        try { RemoteAddress = (_socket.RemoteEndPoint as System.Net.IPEndPoint)?.Address.ToString() ?? "?"; }
        catch (SocketException) { RemoteAddress = "?"; }
        _receiver = new TPacketReceiver("DevServer#" + id, ReceiveRingSize) { SecondDecoding = false };
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "DevServer session " + id };
        _thread.Start();
    }

    private void ReadLoop()
    {
        var buf = new byte[8192];
        var socket = _socket!;
        try
        {
            while (!_closed)
            {
                if (_holdReads) { Thread.Sleep(1); continue; }
                // Polling keeps no receive pending, so a close from another thread is exactly the close asked for.
                // An orderly close wakes the poll at once (the shutdown makes the socket readable); only a reset
                // waits for the poll's end, so a long one keeps a crowd of idle sessions from waking all the time.
                if (!socket.Poll(PollMicroseconds, SelectMode.SelectRead) || _holdReads) continue;
                int n = socket.Receive(buf);
                if (n <= 0) break;
                Take(buf.AsSpan(0, n));
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (Exception e)
        {
            // Whatever goes wrong on one connection ends that connection only.
            Logging.ServerLog.Warn($"DevServer: session {Id} on port {_owner.Port} failed ({e.GetType().Name}: {e.Message}); closing it");
        }
        finally
        {
            if (_resetRequested) Abort();
            Close();
        }
    }

    /// <summary>Decodes received bytes; each whole packet goes to the queue (when kept) and to the handlers.</summary>
    private void Take(ReadOnlySpan<byte> bytes)
    {
        if (_closed) return;
        Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
        var packet = _packet;
        _receiver.PutData(bytes);
        _receiver.Update();
        while (_receiver.GetPacket(packet, out int len))
        {
            int size = BitConverter.ToInt16(packet, 0);
            int keep = size > 0 && size <= len ? size : len;
            var p = new ReceivedPacket { Bytes = packet[..keep] };
            if (p.IsHeartBeat)
            {
                Interlocked.Increment(ref _heartBeats);
                if (AnswerHeartBeat) SendHeartBeat();
            }
            Keep(p);
            if (!Dispatch(p))
            {
                Close();
                return;
            }
        }
    }

    private void Keep(ReceivedPacket p)
    {
        if (_keep == 0) return;
        Received.Enqueue(p);
        while (Received.Count > _keep && Received.TryDequeue(out _)) Interlocked.Increment(ref _dropped);
    }

    /// <summary>Runs the command's handler; false (logged) when it threw: the session is to close.</summary>
    private bool Dispatch(ReceivedPacket p)
    {
        try
        {
            _owner.Handle(this, p);
            return true;
        }
        catch (Exception e)
        {
            Logging.ServerLog.Warn($"DevServer: session {Id} on port {_owner.Port}: the handler of command {p.Command} failed " +
                $"({e.GetType().Name}: {e.Message}); closing the session");
            return false;
        }
    }

    private volatile bool _resetRequested;
    private volatile bool _holdReads;

    /// <summary>
    /// Stops reading: what the client sends stays unread in the socket, so a following
    /// <see cref="Close(bool)"/> with reset is seen by the client as a connection reset on every platform.
    /// </summary>
    public void HoldReads() => _holdReads = true;

    /// <summary>Bytes the client sent that have not been read.</summary>
    public int Unread { get { try { return _socket?.Available ?? HeldBytes; } catch (Exception) { return 0; } } }

    private void Abort()
    {
        if (_socket == null) return;
        try { _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Linger, new LingerOption(true, 0)); }
        catch (Exception) { }
        try { _socket.Close(0); }
        catch (Exception) { }
    }

    /// <summary>Serializes and sends a record; PacketSize and PacketSerial are filled in here.</summary>
    public void Send(tagNetCmd record)
    {
        lock (_sendGate)
        {
            _out.Length = 0;
            _out.Position = 0;
            if (!BinarySerialize.Serialize(_out, (object)record))
                throw new InvalidOperationException(record.GetType().Name + " does not fit a packet");
            BitConverter.TryWriteBytes(_out.Buffer.AsSpan(8, 4), ++_serial);
            BitConverter.TryWriteBytes(_out.Buffer.AsSpan(0, 2), (short)_out.Length);
            SendPacket(_out.Buffer.AsSpan(0, _out.Length));
        }
    }

    public void SendHeartBeat()
    {
        Span<byte> hb = stackalloc byte[ProtocolConstants.PacketHeadSize];
        hb.Clear();
        BitConverter.TryWriteBytes(hb, (short)ProtocolConstants.PacketHeadSize);
        lock (_sendGate)
        {
            BitConverter.TryWriteBytes(hb[8..], ++_serial);
            SendPacket(hb);
        }
    }

    /// <summary>Frames packet bytes as they are (sizes and serials untouched) and sends the frame.</summary>
    public void SendPacket(ReadOnlySpan<byte> packet)
    {
        lock (_sendGate) SendRaw(Frame(packet));
    }

    /// <summary>The frame the server would send for <paramref name="packet"/>, scrambled.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> packet)
    {
        var frame = new byte[(packet.Length + 2) / 3 * 4 + 3];
        int n = TPacketSender.BuildFrame(packet, frame, secondEncoding: true);
        return frame[..n];
    }

    /// <summary>Bytes as they are: junk, partial frames, split frames.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        if (_closed) return;
        if (_client != null) { _client.Deliver(bytes); return; }
        try
        {
            lock (_sendGate)
            {
                while (bytes.Length > 0)
                {
                    int n = _socket!.Send(bytes);
                    bytes = bytes[n..];
                }
            }
        }
        catch (SocketException) { Close(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Sends in chunks of <paramref name="chunk"/> bytes, each a separate socket write.</summary>
    public void SendChunked(ReadOnlySpan<byte> bytes, int chunk)
    {
        for (int i = 0; i < bytes.Length; i += chunk)
            SendRaw(bytes.Slice(i, Math.Min(chunk, bytes.Length - i)));
    }

    /// <summary>Waits (bounded) for a client packet with the given command, consuming packets before it.</summary>
    public ReceivedPacket? Expect(ushort command, TimeSpan timeout)
    {
        if (_keep == 0) throw new InvalidOperationException("the listener keeps no received packets (set DevListener.KeepReceived)");
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            while (Received.TryDequeue(out var p))
                if (p.Command == command && !p.IsHeartBeat) return p;
            Thread.Sleep(2);
        }
        return null;
    }

    /// <summary>Drops the connection (a reset when <paramref name="reset"/>, else an orderly close).</summary>
    public void Close(bool reset = false)
    {
        if (_closed) return;
        // A reset is made by the read thread itself once it is out of its poll, so no shutdown precedes it.
        if (reset) _resetRequested = true;
        _closed = true;
        // The read thread leaves its poll at once when the socket is shut down.
        if (!reset && _client == null && _thread != null && Thread.CurrentThread != _thread)
        {
            try { _socket!.Shutdown(SocketShutdown.Both); }
            catch (Exception) { }
        }
        if (_thread != null && Thread.CurrentThread != _thread) _thread.Join(1000);
        try
        {
            if (_client != null) _client.Close(reset);
            else if (reset) Abort();
            else { _socket!.Shutdown(SocketShutdown.Both); _socket.Close(); }
        }
        catch (Exception) { }
        _owner.Forget(this);
    }

    public void Dispose() => Close();
}
