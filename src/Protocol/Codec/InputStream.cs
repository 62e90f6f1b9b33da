using System.Buffers.Binary;
using System.Text;

namespace Protocol.Codec;

/// <summary>
/// The write stream: a bounded little-endian cursor over a byte buffer. Every write checks that the value
/// fits between Position and the end of the buffer; one that does not fit writes nothing and returns false.
/// </summary>
public sealed class InputStream : IDisposable
{
    public byte[] Buffer { get; private set; }
    /// <summary>The highest position written.</summary>
    public int Length { get; set; }
    public int Position { get; set; }

    public InputStream() : this(1024) { }
    public InputStream(int size) { Buffer = new byte[size]; }
    public InputStream(byte[] buffer) { Buffer = buffer; }

    private bool Fits(int n) => Position >= 0 && n >= 0 && Position <= Buffer.Length - n;

    private void Advance(int n)
    {
        Position += n;
        if (Length < Position) Length = Position;
    }

    private Span<byte> Take(int n) => Buffer.AsSpan(Position, n);

    /// <summary>
    /// Claims <paramref name="n"/> bytes at Position for a run of fixed-width fields: returns where they
    /// start and moves past them, or -1 (nothing moved) when they do not fit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int Reserve(int n)
    {
        int p = Position;
        if (p < 0 || p > Buffer.Length - n) return -1;
        Position = p + n;
        if (Length < p + n) Length = p + n;
        return p;
    }

    public bool Write(bool v) { if (!Fits(1)) return false; Buffer[Position] = v ? (byte)1 : (byte)0; Advance(1); return true; }
    public bool Write(byte v) { if (!Fits(1)) return false; Buffer[Position] = v; Advance(1); return true; }
    public bool Write(sbyte v) => Write((byte)v);
    /// <summary>A character is cut to its low 8 bits.</summary>
    public bool Write(char v) => Write((byte)v);
    public bool Write(short v) { if (!Fits(2)) return false; BinaryPrimitives.WriteInt16LittleEndian(Take(2), v); Advance(2); return true; }
    public bool Write(ushort v) { if (!Fits(2)) return false; BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v); Advance(2); return true; }
    public bool Write(int v) { if (!Fits(4)) return false; BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); Advance(4); return true; }
    public bool Write(uint v) { if (!Fits(4)) return false; BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v); Advance(4); return true; }
    public bool Write(float v) { if (!Fits(4)) return false; BinaryPrimitives.WriteSingleLittleEndian(Take(4), v); Advance(4); return true; }
    public bool Write(long v) { if (!Fits(8)) return false; BinaryPrimitives.WriteInt64LittleEndian(Take(8), v); Advance(8); return true; }
    public bool Write(ulong v) { if (!Fits(8)) return false; BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v); Advance(8); return true; }
    public bool Write(double v) { if (!Fits(8)) return false; BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v); Advance(8); return true; }
    public bool Write(DateTime v) => Write(v.Ticks);

    /// <summary>4 bytes per element, no count; refused as a whole when not all fit.</summary>
    public bool Write(int[] values)
    {
        if (values == null || !Fits(values.Length * 4)) return false;
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(Buffer.AsSpan(Position + i * 4, 4), values[i]);
        Advance(values.Length * 4);
        return true;
    }

    /// <summary>16-bit byte count, then UTF-16LE; an absent text is written as the empty text.</summary>
    public bool Write(string? text)
    {
        text ??= string.Empty;
        int bytes = text.Length * 2;
        if (bytes > ushort.MaxValue || !Fits(2 + bytes)) return false;
        BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)bytes);
        CopyUtf16(text, Buffer.AsSpan(Position + 2, bytes));
        Advance(2 + bytes);
        return true;
    }

    /// <summary>A fixed field of <paramref name="limit"/> bytes: at most limit − 2 text bytes, then two zeros.</summary>
    /// <summary>UTF-16LE bytes of the text, unchanged (lone surrogates included).</summary>
    internal static void CopyUtf16(ReadOnlySpan<char> text, Span<byte> dest)
    {
        if (BitConverter.IsLittleEndian) System.Runtime.InteropServices.MemoryMarshal.AsBytes(text).CopyTo(dest);
        else Encoding.Unicode.GetBytes(text, dest);
    }

    public bool Write(string? text, int limit)
    {
        if (limit < 2 || !Fits(limit)) return false;
        text ??= string.Empty;
        int n = Math.Min(text.Length, (limit - 2) / 2);
        Encoding.Unicode.GetBytes(text.AsSpan(0, n), Buffer.AsSpan(Position, n * 2));
        Buffer[Position + n * 2] = 0;
        Buffer[Position + n * 2 + 1] = 0;
        Advance(limit);
        return true;
    }

    /// <summary>With <paramref name="sign"/> a 16-bit byte count first; then the text and two zero bytes.</summary>
    public bool Write(string? text, bool sign)
    {
        text ??= string.Empty;
        int bytes = text.Length * 2;
        int total = (sign ? 2 : 0) + bytes + 2;
        if (bytes > ushort.MaxValue || !Fits(total)) return false;
        int p = Position;
        if (sign) { BinaryPrimitives.WriteUInt16LittleEndian(Buffer.AsSpan(p, 2), (ushort)bytes); p += 2; }
        Encoding.Unicode.GetBytes(text, Buffer.AsSpan(p, bytes));
        Buffer[p + bytes] = 0;
        Buffer[p + bytes + 1] = 0;
        Advance(total);
        return true;
    }

    /// <summary>The bytes as they are, no count.</summary>
    public bool Write(byte[] bytes) => bytes != null && Write(bytes, bytes.Length, 0);

    public bool Write(ReadOnlySpan<byte> bytes)
    {
        if (!Fits(bytes.Length)) return false;
        bytes.CopyTo(Take(bytes.Length));
        Advance(bytes.Length);
        return true;
    }

    /// <summary><paramref name="size"/> bytes from the source (fewer when it is shorter; Position still advances by size).</summary>
    public bool Write(byte[] bytes, int size, int sourceIndex = 0)
    {
        if (bytes == null || sourceIndex < 0 || !Fits(size)) return false;
        int n = Math.Clamp(bytes.Length - sourceIndex, 0, size);
        bytes.AsSpan(sourceIndex, n).CopyTo(Take(n));
        Advance(size);
        return true;
    }

    /// <summary>As above but at <paramref name="targetIndex"/>; Position becomes targetIndex + size.</summary>
    public bool Write(byte[] bytes, int size, int sourceIndex, int targetIndex)
    {
        if (targetIndex < 0 || targetIndex > Buffer.Length) return false;
        int keep = Position;
        Position = targetIndex;
        if (Write(bytes, size, sourceIndex)) return true;
        Position = keep;
        return false;
    }

    public bool AddParams(ushort p1, ushort p2) => Fits(4) && Write(p1) && Write(p2);

    /// <summary>Writes header fields at offsets 2, 6 and 7 without moving Position.</summary>
    public void SetStruct(int requestId, byte requestMsg, byte resultCode)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Buffer.AsSpan(2, 4), requestId);
        Buffer[6] = requestMsg;
        Buffer[7] = resultCode;
        if (Length < 8) Length = 8;
    }

    public void SetStruct(int requestId, byte requestMsg, byte resultCode, int requestIndex)
    {
        SetStruct(requestId, requestMsg, resultCode);
        SetIndex(requestIndex);
    }

    /// <summary>Writes the serial at offset 8 without moving Position.</summary>
    public void SetIndex(int index)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Buffer.AsSpan(8, 4), index);
        if (Length < 12) Length = 12;
    }

    public void Clear()
    {
        Array.Clear(Buffer);
        Length = 0;
        Position = 0;
    }

    /// <summary>Clears only the bytes written so far; the send path resets the stream this way each packet.</summary>
    public void Reset()
    {
        Array.Clear(Buffer, 0, Math.Min(Buffer.Length, Math.Max(Length, Position) + 3));
        Length = 0;
        Position = 0;
    }

    public void SetBuff(byte[] buffer) { Buffer = buffer; Clear(); }
    public void Update() { if (Length < Position) Length = Position; }
    public void Dispose() { Buffer = []; Length = 0; Position = 0; }
}
