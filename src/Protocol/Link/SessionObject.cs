/*
 * Keeps what one connection needs between calls, whether it runs over a socket or inside the
 * process. The stream names run against their use: InStream builds outgoing packets, OutStream
 * holds received ones. To send, GetSendCache(true) prepares a 12-byte header with the next serial,
 * the caller writes the body after it, and BeginSend or Send passes bytes on to Server. On
 * receipt, ReadPacketData parses the header in OutStream into PacketData.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Protocol.Link;

/// <summary>The state of one established connection: its receive buffer, its two streams and its send serial.</summary>
public sealed class SessionObject : IDisposable
{
    public const int RECV_BUFFER_SIZE = 8192;

    public string Name = "";
    public INetConnection? Server;
    public Socket? WorkSocket;
    public byte[] Buffer = new byte[RECV_BUFFER_SIZE];
    public int BufferSize;
    public int SocketSendSize;
    public OutputStream OutStream = new(ProtocolConstants.MaxPacketSize);
    public InputStream InStream = new(ProtocolConstants.MaxPacketSize) { Length = 12, Position = 12 };
    public TPacketData PacketData = new();
    public int HandlePtr;
    public string IpAddress = "0.0.0.0";
    public int Port;
    public int QueueWorking;
    public int SendIndex;

    public SessionObject(Socket? aSocket = null)
    {
        WorkSocket = aSocket;
        if (aSocket != null) GetIpAddr();
        Name = IpAddress;
    }

    public void GetIpAddr()
    {
        var s = WorkSocket;
        if (s == null) { IpAddress = "0.0.0.0"; return; }
        // An unconnected socket leaves the earlier address and port in place.
        if (!s.Connected) return;
        try
        {
            if (s.RemoteEndPoint is IPEndPoint ep) { IpAddress = ep.Address.ToString(); Port = ep.Port; }
            HandlePtr = (int)s.Handle;
        }
        catch (Exception) { IpAddress = "0.0.0.0"; }
    }

    /// <summary>Advances the send serial and stamps it at offset 8 of the send stream.</summary>
    public void SetSendIndex()
    {
        SendIndex++;
        BinaryPrimitives.WriteInt32LittleEndian(InStream.Buffer.AsSpan(TPacketData.PACKET_INDEX_POS, 4), SendIndex);
        // Keeps the stamp, bytes 8 to 11, inside the stream's length.
        if (InStream.Length < 12) InStream.Length = 12;
    }

    /// <summary>Reads the header of the packet in OutStream, whose decoded length is <paramref name="packetLength"/>.</summary>
    public void ReadPacketData(int packetLength)
    {
        var s = OutStream;
        s.Position = 0;
        s.Length = packetLength;
        short size = s.ReadInt16();
        if (size < 0) size = 0;
        // The declared size may shorten the packet but not extend it: with 64 decoded bytes, a
        // declared 40 gives Length 40 and a declared 80 gives 64. PacketSize still records the
        // declared value.
        s.Length = Math.Min(size, packetLength);
        var p = PacketData;
        p.PacketSize = size;
        p.RequestID = s.ReadInt32();
        p.RequestMsg = s.ReadByte();
        p.ResultCode = s.ReadByte();
        p.PacketIndex = s.ReadInt32();
        p.Cmd1 = s.ReadInt16();
        p.Cmd2 = s.ReadInt16();
    }

    /// <summary>
    /// Without a Server the result is -1, on which TPacketSender empties its ring.
    /// </summary>
    public int BeginSend(byte[] bytes, int length) => Server == null ? -1 : Server.BeginSend(this, bytes, length);
    public int Send(byte[] bytes, int length) => Server == null ? -1 : Server.Send(this, bytes, length);

    public InputStream GetSendCache(bool clear)
    {
        if (clear)
        {
            // Must precede SetSendIndex, since the serial lies within these 12 bytes and would be
            // wiped. The clear=false path consumes no serial and starts writing at offset 0.
            Array.Clear(InStream.Buffer, 0, 12);
            InStream.Length = 0;
            InStream.Position = 0;
            SetSendIndex();
            InStream.Length = 12;
            InStream.Position = 12;
        }
        else { InStream.Length = 0; InStream.Position = 0; }
        return InStream;
    }

    public OutputStream GetReceiveCache()
    {
        // Copies without regard to BufferSize and leaves the stream's Length to the caller. The
        // System prefix is needed because the Buffer field hides the class.
        System.Buffer.BlockCopy(Buffer, 0, OutStream.Buffer, 0, Math.Min(Buffer.Length, OutStream.Buffer.Length));
        OutStream.Position = 0;
        return OutStream;
    }

    public void SetWorkSocket(Socket socket) { WorkSocket = socket; GetIpAddr(); }

    /// <summary>
    /// Looks at the socket alone, so a MemoryConnection session reports false even while running.
    /// </summary>
    public bool Connected => WorkSocket is { Connected: true };

    /// <summary>
    /// Waits up to 3 seconds for unsent data. Socket errors are swallowed so that the fields below
    /// are reset regardless; the next serial is then 1.
    /// </summary>
    public void Close()
    {
        var s = WorkSocket;
        try
        {
            if (s is { Connected: true }) s.Shutdown(SocketShutdown.Both);
            s?.Close(3);
        }
        catch (Exception) { }
        SendIndex = 0;
        Server = null;
        WorkSocket = null;
    }

    /// <summary>
    /// Drops the socket reference without closing it; Close does that.
    /// </summary>
    public void Clear()
    {
        Server = null;
        WorkSocket = null;
        Name = "";
        Array.Clear(Buffer);
        BufferSize = 0;
        SocketSendSize = 0;
        OutStream.Clear();
        InStream.Clear();
        PacketData.PacketSize = 0; PacketData.RequestID = 0; PacketData.PacketIndex = 0;
        HandlePtr = 0;
        Port = 0;
        SendIndex = 0;
        IpAddress = "0.0.0.0";
    }

    public void Dispose()
    {
        Buffer = [];
        OutStream.Dispose();
        InStream.Dispose();
    }
}
