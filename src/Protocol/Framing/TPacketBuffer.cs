namespace Protocol.Framing;

/// <summary>A ring of whole packets: one length slot per packet, the bytes back to back in a byte ring.</summary>
public sealed class TPacketBuffer
{
    public const int PACKET_COUNT_MAX = 8192;
    public int Count { get; private set; }
    public int ReadPos { get; private set; }
    public int WritePos { get; private set; }
    public readonly int[] HavePacketSize = new int[PACKET_COUNT_MAX];
    public readonly TBuffer HavePacketBuffer;

    public TPacketBuffer(int aSize) { HavePacketBuffer = new TBuffer(aSize); }

    /// <summary>Whether another packet of <paramref name="n"/> bytes would be taken.</summary>
    public bool HasRoom(int n) => Count < PACKET_COUNT_MAX && HavePacketBuffer.Free >= n;

    public bool Put(byte[] bytes, int n) => n > 0 && n <= bytes.Length && Put(bytes.AsSpan(0, n));

    public bool Put(ReadOnlySpan<byte> bytes)
    {
        if (Count >= PACKET_COUNT_MAX || !HavePacketBuffer.Put(bytes)) return false;
        HavePacketSize[WritePos] = bytes.Length;
        WritePos = (WritePos + 1) % PACKET_COUNT_MAX;
        Count++;
        return true;
    }

    /// <summary>Takes the next packet into <paramref name="bytes"/>; false when none (or it does not fit).</summary>
    public bool Get(byte[] bytes, out int length)
    {
        length = 0;
        if (Count == 0) return false;
        int n = HavePacketSize[ReadPos];
        if (n > bytes.Length)
        {
            Flush();
            return false;
        }
        if (!HavePacketBuffer.Get(bytes, n)) return false;
        length = n;
        Next();
        return true;
    }

    public int View(byte[] bytes)
    {
        if (Count == 0) return 0;
        int n = HavePacketSize[ReadPos];
        return HavePacketBuffer.View(bytes, n) ? n : 0;
    }

    public bool Flush()
    {
        if (Count == 0 || !HavePacketBuffer.Flush(HavePacketSize[ReadPos])) return false;
        Next();
        return true;
    }

    private void Next()
    {
        HavePacketSize[ReadPos] = 0;
        ReadPos = (ReadPos + 1) % PACKET_COUNT_MAX;
        Count--;
    }

    public void Clear()
    {
        Count = ReadPos = WritePos = 0;
        Array.Clear(HavePacketSize);
        HavePacketBuffer.Clear();
    }

    public void FreeBuffer() { Clear(); HavePacketBuffer.FreeBuffer(); }
}
