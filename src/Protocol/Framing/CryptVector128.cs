using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Protocol.Framing;

/// <summary>
/// The frame encoding 12 bytes / 16 symbols at a time on 128-bit vectors. The 64-entry substitution table
/// is four 16-byte quarters, each looked up with one byte shuffle on the index moved down by 16 per
/// quarter. On x86 the shuffle (SSSE3) reads only the low four index bits and zeroes a byte whose index
/// has its top bit set, so quarter k is stored xor-ed with quarter k-1 and the partial lookups xor
/// together to the right entry. Elsewhere (Arm64 table lookups) an index past 15 gives zero and the
/// quarters simply or together.
/// </summary>
internal static class CryptVector128
{
    public static bool IsHardwareAccelerated => Ssse3.IsSupported || AdvSimd.Arm64.IsSupported;

    /// <summary>Tests run the portable forms on x86 too; they are what Arm64 runs.</summary>
    internal static bool ForcePortable;

    private static readonly Quarters EncShuffle, EncPortable, DecShuffle, DecPortable;

    static CryptVector128()
    {
        Span<byte> dec = stackalloc byte[64];
        for (int j = 0; j < 64; j++) dec[j] = Crypt.DeCryptTable[j + ProtocolConstants.BandLow];
        EncShuffle = Quarters.Chained(Crypt.EnCryptTable);
        EncPortable = Quarters.Plain(Crypt.EnCryptTable);
        DecShuffle = Quarters.Chained(dec);
        DecPortable = Quarters.Plain(dec);
    }

    /// <summary>
    /// Encodes whole groups while 16 source bytes are readable; returns the bytes consumed (a multiple of 12).
    /// </summary>
    public static int Encode(ReadOnlySpan<byte> src, int srcSize, Span<byte> dest) =>
        Ssse3.IsSupported && !ForcePortable
            ? Encode<ShuffleOps>(src, srcSize, dest, EncShuffle)
            : Encode<PortableOps>(src, srcSize, dest, EncPortable);

    /// <summary>
    /// Decodes whole 16-symbol blocks; returns the symbols consumed (a multiple of 16), or -1 when they hold
    /// a byte outside the band.
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> body, Span<byte> dest) =>
        Ssse3.IsSupported && !ForcePortable
            ? Decode<ShuffleOps>(body, dest, DecShuffle)
            : Decode<PortableOps>(body, dest, DecPortable);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Encode<T>(ReadOnlySpan<byte> src, int srcSize, Span<byte> dest, in Quarters table)
        where T : struct, IOps
    {
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref byte d = ref MemoryMarshal.GetReference(dest);
        // Each block consumes 12 bytes but loads 16, and stores 16 symbols.
        int consume = Math.Min(srcSize, src.Length) - 12;
        int load = src.Length - 16;
        int store = dest.Length - 16;
        Quarters t = table;
        int i = 0, o = 0;
        while (i <= consume && i <= load && o <= store)
        {
            var v = Vector128.LoadUnsafe(ref s, (nuint)i);
            T.Lookup(T.Split(v), t).StoreUnsafe(ref d, (nuint)o);
            i += 12;
            o += 16;
        }
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Decode<T>(ReadOnlySpan<byte> body, Span<byte> dest, in Quarters table)
        where T : struct, IOps
    {
        ref byte s = ref MemoryMarshal.GetReference(body);
        ref byte d = ref MemoryMarshal.GetReference(dest);
        int load = body.Length - 16;
        int store = dest.Length - 16;
        Quarters t = table;
        var low = Vector128.Create(ProtocolConstants.BandLow);
        // A band byte minus the band's low end is 0..63; every other byte sets one of the top two bits.
        var seen = Vector128<byte>.Zero;
        int i = 0, o = 0;
        while (i <= load && o <= store)
        {
            var v = Vector128.LoadUnsafe(ref s, (nuint)i) - low;
            seen |= v;
            T.Pack(T.Lookup(v, t)).StoreUnsafe(ref d, (nuint)o);
            i += 16;
            o += 12;
        }
        return (seen & Vector128.Create((byte)0xC0)) == Vector128<byte>.Zero ? i : -1;
    }

    /// <summary>A 64-entry byte table as four 16-byte quarters.</summary>
    internal readonly struct Quarters(Vector128<byte> q0, Vector128<byte> q1, Vector128<byte> q2, Vector128<byte> q3)
    {
        public readonly Vector128<byte> Q0 = q0, Q1 = q1, Q2 = q2, Q3 = q3;

        public static Quarters Plain(ReadOnlySpan<byte> t) =>
            new(Vector128.Create(t), Vector128.Create(t[16..]), Vector128.Create(t[32..]), Vector128.Create(t[48..]));

        public static Quarters Chained(ReadOnlySpan<byte> t)
        {
            var p = Plain(t);
            return new(p.Q0, p.Q1 ^ p.Q0, p.Q2 ^ p.Q1, p.Q3 ^ p.Q2);
        }
    }

    internal interface IOps
    {
        /// <summary>Each group's three bytes as its four 6-bit values, in dword lanes.</summary>
        static abstract Vector128<byte> Split(Vector128<byte> v);
        /// <summary>Entry v of the 64-entry table for each index byte 0..63 (anything for other bytes).</summary>
        static abstract Vector128<byte> Lookup(Vector128<byte> index, in Quarters table);
        /// <summary>Each dword lane's four 6-bit values as three bytes, packed into the low 12 bytes.</summary>
        static abstract Vector128<byte> Pack(Vector128<byte> values);
    }

    /// <summary>SSSE3: top-bit-zeroing shuffles, chained quarters, multiplies for the bit moves.</summary>
    internal struct ShuffleOps : IOps
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<byte> Split(Vector128<byte> v)
        {
            // Dword lane g gets b1 b0 b2 b1, so each 16-bit half holds two fields that a multiply moves
            // into their own bytes: s0 and s2 by a high multiply, s1 and s3 by a low one.
            var x = Ssse3.Shuffle(v, Vector128.Create((byte)1, 0, 2, 1, 4, 3, 5, 4, 7, 6, 8, 7, 10, 9, 11, 10)).AsUInt32();
            var hi = Sse2.MultiplyHigh((x & Vector128.Create(0x0FC0FC00u)).AsUInt16(), Vector128.Create(0x04000040u).AsUInt16());
            var lo = (x & Vector128.Create(0x003F03F0u)).AsUInt16() * Vector128.Create(0x01000010u).AsUInt16();
            return (hi | lo).AsByte();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<byte> Lookup(Vector128<byte> index, in Quarters table)
        {
            var step = Vector128.Create((byte)16);
            var r = Ssse3.Shuffle(table.Q0, index);
            index -= step;
            r ^= Ssse3.Shuffle(table.Q1, index);
            index -= step;
            r ^= Ssse3.Shuffle(table.Q2, index);
            index -= step;
            return r ^ Ssse3.Shuffle(table.Q3, index);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<byte> Pack(Vector128<byte> values)
        {
            var pairs = Ssse3.MultiplyAddAdjacent(values, Vector128.Create((ushort)0x0140).AsSByte());  // s0*64 + s1
            var triples = Sse2.MultiplyAddAdjacent(pairs, Vector128.Create(0x00011000).AsInt16());     // * 4096 + next
            return Ssse3.Shuffle(triples.AsByte(), Vector128.Create((byte)2, 1, 0, 6, 5, 4, 10, 9, 8, 14, 13, 12, 0x80, 0x80, 0x80, 0x80));
        }
    }

    /// <summary>The cross-platform forms: shuffles that give zero past index 15, shifts for the bit moves.</summary>
    internal struct PortableOps : IOps
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<byte> Split(Vector128<byte> v)
        {
            // With b1 b0 b2 b1 in a lane: s0 is bits 10..15, s1 bits 4..9, s2 bits 22..27, s3 bits 16..21.
            var x = Vector128.Shuffle(v, Vector128.Create((byte)1, 0, 2, 1, 4, 3, 5, 4, 7, 6, 8, 7, 10, 9, 11, 10)).AsUInt32();
            var r = ((x >> 10) & Vector128.Create(0x3Fu))
                    | ((x << 4) & Vector128.Create(0x3F00u))
                    | ((x >> 6) & Vector128.Create(0x3F0000u))
                    | ((x << 8) & Vector128.Create(0x3F000000u));
            return r.AsByte();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<byte> Lookup(Vector128<byte> index, in Quarters table)
        {
            var step = Vector128.Create((byte)16);
            var r = Vector128.Shuffle(table.Q0, index);
            index -= step;
            r |= Vector128.Shuffle(table.Q1, index);
            index -= step;
            r |= Vector128.Shuffle(table.Q2, index);
            index -= step;
            return r | Vector128.Shuffle(table.Q3, index);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector128<byte> Pack(Vector128<byte> values)
        {
            var u = values.AsUInt16();
            var pairs = ((u & Vector128.Create((ushort)0x3F)) << 6) | (u >> 8);                 // s0<<6 | s1
            var w = pairs.AsUInt32();
            var triples = ((w & Vector128.Create(0xFFFu)) << 12) | (w >> 16);                   // b0 b1 b2, high first
            return Vector128.Shuffle(triples.AsByte(), Vector128.Create((byte)2, 1, 0, 6, 5, 4, 10, 9, 8, 14, 13, 12, 0xFF, 0xFF, 0xFF, 0xFF));
        }
    }
}
