using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DevServer.Protocol;

namespace DevServer.World.Bots;

/// <summary>
/// A scripted game client over loopback: it frames its commands as the client does, reads the
/// server's frames as they arrive (on the thread pool: a crowd of bots holds no thread each) and keeps
/// what arrived for the script to expect. Tests and the load tool drive it; it never connects anywhere
/// but 127.0.0.1.
/// </summary>
public sealed class BotClient : IDisposable
{
    /// <summary>How long an answer is waited for by default: what a loaded machine (a parallel test run, a crowd) still meets.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly object _sendGate = new();
    // Record writing and framing buffers, one per thread: a crowd of bots does not each keep them.
    [ThreadStatic] private static InputStream? t_out;
    [ThreadStatic] private static byte[]? t_frame;
    private Socket? _socket;
    private Task? _reader;
    private int _serial;
    private volatile bool _closed;

    public string Name { get; }
    /// <summary>Server packets in arrival order; the Expect calls take from the front.</summary>
    public ConcurrentQueue<ReceivedPacket> Received { get; } = new();
    public long PacketsReceived;
    /// <summary>
    /// Packets of this server command are only counted (<see cref="CountedPackets"/>), not kept: a load
    /// tool's crowd sees thousands of moves a second each, and keeping every one would make the tool,
    /// not the server, what the figures measure. 0: every packet is kept.
    /// </summary>
    public ushort CountOnly { get; set; }
    public long CountedPackets => Interlocked.Read(ref _counted);
    private long _counted;
    public bool Connected => _socket is { Connected: true } && !_closed;

    public BotClient(string name) => Name = name;

    public void Connect(int port)
    {
        Close();
        _closed = false;
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _socket = s;
        _reader = Task.Run(() => ReadLoop(s));
    }

    private async Task ReadLoop(Socket s)
    {
        string name = "Bot " + Name;
        // Lent while a read is decoded or a frame is unfinished (LentReceivers).
        TPacketReceiver? receiver = null;
        try
        {
            while (!_closed)
            {
                // A read of nothing waits for data without holding a buffer.
                await s.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                var buf = ArrayPool<byte>.Shared.Rent(16384);
                var packet = ArrayPool<byte>.Shared.Rent(ProtocolConstants.MaxPacketSize + 4);
                try
                {
                    int n = await s.ReceiveAsync(buf.AsMemory(0, 16384), SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0) break;
                    receiver ??= LentReceivers.Rent(name, secondDecoding: true, writeErrorLog: false);
                    receiver.PutData(buf.AsSpan(0, n));
                    receiver.Update();
                    while (receiver.GetPacket(packet, out int len))
                    {
                        if (len <= ProtocolConstants.PacketHeadSize) continue;
                        // The frame's last symbols may carry padding beyond the packet: keep what its size says.
                        int size = BitConverter.ToInt16(packet, 0);
                        if (CountOnly != 0 && len >= 16 && BitConverter.ToUInt16(packet, 14) == CountOnly)
                        {
                            Interlocked.Increment(ref _counted);
                            Interlocked.Increment(ref PacketsReceived);
                            continue;
                        }
                        if (!IsCurrent(s)) continue;
                        Received.Enqueue(new ReceivedPacket { Bytes = packet[..(size > 0 && size <= len ? size : len)] });
                        Interlocked.Increment(ref PacketsReceived);
                    }
                    if (LentReceivers.TryReturn(receiver)) receiver = null;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(packet);
                    ArrayPool<byte>.Shared.Return(buf);
                }
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        // A reader outlives its link when the pool is slow to run it (Close waits a second for it): by
        // then the bot may be on its next link, which this end must not mark closed.
        if (IsCurrent(s)) _closed = true;
    }

    private bool IsCurrent(Socket s) => ReferenceEquals(Volatile.Read(ref _socket), s);

    /// <summary>Sends a client command as the client frames it (serial and size stamped here).</summary>
    public void Send(tagNetCmd record)
    {
        // Taken off the thread while in use, so a nested send gets its own.
        var o = t_out ?? new InputStream(ProtocolConstants.MaxPacketSize);
        t_out = null;
        try
        {
            lock (_sendGate)
            {
                o.Position = 0;
                o.Length = 0;
                if (!BinarySerialize.Serialize(o, (object)record)) throw new InvalidOperationException(record.GetType().Name + " does not fit");
                BitConverter.TryWriteBytes(o.Buffer.AsSpan(8, 4), ++_serial);
                BitConverter.TryWriteBytes(o.Buffer.AsSpan(0, 2), (short)o.Length);
                SendPacket(o.Buffer.AsSpan(0, o.Length));
            }
        }
        finally { t_out = o; }
    }

    /// <summary>Frames packet bytes as they stand (damaged ones included) and sends them.</summary>
    public void SendPacket(ReadOnlySpan<byte> packet)
    {
        var frame = t_frame ?? new byte[ProtocolConstants.MaxFrameSize + 4];
        t_frame = null;
        try
        {
            lock (_sendGate)
            {
                int n = TPacketSender.BuildFrame(packet, frame, secondEncoding: false);
                SendRaw(frame.AsSpan(0, n));
            }
        }
        finally { t_frame = frame; }
    }

    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        var s = _socket;
        if (s == null || _closed) return;
        try { lock (_sendGate) while (bytes.Length > 0) bytes = bytes[s.Send(bytes)..]; }
        catch (SocketException) { _closed = true; }
        catch (ObjectDisposedException) { _closed = true; }
    }

    /// <summary>Waits (bounded) for a server message with the given id, dropping the packets before it.</summary>
    public ReceivedPacket? Expect(ServerMessage id, TimeSpan? timeout = null)
    {
#pragma warning disable RS0030 // a bot waits for the server's reply in real time
        var deadline = DateTime.UtcNow + (timeout ?? Wait);
        while (DateTime.UtcNow < deadline)
#pragma warning restore RS0030
        {
            while (Received.TryDequeue(out var p))
                if (p.Command == (ushort)id) return p;
            if (_closed && Received.IsEmpty) return null;
            Thread.Sleep(1);
        }
        return null;
    }

    public T? Expect<T>(ServerMessage id, TimeSpan? timeout = null) where T : tagNetCmd => Expect(id, timeout)?.Read<T>();

    /// <summary>Everything that has arrived so far, taken off the queue.</summary>
    public List<ReceivedPacket> Drain()
    {
        var list = new List<ReceivedPacket>();
        while (Received.TryDequeue(out var p)) list.Add(p);
        return list;
    }

    /// <summary>Login line, gate, version, account: true once the gate accepted the account.</summary>
    public bool LogIn(int loginPort, string account, string password)
    {
        LoginFailure = null;
        Connect(loginPort);
        var gate = Expect<tagNS_GateAddress>(ServerMessage.SM_CONNECTTHRU);
        if (gate == null)
        {
            LoginFailure = _closed ? "the login line closed the link before the gate's address" : "no gate address in time";
            return false;
        }
        Connect(unchecked((ushort)gate.RemotePort));
        var v = new tagNC_Version { Version = ProtocolConstants.ClientVersion, Nation = ProtocolConstants.ClientNation, Device = 5 }.WithCommand();
        var id = System.Text.Encoding.ASCII.GetBytes((Name + "botbot").PadRight(6)[..6]);
        Array.Copy(id, v.MAC, Math.Min(LoginCheckCode.IdentityBytes, id.Length));
        v.CheckCode = LoginCheckCode.Device(v.MAC);
        v.NewCheckCode = LoginCheckCode.Session(v.MAC, gate.CheckCode);
        Send(v);
        Send(new tagNC_JoinGame { Account = account.ToLowerInvariant(), Password = password }.WithCommand());
        var answer = Expect<tagNS_JoinGame>(ServerMessage.SM_LOGININFO);
        LoginFailure = answer == null
            ? (_closed ? "the gate closed the link before its answer" : "no answer from the gate in time")
            : answer.ErrorCode != 0 ? "the gate answered error " + answer.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        return answer?.ErrorCode == 0;
    }

    /// <summary>Why the last <see cref="LogIn"/> failed (null after one that did not), for a test's message.</summary>
    public string? LoginFailure { get; private set; }

    /// <summary>Asks for the roles and chooses the first (or the given one); the load-complete messages and the map to load follow.</summary>
    public tagNS_GotoNewMap? ChooseRole(int roleId = 0)
    {
        Send(new tagNC_EnumRole().WithCommand());
        var roles = Expect<tagNS_EnumRole>(ServerMessage.SM_CHARINFO);
        if (roles == null || roles.RoleList.Count == 0) return null;
        Send(new tagNC_SelectRole { RoleID = roleId != 0 ? roleId : roles.RoleList[0].dwRoleID }.WithCommand());
        return Expect<tagNS_GotoNewMap>(ServerMessage.SM_NEWMAP);
    }

    public void EnterScene() => Send(new tagNS_EnterScene().WithCommand());

    public void Walk(System.Numerics.Vector3 at) => Send(new tagNC_MouseWalk { srcPos = at, dstPos = at }.WithCommand());

    public void Turn(System.Numerics.Vector3 dir) => Send(new tagNC_SyncTurn { Dir = dir }.WithCommand());

    public void StopAt(System.Numerics.Vector3 at) => Send(new tagNC_StopWalk { curPos = at }.WithCommand());

    /// <summary>Drops the link the hard way: a reset, as a crashed client or a lost network leaves it.</summary>
    public void Drop()
    {
        try { _socket?.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Linger, new LingerOption(true, 0)); }
        catch (Exception) { }
        _closed = true;
        _socket?.Close(0);
        _socket = null;
        WaitForReader();
    }

    public void Close()
    {
        _closed = true;
        var s = _socket;
        _socket = null;
        if (s != null)
        {
            try { s.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            s.Close();
        }
        WaitForReader();
    }

    // The reader has stopped (bounded) once the connection is gone, so nothing of it arrives after.
    private void WaitForReader()
    {
        try { _reader?.Wait(1000); }
        catch (AggregateException) { }
        _reader = null;
    }

    public void Dispose() => Close();
}
