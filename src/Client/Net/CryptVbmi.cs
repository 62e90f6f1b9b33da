using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Client.Net;

/// <summary>
/// The frame encoding 48 bytes / 64 symbols at a time where the processor has a 64-entry byte lookup
/// (VBMI): the substitution table then fits one register and costs one instruction per 64 symbols.
/// The narrower paths take the tail.
/// </summary>
internal static class CryptVbmi
{
    private static readonly Vector512<byte> EncTable = Vector512.Create((ReadOnlySpan<byte>)Crypt.EnCryptTable);
    private static readonly Vector512<byte> DecTable;
    private static readonly Vector512<byte> SpreadInput;
    private static readonly Vector512<byte> ShiftControl;
    private static readonly Vector512<byte> PackOutput;

    static CryptVbmi()
    {
        Span<byte> t = stackalloc byte[64];
        for (int j = 0; j < 64; j++) t[j] = Crypt.DeCryptTable[j + ProtocolConstants.BandLow];
        DecTable = Vector512.Create((ReadOnlySpan<byte>)t);

        // Each dword lane g holds group g's three bytes as the big-endian value a<<16 | b<<8 | c.
        for (int g = 0; g < 16; g++)
        {
            t[4 * g] = (byte)(3 * g + 2);
            t[4 * g + 1] = (byte)(3 * g + 1);
            t[4 * g + 2] = (byte)(3 * g);
            t[4 * g + 3] = (byte)(3 * g);
        }
        SpreadInput = Vector512.Create((ReadOnlySpan<byte>)t);

        // The four 6-bit fields of each dword, most significant first: bit offsets 18, 12, 6, 0 in the qword
        // for the low dword and 32 more for the high one.
        for (int q = 0; q < 8; q++)
        {
            t[8 * q] = 18; t[8 * q + 1] = 12; t[8 * q + 2] = 6; t[8 * q + 3] = 0;
            t[8 * q + 4] = 50; t[8 * q + 5] = 44; t[8 * q + 6] = 38; t[8 * q + 7] = 32;
        }
        ShiftControl = Vector512.Create((ReadOnlySpan<byte>)t);

        // After packing, dword g holds b0<<16 | b1<<8 | b2: output byte 3g+k is dword byte 2-k.
        t.Clear();
        for (int j = 0; j < 48; j++) t[j] = (byte)(4 * (j / 3) + 2 - j % 3);
        PackOutput = Vector512.Create((ReadOnlySpan<byte>)t);
    }

    /// <summary>Encodes whole blocks while 64 source bytes are readable; returns the bytes consumed (a multiple of 48).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Encode(ReadOnlySpan<byte> src, int srcSize, Span<byte> dest)
    {
        int i = 0, o = 0;
        ref byte s = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(src);
        ref byte d = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(dest);
        int limit = Math.Min(srcSize, src.Length) - 64;
        while (i <= limit && o + 64 <= dest.Length)
        {
            var v = Vector512.LoadUnsafe(ref s, (nuint)i);
            var spread = Avx512Vbmi.PermuteVar64x8(v, SpreadInput);
            var fields = Avx512Vbmi.MultiShift(ShiftControl, spread.AsUInt64());
            Avx512Vbmi.PermuteVar64x8(EncTable, fields).StoreUnsafe(ref d, (nuint)o);
            i += 48;
            o += 64;
        }
        return i;
    }

    /// <summary>
    /// Decodes whole 64-symbol blocks; returns the symbols consumed (a multiple of 64), or -1 when a
    /// block holds a byte outside the band.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Decode(ReadOnlySpan<byte> body, Span<byte> dest)
    {
        int i = 0, o = 0;
        ref byte s = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(body);
        ref byte d = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(dest);
        var low = Vector512.Create(ProtocolConstants.BandLow);
        var span = Vector512.Create((byte)64);
        var w1 = Vector512.Create((ushort)0x0140).AsSByte();   // s0*64 + s1 per byte pair
        var w2 = Vector512.Create(0x00011000).AsInt16();        // (s0s1)*4096 + s2s3 per word pair
        while (i + 64 <= body.Length && o + 64 <= dest.Length)
        {
            var v = Vector512.LoadUnsafe(ref s, (nuint)i) - low;
            if (Vector512.GreaterThanOrEqualAny(v, span)) return -1;
            var vals = Avx512Vbmi.PermuteVar64x8(DecTable, v);
            var pairs = Avx512BW.MultiplyAddAdjacent(vals, w1);
            var triples = Avx512BW.MultiplyAddAdjacent(pairs, w2);
            Avx512Vbmi.PermuteVar64x8(triples.AsByte(), PackOutput).StoreUnsafe(ref d, (nuint)o);
            i += 64;
            o += 48;
        }
        return i;
    }
}
