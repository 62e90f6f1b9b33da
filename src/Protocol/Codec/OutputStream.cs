using System.Buffers.Binary;
using System.Text;

namespace Protocol.Codec;

/// <summary>
/// The read stream: a bounded little-endian cursor. A read whose bytes lie beyond Length gives 0, false,
/// the empty text or an absent array and leaves Position where it was, so a short packet yields a record
/// whose last fields are zero.
/// </summary>
public sealed class OutputStream : IDisposable
{
    public const int DEFAULT_BUFFER_SIZE = 8192;
    private const int LengthCap = 81920;

    private int _length;
    public int Position { get; set; }
    public byte[] Buffer { get; private set; }

    /// <summary>The readable length, never more than the buffer (a larger value would read past it).</summary>
    public int Length
    {
        get => _length;
        set => _length = Math.Clamp(value, 0, Math.Min(LengthCap, Buffer.Length));
    }

    public OutputStream() : this(DEFAULT_BUFFER_SIZE) { }
    public OutputStream(int size) { Buffer = new byte[size]; Length = size; }
    public OutputStream(byte[] buffer) { Buffer = buffer; Length = buffer.Length; }

    /// <summary>Bytes left between Position and Length.</summary>
    public int Remaining => _length - Position > 0 ? _length - Position : 0;

    private bool Has(int n) => Position >= 0 && n >= 0 && Position <= _length - n;
    private ReadOnlySpan<byte> Take(int n) { var s = Buffer.AsSpan(Position, n); Position += n; return s; }

    /// <summary>
    /// Takes <paramref name="n"/> readable bytes at Position for a run of fixed-width fields: returns where
    /// they start and moves past them, or -1 (nothing moved) when fewer are left.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int TakeRun(int n)
    {
        int p = Position;
        if (p < 0 || p > _length - n) return -1;
        Position = p + n;
        return p;
    }

    public byte ReadByte() => Has(1) ? Buffer[Position++] : (byte)0;
    public bool ReadBool() => Has(1) && Buffer[Position++] != 0;
    public short ReadInt16() => Has(2) ? BinaryPrimitives.ReadInt16LittleEndian(Take(2)) : (short)0;
    public ushort ReadUInt16() => Has(2) ? BinaryPrimitives.ReadUInt16LittleEndian(Take(2)) : (ushort)0;
    public int ReadInt32() => Has(4) ? BinaryPrimitives.ReadInt32LittleEndian(Take(4)) : 0;
    public uint ReadUInt32() => Has(4) ? BinaryPrimitives.ReadUInt32LittleEndian(Take(4)) : 0u;
    public float ReadFloat() => Has(4) ? BinaryPrimitives.ReadSingleLittleEndian(Take(4)) : 0f;
    public long ReadInt64() => Has(8) ? BinaryPrimitives.ReadInt64LittleEndian(Take(8)) : 0L;
    public ulong ReadUInt64() => Has(8) ? BinaryPrimitives.ReadUInt64LittleEndian(Take(8)) : 0UL;
    public double ReadDouble() => Has(8) ? BinaryPrimitives.ReadDoubleLittleEndian(Take(8)) : 0d;

    /// <summary>Ticks strictly between the earliest and the latest date, else the earliest date.</summary>
    public DateTime ReadDateTime() => ToDateTime(ReadInt64());

    internal static DateTime ToDateTime(long ticks) =>
        ticks > DateTime.MinValue.Ticks && ticks < DateTime.MaxValue.Ticks ? new DateTime(ticks) : DateTime.MinValue;

    public byte[]? ReadBytes(int len)
    {
        if (len < 0 || !Has(len)) return null;
        return Take(len).ToArray();
    }

    public int[]? ReadInt32Array(int count)
    {
        if (count < 0 || count > int.MaxValue / 4 || !Has(count * 4)) return null;
        var a = new int[count];
        for (int i = 0; i < count; i++) a[i] = ReadInt32();
        return a;
    }

    /// <summary>Signed 16-bit byte count, then UTF-16LE; a count of 0 or less, or past Length, gives "".</summary>
    public string ReadString()
    {
        if (!Has(2)) return string.Empty;
        short count = BinaryPrimitives.ReadInt16LittleEndian(Buffer.AsSpan(Position, 2));
        Position += 2;
        if (count <= 0 || !Has(count)) return string.Empty;
        var bytes = Buffer.AsSpan(Position, count & ~1);
        string s = BitConverter.IsLittleEndian
            ? new string(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, char>(bytes))
            : Encoding.Unicode.GetString(bytes);
        Position += count;
        return s;
    }

    /// <summary>A fixed field of <paramref name="strlength"/> bytes, cut at its first zero character.</summary>
    public string ReadString(int strlength)
    {
        if (strlength <= 0 || !Has(strlength)) return string.Empty;
        var span = Buffer.AsSpan(Position, strlength & ~1);
        Position += strlength;
        string s = Encoding.Unicode.GetString(span);
        int z = s.IndexOf('\0');
        return z >= 0 ? s[..z] : s;
    }

    public string ReadAnsiString()
    {
        if (!Has(2)) return string.Empty;
        short count = BinaryPrimitives.ReadInt16LittleEndian(Buffer.AsSpan(Position, 2));
        Position += 2;
        return count <= 0 ? string.Empty : ReadAnsiString(count);
    }

    public string ReadAnsiString(int strlength)
    {
        if (strlength <= 0 || !Has(strlength)) return string.Empty;
        var span = Buffer.AsSpan(Position, strlength);
        Position += strlength;
        int z = span.IndexOf((byte)0);
        if (z >= 0) span = span[..z];
        return Encoding.Default.GetString(span);
    }

    public void Set(byte[] buffer) { Buffer = buffer; Position = 0; Length = _length; }
    public void Clear() { Array.Clear(Buffer); Position = 0; }
    public void Dispose() { Buffer = []; _length = 0; Position = 0; }
}
