using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace DevServer.Protocol;

/// <summary>
/// The server end of one client connection: decodes the client's frames (as they arrive, on the thread
/// pool for a socket, on the client's sending thread in memory), hands each packet to the listener's
/// handlers in the order sent and frames
/// what it sends with the server's half of the scrambling. Received packets are kept for tests only
/// when the listener asks (<see cref="DevListener.KeepReceived"/>), and then only the newest ones: a
/// peer that sends without end must not grow the server. A handler that throws ends its own session
/// (logged), never the server.
/// </summary>
public sealed partial class ServerSession : IDisposable
{
    private readonly Socket? _socket;
    private readonly DevListener _owner;
    private readonly string _name;
    // Lent while a read is decoded or a frame of this session is unfinished; null otherwise.
    private TPacketReceiver? _receiver;
    // One decode at a time (an in-memory client may send from several threads, or from inside a
    // handler's send); the decoder goes back only when the outermost one ends.
    private readonly object _takeGate = new();
    private int _takeDepth;
    private readonly object _sendGate = new();
    private int _serial;
    private volatile bool _closed;
    // The socket's read loop: it holds no thread while it waits for data.
    private readonly Task? _reading;
    // 1 while the read loop decodes and dispatches; a close from elsewhere waits for it, as for a thread's end.
    private int _taking;
    [ThreadStatic] private static ServerSession? t_taking;
    private readonly TaskCompletionSource _closing = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Record writing for Send, one per thread: sessions do not each keep a packet-sized buffer.
    [ThreadStatic] private static InputStream? t_out;

    /// <summary>Each read is decoded at once, so the ring holds at most one unfinished frame and one read.</summary>
    public const int ReceiveRingSize = LentReceivers.RingSize;

    /// <summary>The most bytes one read takes from the socket.</summary>
    private const int ReadSize = 8192;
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
        _name = "DevServer#" + id;
        _reading = Task.Run(ReadLoop);
    }

    private async Task ReadLoop()
    {
        var socket = _socket!;
        try
        {
            while (!_closed)
            {
                // Held reads leave what the client sends in the socket until the session closes.
                if (_holdReads) { await _closing.Task.ConfigureAwait(false); break; }
                // A read of nothing waits for data without a buffer: an idle session holds none.
                await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                if (_closed || _holdReads) continue;
                var buf = ArrayPool<byte>.Shared.Rent(ReadSize);
                try
                {
                    int n = await socket.ReceiveAsync(buf.AsMemory(0, ReadSize), SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0) break;
                    // A full fence both sides: a close either sees this read under way, or this read sees the close.
                    Interlocked.Exchange(ref _taking, 1);
                    try
                    {
                        if (_closed) break;
                        t_taking = this;
                        Take(buf.AsSpan(0, n));
                    }
                    finally
                    {
                        t_taking = null;
                        Volatile.Write(ref _taking, 0);
                    }
                }
                finally { ArrayPool<byte>.Shared.Return(buf); }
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
            Close();
        }
    }

    /// <summary>Decodes received bytes; each whole packet goes to the queue (when kept) and to the handlers.</summary>
    private void Take(ReadOnlySpan<byte> bytes)
    {
        if (_closed) return;
        Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
        lock (_takeGate)
        {
            _takeDepth++;
            try { Decode(bytes); }
            finally
            {
                // A closed session's unfinished frame is dropped with its decoder.
                if (--_takeDepth == 0 && _receiver is { } r && (_closed || LentReceivers.TryReturn(r))) _receiver = null;
            }
        }
    }

    private void Decode(ReadOnlySpan<byte> bytes)
    {
        var receiver = _receiver ??= LentReceivers.Rent(_name, secondDecoding: false, writeErrorLog: true);
        var packet = ArrayPool<byte>.Shared.Rent(ProtocolConstants.MaxPacketSize + 4);
        try
        {
            receiver.PutData(bytes);
            receiver.Update();
            while (receiver.GetPacket(packet, out int len))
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
        finally { ArrayPool<byte>.Shared.Return(packet); }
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
        // Taken off the thread while in use: a send made from inside this one gets its own.
        var o = t_out ?? new InputStream(ProtocolConstants.MaxPacketSize);
        t_out = null;
        try
        {
            lock (_sendGate)
            {
                o.Length = 0;
                o.Position = 0;
                if (!BinarySerialize.Serialize(o, (object)record))
                    throw new InvalidOperationException(record.GetType().Name + " does not fit a packet");
                BitConverter.TryWriteBytes(o.Buffer.AsSpan(8, 4), ++_serial);
                BitConverter.TryWriteBytes(o.Buffer.AsSpan(0, 2), (short)o.Length);
                SendPacket(o.Buffer.AsSpan(0, o.Length));
            }
        }
        finally { t_out = o; }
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
        _closed = true;
        Interlocked.MemoryBarrier();
        // The read that is being handled ends first (bounded), as a read thread's end would be; a
        // handler that closes its own session does not wait for itself.
        if (_reading != null && t_taking != this)
        {
            long until = Environment.TickCount64 + 1000;
            var spin = new SpinWait();
            while (Volatile.Read(ref _taking) != 0 && Environment.TickCount64 < until) spin.SpinOnce();
        }
        try
        {
            // A read waiting on the socket is let go by the close: after a shutdown the close stays orderly,
            // while a reset sends the peer its reset whatever is unread.
            if (_client != null) _client.Close(reset);
            else if (reset) Abort();
            else { _socket!.Shutdown(SocketShutdown.Both); _socket.Close(); }
        }
        catch (Exception) { }
        _closing.TrySetResult();
        _owner.Forget(this);
    }

    public void Dispose() => Close();
}
