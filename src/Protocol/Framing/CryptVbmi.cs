using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Protocol.Framing;

/// <summary>
/// The frame encoding 48 bytes / 64 symbols at a time where the processor has a 64-entry byte lookup
/// (VBMI): the substitution table then fits one register and costs one instruction per 64 symbols.
/// A packet's last block is loaded and stored through byte masks, so the whole packet stays on this
/// path whatever its length; per call that is the cost that matters for the many small packets.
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

    /// <summary>
    /// Encodes all <paramref name="srcSize"/> bytes, the last group filled with zeros: whole blocks, then
    /// the rest as blocks whose loads and stores are masked to the bytes that exist. Returns the symbol
    /// count. The destination must hold the symbols (checked by the caller).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe int EncodeAll(ReadOnlySpan<byte> src, int srcSize, Span<byte> dest)
    {
        var spreadInput = SpreadInput; var shiftControl = ShiftControl; var encTable = EncTable;
        fixed (byte* s = src)
        fixed (byte* d = dest)
        {
            int i = 0, o = 0;
            for (int limit = srcSize - 64; i <= limit; i += 48, o += 64)
                EncodeBlock(Vector512.Load(s + i), spreadInput, shiftControl, encTable).Store(d + o);
            while (i < srcSize)
            {
                int n = Math.Min(srcSize - i, 48);
                int symbols = (n + 2) / 3 * 4;
                var v = Avx512BW.MaskLoad(s + i, Lanes(n), Vector512<byte>.Zero);
                Avx512BW.MaskStore(d + o, Lanes(symbols), EncodeBlock(v, spreadInput, shiftControl, encTable));
                i += n;
                o += symbols;
            }
            return o;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<byte> EncodeBlock(Vector512<byte> v, Vector512<byte> spreadInput, Vector512<byte> shiftControl, Vector512<byte> encTable)
    {
        var spread = Avx512Vbmi.PermuteVar64x8(v, spreadInput);
        var fields = Avx512Vbmi.MultiShift(shiftControl, spread.AsUInt64());
        return Avx512Vbmi.PermuteVar64x8(encTable, fields);
    }

    /// <summary>The first <paramref name="n"/> lanes (0..64) set.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<byte> Lanes(int n) => Vector512.LessThan(Vector512<byte>.Indices, Vector512.Create((byte)n));

    /// <summary>
    /// Decodes a whole body (a multiple of 4 symbols) into exactly its 3 × length / 4 bytes: whole
    /// blocks, then masked ones for the rest, with one check for bytes outside the band at the end.
    /// Returns the bytes written, or -1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe int DecodeAll(ReadOnlySpan<byte> body, Span<byte> dest)
    {
        int length = body.Length, outLen = length / 4 * 3;
        var low = Vector512.Create(ProtocolConstants.BandLow);
        var decTable = DecTable; var packOutput = PackOutput;
        var seen = Vector512<byte>.Zero;
        fixed (byte* s = body)
        fixed (byte* d = dest)
        {
            int i = 0, o = 0;
            // A whole block stores 64 bytes of which 48 are output: it must end inside the output.
            for (; i + 64 <= length && o + 64 <= outLen; i += 64, o += 48)
            {
                var v = Vector512.Load(s + i) - low;
                seen |= v;
                DecodeBlock(v, decTable, packOutput).Store(d + o);
            }
            while (i < length)
            {
                int n = Math.Min(length - i, 64);
                // Lanes past the body load as the band's first byte, a valid 0.
                var v = Avx512BW.MaskLoad(s + i, Lanes(n), low) - low;
                seen |= v;
                Avx512BW.MaskStore(d + o, Lanes(n / 4 * 3), DecodeBlock(v, decTable, packOutput));
                i += n;
                o += n / 4 * 3;
            }
        }
        return IsInBand(seen) ? outLen : -1;
    }

    /// <summary>A band byte minus the band's low end is 0..63; every other byte sets one of the top two bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsInBand(Vector512<byte> seen) => (seen & Vector512.Create((byte)0xC0)) == Vector512<byte>.Zero;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<byte> DecodeBlock(Vector512<byte> v, Vector512<byte> decTable, Vector512<byte> packOutput)
    {
        var vals = Avx512Vbmi.PermuteVar64x8(decTable, v);
        var pairs = Avx512BW.MultiplyAddAdjacent(vals, Vector512.Create((ushort)0x0140).AsSByte());   // s0*64 + s1 per byte pair
        var triples = Avx512BW.MultiplyAddAdjacent(pairs, Vector512.Create(0x00011000).AsInt16());    // (s0s1)*4096 + s2s3 per word pair
        return Avx512Vbmi.PermuteVar64x8(triples.AsByte(), packOutput);
    }
}
