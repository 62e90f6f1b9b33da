/*
 * Moves fixed-width primitives between a byte array and typed values, least significant byte first
 * on any processor. Every access goes through At, which turns array and offset into a byte
 * reference; the multi-byte forms then copy the whole value at once and reverse its bytes only on
 * a big-endian machine. Put is overloaded, so the static type of the value decides how many bytes
 * are written, while the readers carry the type in their names because C# cannot overload on
 * return type alone. No state is kept and no offset is returned, so the caller advances its own
 * position by the field's width.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Protocol.Codec;

/// <summary>
/// Little-endian stores and loads at an offset the caller has already checked against the buffer (a run
/// reserved by <see cref="InputStream.Reserve"/> or taken by <see cref="OutputStream.TakeRun"/>), so the
/// compiled record codecs move each field with one instruction rather than a checked call.
/// </summary>
internal static class WireBytes
{
    /// <summary>
    /// Skips the array bounds check, so at plus the field's width must lie within b; a wrong offset
    /// touches neighbouring memory instead of throwing. The uint cast makes the widening to nint a
    /// zero-extension, not a sign-extension, in a 64-bit process.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref byte At(byte[] b, int at) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(b), (nint)(uint)at);

    /// <summary>
    /// Stores exactly 1 or 0, whatever byte the bool holds in memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, bool v) => At(b, at) = v ? (byte)1 : (byte)0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, byte v) => At(b, at) = v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, short v) =>
        Unsafe.WriteUnaligned(ref At(b, at), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, ushort v) =>
        Unsafe.WriteUnaligned(ref At(b, at), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
    /// <summary>
    /// Fields can start at any offset, hence the unaligned store. For example, 0x01020304 at offset
    /// 5 puts 04 03 02 01 in bytes 5 to 8.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, int v) =>
        Unsafe.WriteUnaligned(ref At(b, at), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, uint v) =>
        Unsafe.WriteUnaligned(ref At(b, at), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, long v) =>
        Unsafe.WriteUnaligned(ref At(b, at), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, ulong v) =>
        Unsafe.WriteUnaligned(ref At(b, at), BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));
    /// <summary>
    /// Goes through the raw bits, not a numeric conversion: 1.0f is 0x3F800000 and is stored as 00
    /// 00 80 3F.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, float v) => Put(b, at, BitConverter.SingleToInt32Bits(v));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(byte[] b, int at, double v) => Put(b, at, BitConverter.DoubleToInt64Bits(v));

    /// <summary>
    /// Any nonzero byte reads as true, so a 2 read here and written back becomes 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool GetBoolean(byte[] b, int at) => At(b, at) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte GetByte(byte[] b, int at) => At(b, at);
    /// <summary>
    /// The bytes FE FF give -2 here and 65534 through GetUInt16.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short GetInt16(byte[] b, int at)
    {
        var v = Unsafe.ReadUnaligned<short>(ref At(b, at));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort GetUInt16(byte[] b, int at)
    {
        var v = Unsafe.ReadUnaligned<ushort>(ref At(b, at));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetInt32(byte[] b, int at)
    {
        var v = Unsafe.ReadUnaligned<int>(ref At(b, at));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint GetUInt32(byte[] b, int at)
    {
        var v = Unsafe.ReadUnaligned<uint>(ref At(b, at));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long GetInt64(byte[] b, int at)
    {
        var v = Unsafe.ReadUnaligned<long>(ref At(b, at));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong GetUInt64(byte[] b, int at)
    {
        var v = Unsafe.ReadUnaligned<ulong>(ref At(b, at));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }
    /// <summary>
    /// Reverses the float Put by reinterpreting the same four bytes, so byte order is handled once,
    /// in GetInt32.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float GetSingle(byte[] b, int at) => BitConverter.Int32BitsToSingle(GetInt32(b, at));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double GetDouble(byte[] b, int at) => BitConverter.Int64BitsToDouble(GetInt64(b, at));
}
