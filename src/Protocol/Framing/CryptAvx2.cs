using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Protocol.Framing;

/// <summary>
/// The frame encoding 24 bytes / 32 symbols at a time with AVX2: the 128-bit method of
/// <see cref="CryptVector128"/> on both halves of a 256-bit register (AVX2 shuffles stay within a half),
/// each half holding 12 source bytes or 16 symbols.
/// </summary>
internal static class CryptAvx2
{
    private static readonly Vector256<byte> Enc0, Enc1, Enc2, Enc3, Dec0, Dec1, Dec2, Dec3;

    static CryptAvx2()
    {
        Span<byte> dec = stackalloc byte[64];
        for (int j = 0; j < 64; j++) dec[j] = Crypt.DeCryptTable[j + ProtocolConstants.BandLow];
        (Enc0, Enc1, Enc2, Enc3) = Chained(Crypt.EnCryptTable);
        (Dec0, Dec1, Dec2, Dec3) = Chained(dec);
    }

    /// <summary>Quarter k of the table xor-ed with quarter k-1, in both halves (see <see cref="CryptVector128"/>).</summary>
    private static (Vector256<byte>, Vector256<byte>, Vector256<byte>, Vector256<byte>) Chained(ReadOnlySpan<byte> t)
    {
        var q = CryptVector128.Quarters.Chained(t);
        return (Vector256.Create(q.Q0, q.Q0), Vector256.Create(q.Q1, q.Q1), Vector256.Create(q.Q2, q.Q2), Vector256.Create(q.Q3, q.Q3));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<byte> Lookup(Vector256<byte> index, Vector256<byte> q0, Vector256<byte> q1, Vector256<byte> q2, Vector256<byte> q3)
    {
        var step = Vector256.Create((byte)16);
        var r = Avx2.Shuffle(q0, index);
        index -= step;
        r ^= Avx2.Shuffle(q1, index);
        index -= step;
        r ^= Avx2.Shuffle(q2, index);
        index -= step;
        return r ^ Avx2.Shuffle(q3, index);
    }

    /// <summary>
    /// Encodes every whole group: blocks of 24 bytes, each read exactly (16 bytes at i and 16 at i + 8),
    /// and for the last whole groups one block moved back to end on them, re-encoding a few groups to
    /// the same symbols, so no short tail falls through to slower paths. Returns the bytes consumed (a
    /// multiple of 3; at most 2 bytes are left for the caller's zero-filled last group). Needs 24
    /// source bytes; the destination must hold the symbols.
    /// </summary>
    // Inlined into the encoder: for a short packet the call and its set-up cost about as much as the blocks.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int EncodeBlocks(ReadOnlySpan<byte> src, int srcSize, Span<byte> dest)
    {
        srcSize = Math.Min(srcSize, src.Length);
        if (srcSize < 24) return 0;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte d = ref MemoryMarshal.GetReference(dest);
        var q0 = Enc0; var q1 = Enc1; var q2 = Enc2; var q3 = Enc3;
        int i = 0;
        for (int limit = srcSize - 24; i <= limit; i += 24)
            EncodeBlock(ref s, i, q0, q1, q2, q3).StoreUnsafe(ref d, (nuint)(i / 3 * 4));
        int whole = srcSize - srcSize % 3;
        if (i < whole)
        {
            int j = whole - 24;
            EncodeBlock(ref s, j, q0, q1, q2, q3).StoreUnsafe(ref d, (nuint)(j / 3 * 4));
        }
        return whole;
    }

    /// <summary>The 24 bytes at <paramref name="at"/> to their 32 symbols: 12 bytes in each half.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<byte> EncodeBlock(ref byte s, int at,
        Vector256<byte> q0, Vector256<byte> q1, Vector256<byte> q2, Vector256<byte> q3)
    {
        // The upper half is loaded from 8, so its groups sit 4 bytes further in.
        var spread = Vector256.Create((byte)1, 0, 2, 1, 4, 3, 5, 4, 7, 6, 8, 7, 10, 9, 11, 10,
                                      5, 4, 6, 5, 8, 7, 9, 8, 11, 10, 12, 11, 14, 13, 15, 14);
        var v = Vector256.Create(Vector128.LoadUnsafe(ref s, (nuint)at), Vector128.LoadUnsafe(ref s, (nuint)(at + 8)));
        var x = Avx2.Shuffle(v, spread).AsUInt32();
        var hi = Avx2.MultiplyHigh((x & Vector256.Create(0x0FC0FC00u)).AsUInt16(), Vector256.Create(0x04000040u).AsUInt16());
        var lo = Avx2.MultiplyLow((x & Vector256.Create(0x003F03F0u)).AsUInt16(), Vector256.Create(0x01000010u).AsUInt16());
        return Lookup((hi | lo).AsByte(), q0, q1, q2, q3);
    }

    /// <summary>
    /// Decodes whole 32-symbol blocks; returns the symbols consumed (a multiple of 32), or -1 when they hold
    /// a byte outside the band. Each block stores 32 bytes of which 24 are output.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Decode(ReadOnlySpan<byte> body, Span<byte> dest)
    {
        ref byte s = ref MemoryMarshal.GetReference(body);
        ref byte d = ref MemoryMarshal.GetReference(dest);
        int load = body.Length - 32;
        int store = dest.Length - 32;
        var q0 = Dec0; var q1 = Dec1; var q2 = Dec2; var q3 = Dec3;
        var low = Vector256.Create(ProtocolConstants.BandLow);
        var w1 = Vector256.Create((ushort)0x0140).AsSByte();
        var w2 = Vector256.Create(0x00011000).AsInt16();
        var pack = Vector256.Create((byte)2, 1, 0, 6, 5, 4, 10, 9, 8, 14, 13, 12, 0x80, 0x80, 0x80, 0x80,
                                    2, 1, 0, 6, 5, 4, 10, 9, 8, 14, 13, 12, 0x80, 0x80, 0x80, 0x80);
        var join = Vector256.Create(0, 1, 2, 4, 5, 6, 7, 7);
        var seen = Vector256<byte>.Zero;
        int i = 0, o = 0;
        while (i <= load && o <= store)
        {
            var v = Vector256.LoadUnsafe(ref s, (nuint)i) - low;
            seen |= v;
            var vals = Lookup(v, q0, q1, q2, q3);
            var triples = Avx2.MultiplyAddAdjacent(Avx2.MultiplyAddAdjacent(vals, w1), w2);
            var packed = Avx2.Shuffle(triples.AsByte(), pack);
            Avx2.PermuteVar8x32(packed.AsInt32(), join).AsByte().StoreUnsafe(ref d, (nuint)o);
            i += 32;
            o += 24;
        }
        return (seen & Vector256.Create((byte)0xC0)) == Vector256<byte>.Zero ? i : -1;
    }
}
