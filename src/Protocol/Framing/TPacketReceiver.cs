using Engine.Core;

namespace Protocol.Framing;

/// <summary>
/// Takes received chunks into the receive ring (socket worker thread) and, once per frame on the main
/// thread, cuts complete frames out of it, unscrambles and decodes them into the packet ring.
/// </summary>
public sealed class TPacketReceiver
{
    /// <summary>The scanning view: large enough for the largest frame the sender can make.</summary>
    public const int ViewSize = 16384;
    /// <summary>The largest decoded packet kept; it must fit a connection's read stream.</summary>
    public const int MaxReceivePacket = ProtocolConstants.MaxPacketSize;

    public readonly TBuffer ReceiveBuffer;
    public readonly TPacketBuffer PacketBuffer;
    // Each connection's rings are its own: a crowd of connections decoding at once shares no lock.
    private readonly object FLock = new();
    private readonly byte[] GetBytes = new byte[ViewSize];
    private readonly byte[] PackBytes = new byte[ViewSize];
    public string Name;
    public bool WriteErrorLog = true;
    private PacketDiagnostics _diag = new(1000, true);
    public int ReceiveBytes;
    public long AllReceiveBytes;
    public int ReceiveBytesPerSec;
    public int ReceiveTick;
    /// <summary>Undo the server's scrambling before decoding (off on the server side, whose peer does not scramble).</summary>
    public bool SecondDecoding = true;

    public TPacketReceiver(string aName, int aBufferSize)
    {
        Name = aName;
        ReceiveBuffer = new TBuffer(aBufferSize);
        PacketBuffer = new TPacketBuffer(ReceiveBuffer.Size);
    }

    public int Count => PacketBuffer.Count;
    public int BufferLength => ProtocolConstants.MaxPacketSize;
    public int WriteLogID => _diag.WriteLogID;
    /// <summary>Bytes waiting in the receive ring.</summary>
    public int Pending { get { lock (FLock) return ReceiveBuffer.Count; } }

    public void WriteLog(int id, string text) => _diag.Write(id, text);

    /// <summary>Copies the last receive into the ring; false when it is empty or the ring lacks room (then nothing is taken).</summary>
    public bool PutData(SessionObject aObject)
    {
        if (aObject.BufferSize <= 0) return false;
        return PutData(aObject.Buffer.AsSpan(0, Math.Min(aObject.BufferSize, aObject.Buffer.Length)));
    }

    public bool PutData(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return false;
        lock (FLock)
        {
            // A chunk that does not fit is offered again later (read back-pressure): count it once, when taken.
            if (!ReceiveBuffer.Put(bytes)) return false;
            ReceiveBytes += bytes.Length;
            AllReceiveBytes += bytes.Length;
            return true;
        }
    }

    /// <summary>The most received bytes one update scans: junk costs a frame a bounded time, the rest waits for the next.</summary>
    public const int MaxScanPerUpdate = 64 * ViewSize;

    public void Update()
    {
        int scanned = 0;
        while (true)
        {
            int v;
            int total;
            lock (FLock)
            {
                total = ReceiveBuffer.Count;
                if (total == 0 || scanned >= MaxScanPerUpdate) break;
                scanned += Math.Min(total, ViewSize);
                v = Math.Min(total, ViewSize);
                ReceiveBuffer.View(GetBytes, v);
            }
            if (!ScanView(v, total)) return;
        }
        int now = Environment.TickCount;
        if (now - ReceiveTick >= 1000)
        {
            ReceiveBytesPerSec = ReceiveBytes / 1024;
            ReceiveBytes = 0;
            ReceiveTick = now;
        }
    }

    private void FlushRing(int n) { lock (FLock) ReceiveBuffer.Flush(n); }

    /// <summary>Scans one view; true to take the next view at once, false to end this frame's update.</summary>
    private bool ScanView(int v, int total)
    {
        var view = GetBytes.AsSpan(0, v);
        int p = 0;
        while (true)
        {
            int rel = view[p..].IndexOf(ProtocolConstants.PacketStart);
            if (rel < 0)
            {
                FlushRing(v);
                if (WriteErrorLog) WriteLog(1, string.Format("Recv StartCode not found ({0})", Name));
                return true;
            }
            int s = p + rel;
            int endRel = view[(s + 1)..].IndexOfAny(ProtocolConstants.PacketStart, ProtocolConstants.PacketEnd);
            if (endRel >= 0 && view[s + 1 + endRel] == ProtocolConstants.PacketStart)
            {
                // A start without its end: the later start may begin a whole frame, so scanning goes on
                // from there (junk full of start bytes drains at the scan's pace, not one start a frame).
                if (WriteErrorLog) WriteLog(2, string.Format("Recv PACKET_START Detected ({0})", Name));
                p = s + 1 + endRel;
                continue;
            }
            if (endRel < 0)
            {
                if (s > 0) { FlushRing(s); return true; }
                if (total >= ViewSize)
                {
                    FlushRing(v);
                    if (WriteErrorLog) WriteLog(3, string.Format("Recv memory overflow({0})", Name));
                    return false;
                }
                return false;
            }
            int e = s + 1 + endRel;
            int m = e - s - 1;
            if (m > 0)
            {
                // Keep the frame in the ring while the packet ring is full: nothing is dropped, it waits.
                if (!PacketBuffer.HasRoom(m / 4 * 3))
                {
                    if (s > 0) FlushRing(s);
                    return false;
                }
                var body = view.Slice(s + 1, m);
                if (SecondDecoding) Crypt.Unscramble(body);
                int k = Crypt.DeCryption(body, PackBytes);
                if (k <= 0)
                    WriteLog(4, string.Format("{0}, Receiver Packet({1}) DeCryption Failed.", Name, m));
                else if (k > MaxReceivePacket + 2)
                    Log.Write(LogLevel.Error, string.Format("{0}, Receiver Packet({1}) dropped: {2} bytes exceed the {3}-byte packet limit.",
                        Name, m, k, MaxReceivePacket), null);
                else
                    PacketBuffer.Put(PackBytes.AsSpan(0, Math.Min(k, MaxReceivePacket)));
            }
            p = e + 1;
            if (p >= v)
            {
                FlushRing(v);
                return true;
            }
        }
    }

    /// <summary>Takes the next packet; false when none is waiting.</summary>
    public bool GetPacket(byte[] bytes, out int length) => PacketBuffer.Get(bytes, out length);

    public void Clear()
    {
        PacketBuffer.Clear();
        lock (FLock)
        {
            ReceiveBuffer.Clear();
            ReceiveBytes = 0;
            AllReceiveBytes = 0;
        }
        Array.Clear(GetBytes);
        Array.Clear(PackBytes);
        _diag.Reset();
        ReceiveBytesPerSec = 0;
        ReceiveTick = 0;
    }

    public void FreeBuffer() { PacketBuffer.FreeBuffer(); lock (FLock) ReceiveBuffer.FreeBuffer(); }
}
