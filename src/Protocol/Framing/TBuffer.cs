/*
 * Stores bytes in one array that wraps at Size, copying in at WritePos and out at ReadPos. The two
 * positions are equal both when the ring is empty and when it is full, so Count decides what is
 * readable and Free what fits. A put or get moves the whole request or nothing. View copies
 * without consuming; Get and Flush move ReadPos on through Advance.
 */
namespace Protocol.Framing;

/// <summary>A fixed-size byte ring. Callers lock around it where threads share it.</summary>
public sealed class TBuffer
{
    public int PutSize;
    public int GetSize;
    public int Size { get; private set; }
    public int Count { get; private set; }
    public int ReadPos { get; private set; }
    public int WritePos { get; private set; }
    public byte[] BufferPtr { get; private set; }

    public TBuffer(int aSize)
    {
        if (aSize <= 0) aSize = 16384;
        BufferPtr = new byte[aSize];
        Size = aSize;
    }

    public int Free => Size - Count;

    public bool Put(byte[] bytes, int n) => n > 0 && n <= bytes.Length && Put(bytes.AsSpan(0, n));

    public bool Put(ReadOnlySpan<byte> bytes)
    {
        int n = bytes.Length;
        if (n == 0 || Size - Count < n) return false;
        // With Size 10, WritePos 8 and 5 bytes, 2 go at the end, 3 at the start, and WritePos
        // becomes 3.
        int first = Math.Min(n, Size - WritePos);
        bytes[..first].CopyTo(BufferPtr.AsSpan(WritePos, first));
        if (first < n) bytes[first..].CopyTo(BufferPtr.AsSpan(0, n - first));
        WritePos = (WritePos + n) % Size;
        PutSize += n;
        Count += n;
        return true;
    }

    /// <summary>
    /// Clipping the span to the array makes a too short array return false below instead of
    /// throwing.
    /// </summary>
    public bool View(byte[] bytes, int n) => View(bytes.AsSpan(0, Math.Min(n, bytes.Length)), n);

    private bool View(Span<byte> dest, int n)
    {
        if (n < 0 || Count < n || dest.Length < n) return false;
        int first = Math.Min(n, Size - ReadPos);
        BufferPtr.AsSpan(ReadPos, first).CopyTo(dest);
        if (first < n) BufferPtr.AsSpan(0, n - first).CopyTo(dest[first..]);
        return true;
    }

    public bool Get(byte[] bytes, int n)
    {
        if (n == 0 || !View(bytes.AsSpan(0, Math.Min(n, bytes.Length)), n)) return false;
        Advance(n);
        GetSize += n;
        return true;
    }

    public bool Flush(int n)
    {
        if (n <= 0 || Count < n) return false;
        Advance(n);
        GetSize += n;
        return true;
    }

    private void Advance(int n)
    {
        ReadPos = (ReadPos + n) % Size;
        Count -= n;
    }

    public void Clear()
    {
        PutSize = GetSize = Count = ReadPos = WritePos = 0;
        Array.Clear(BufferPtr);
        Size = BufferPtr.Length;
    }

    public void FreeBuffer()
    {
        // Size 0 makes a later non-empty Put fail before its modulo by Size; Clear does not bring
        // the storage back.
        BufferPtr = [];
        Size = 0;
        Count = ReadPos = WritePos = 0;
    }

    public void CalcCount()
    {
        // Equal positions give 0 below, so a full ring has to return first.
        if (Count == Size && ReadPos == WritePos) return;
        Count = WritePos >= ReadPos ? WritePos - ReadPos : Size - ReadPos + WritePos;
    }
}
