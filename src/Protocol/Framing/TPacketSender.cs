/*
 * Turns each packet into a bracketed run of encoded symbols and queues it in SendBuffer until a
 * session can take it. PutPacket only fills the ring; Update, called repeatedly, copies the queued
 * bytes into a second array and starts at most one send per call. WriteAllow ties the two ends
 * together: Update drops it when a send starts, and the owner must raise it again through
 * SetWriteAllow once that send completes. Queuing works without a session, and the bytes wait
 * until SetStateObject supplies one.
 */
using System.Buffers.Binary;

namespace Protocol.Framing;

/// <summary>
/// Frames packets into the send ring and, once per frame, writes what the ring holds to the connection,
/// one send at a time.
/// </summary>
public sealed class TPacketSender
{
    public SessionObject? Socket;
    public readonly TBuffer SendBuffer;
    private readonly byte[] buffer;
    private readonly byte[] PackBuffer = new byte[ProtocolConstants.MaxFrameSize + 4];
    private readonly byte[] _work = new byte[ProtocolConstants.MaxSendPacket + 3];
    /// <summary>
    /// False while an accepted send is outstanding, which also keeps Update from overwriting the
    /// array that send may still be reading.
    /// </summary>
    public bool WriteAllow = true;
    public string Name;
    public bool WriteErrorLog = true;
    private PacketDiagnostics _diag = new(3000, false);
    public int WouldBlockCount;
    public int SendTick;
    public int SendBytes;
    public int SendBytesPerSec;
    /// <summary>Applies the server's half of the scrambling to each frame (the development server sets it).</summary>
    public bool SecondEncoding;
    /// <summary>
    /// Can be changed per instance, but PackBuffer and _work keep the sizes they got from the
    /// constants.
    /// </summary>
    public int MaxPacketSize = ProtocolConstants.MaxPacketSize;

    public TPacketSender(string aName, int aSize, SessionObject? aSocket = null)
    {
        Name = aName;
        SendBuffer = new TBuffer(aSize);
        // As large as the ring, so one send can carry everything queued.
        buffer = new byte[SendBuffer.Size];
        Socket = aSocket;
    }

    public int WriteLogID => _diag.WriteLogID;
    public bool DataRemained => SendBuffer.Count > 0;
    public int Count => SendBuffer.Count;

    public void SetStateObject(SessionObject? aSocket) => Socket = aSocket;
    public void SetWriteAllow(bool boFlag) => WriteAllow = boFlag;

    public void WriteLog(int id, string text) { if (WriteErrorLog) _diag.Write(id, text); }

    /// <summary>Stamps the stream's Length as PacketSize at offset 0 and frames the packet.</summary>
    public bool PutPacket(InputStream stream)
    {
        stream.Position = 0;
        int n = stream.Length;
        // The stamped size counts its own two bytes: a Length of 300 is stored as 2C 01. A stream
        // shorter than two bytes has no room for the stamp and is framed without it.
        if (n >= 2) BinaryPrimitives.WriteUInt16LittleEndian(stream.Buffer.AsSpan(0, 2), (ushort)n);
        return PutPacket(stream.Buffer, n);
    }

    public bool PutPacket(byte[] bytes, int n)
    {
        // Checked before encoding, against the raw length; an empty packet passes and still
        // becomes a frame.
        if (n < 0 || n > MaxPacketSize - 512 || n > bytes.Length)
        {
            WriteLog(2, string.Format("{0} SendBuffer Max Packet Size. Buffer = {1}, Input = {2}.", Name, SendBuffer.Count, n));
            return false;
        }
        int frame = BuildFrame(bytes.AsSpan(0, n), PackBuffer, SecondEncoding, _work);
        if (!SendBuffer.Put(PackBuffer.AsSpan(0, frame)))
        {
            WriteLog(2, string.Format("{0} SendBuffer Put Failed. Buffer = {1}, Input = {2}.", Name, SendBuffer.Count, frame));
            return false;
        }
        return true;
    }

    /// <summary>Writes "(" + symbols + ")" into <paramref name="dest"/>; returns the frame length.</summary>
    public static int BuildFrame(ReadOnlySpan<byte> packet, Span<byte> dest, bool secondEncoding, byte[]? work = null)
    {
        dest[0] = ProtocolConstants.PacketStart;
        int symbols = Crypt.EnCryption(packet, packet.Length, dest[1..]);
        // Covers the symbols only, so the start and end markers stay readable. With 16 symbols
        // they occupy 1 to 16, the end marker goes to 17 and the frame length is 18.
        if (secondEncoding) Crypt.Scramble(dest.Slice(1, symbols));
        dest[1 + symbols] = ProtocolConstants.PacketEnd;
        return symbols + 2;
    }

    public void Update()
    {
        var so = Socket;
        if (so == null) return;
        if (WriteAllow && SendBuffer.Count > 0)
        {
            int n = Math.Min(SendBuffer.Count, buffer.Length);
            SendBuffer.View(buffer, n);
            // Cleared before the send starts: its completion may run inline and set it again.
            WriteAllow = false;
            int r = so.BeginSend(buffer, n);
            // A negative result means there is no connection, so the queued bytes are discarded;
            // setting r to 0 also counts this as a blocked send below. A zero result keeps the
            // bytes for the next Update.
            if (r < 0)
            {
                SendBuffer.Clear();
                WriteAllow = true;
                r = 0;
            }
            else if (r > 0)
            {
                SendBuffer.Flush(r);
                SendBytes += r;
            }
            else WriteAllow = true;
            if (r < n)
            {
                WouldBlockCount++;
                WriteLog(1, string.Format("{0}, TPacketSender Update Would Block.", Name));
            }
        }
        int now = Environment.TickCount;
        if (now - SendTick >= 1000)
        {
            // Whole kilobytes over a window of at least one second: 5000 bytes give 4.
            SendBytesPerSec = SendBytes / 1024;
            SendBytes = 0;
            SendTick = now;
        }
    }

    /// <summary>
    /// Keeps Socket, SecondEncoding and MaxPacketSize, but blanks Name, which later log lines would
    /// otherwise carry.
    /// </summary>
    public void Clear()
    {
        Name = "";
        SendBuffer.Clear();
        Array.Clear(buffer);
        Array.Clear(PackBuffer);
        _diag.Reset();
        WouldBlockCount = 0;
        SendTick = 0;
        SendBytes = 0;
        SendBytesPerSec = 0;
        WriteAllow = true;
    }
}
