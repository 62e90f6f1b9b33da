using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Protocol.Framing;

/// <summary>
/// The frame encoding: every 3 packet bytes become 4 symbols from a 64-byte printable band, through a
/// substitution table drawn once from a fixed generator. Neither frame delimiter lies in the band.
/// </summary>
public static class Crypt
{
    public static readonly byte[] EnCryptTable = new byte[64];
    public static readonly byte[] DeCryptTable = new byte[123];
    /// <summary>Symbol byte -> 6-bit value, or 0xFF outside the band; covers all 256 byte values.</summary>
    private static readonly byte[] Lookup = new byte[256];
    /// <summary>12 bits -> their two symbols, the first in the low byte.</summary>
    private static readonly ushort[] SymbolPairs = new ushort[4096];
    /// <summary>
    /// Four 256-entry tables, one per symbol position in a group: the symbol's 6 bits already at their
    /// place in the group's three little-endian output bytes, or bit 24 for a byte outside the band.
    /// </summary>
    private static readonly uint[] SymbolWords = new uint[1024];
    public static int CurrentRandom;

    static Crypt()
    {
        Span<byte> left = stackalloc byte[64];
        for (int i = 0; i < 64; i++) left[i] = (byte)i;
        int count = 64;
        CurrentRandom = ProtocolConstants.TableSeed;
        for (int v = 0; v < 64; v++)
        {
            int idx = UniformRandom(count);
            byte value = left[idx];
            for (int j = idx; j < count - 1; j++) left[j] = left[j + 1];
            count--;
            EnCryptTable[v] = (byte)(value + ProtocolConstants.BandLow);
            DeCryptTable[EnCryptTable[v]] = (byte)v;
        }
        Array.Fill(Lookup, (byte)0xFF);
        for (int b = ProtocolConstants.BandLow; b <= ProtocolConstants.BandHigh; b++) Lookup[b] = DeCryptTable[b];
        for (int x = 0; x < 4096; x++) SymbolPairs[x] = (ushort)(EnCryptTable[x >> 6] | EnCryptTable[x & 63] << 8);
        for (int c = 0; c < 256; c++)
        {
            uint v = Lookup[c];
            bool bad = v > 63;
            // Output byte 0 = s0<<2 | s1>>4, byte 1 = s1<<4 | s2>>2, byte 2 = s2<<6 | s3.
            SymbolWords[c] = bad ? 1u << 24 : v << 2;
            SymbolWords[256 + c] = bad ? 1u << 24 : v >> 4 | (v & 15) << 12;
            SymbolWords[512 + c] = bad ? 1u << 24 : (v >> 2) << 8 | (v & 3) << 22;
            SymbolWords[768 + c] = bad ? 1u << 24 : v << 16;
        }
    }

    /// <summary>The next draw of the table generator: the new state modulo aMax, or the state when aMax is 0.</summary>
    public static int UniformRandom(int aMax)
    {
        long next = ((long)CurrentRandom * ProtocolConstants.TableMultiplier + ProtocolConstants.TableIncrement)
                    % ProtocolConstants.TableModulus;
        CurrentRandom = (int)next;
        return aMax == 0 ? CurrentRandom : CurrentRandom % aMax;
    }

    /// <summary>Three bytes to four 6-bit values (before the table).</summary>
    public static void Encoding4(byte[] sour, int sIndex, byte[] dest, int dIndex)
    {
        byte b0 = sour[sIndex], b1 = sour[sIndex + 1], b2 = sour[sIndex + 2];
        dest[dIndex] = (byte)(b0 >> 2);
        dest[dIndex + 1] = (byte)(((b0 << 4) & 63) | (b1 >> 4));
        dest[dIndex + 2] = (byte)(((b1 << 2) & 63) | (b2 >> 6));
        dest[dIndex + 3] = (byte)(b2 & 63);
    }

    /// <summary>Four 6-bit values to three bytes.</summary>
    public static void Decoding3(byte[] sour, int sIndex, byte[] dest, int dIndex)
    {
        int s0 = sour[sIndex], s1 = sour[sIndex + 1], s2 = sour[sIndex + 2], s3 = sour[sIndex + 3];
        dest[dIndex] = (byte)((s0 << 2) | (s1 >> 4));
        dest[dIndex + 1] = (byte)((s1 << 4) | (s2 >> 2));
        dest[dIndex + 2] = (byte)((s2 << 6) | s3);
    }

    /// <summary>
    /// Encodes <paramref name="sourSize"/> bytes of <paramref name="sour"/> as symbols at dest[destIndex].
    /// The source needs three spare bytes behind the packet (zeroed here to fill the last group) and the
    /// destination room for the symbols and a trailing zero. Returns the symbol count.
    /// </summary>
    public static int EnCryption(byte[] sour, byte[] dest, int destIndex, int sourSize)
    {
        sour[sourSize] = 0; sour[sourSize + 1] = 0; sour[sourSize + 2] = 0;
        return EnCryption(sour.AsSpan(0, sourSize + 3), sourSize, dest.AsSpan(destIndex));
    }

    /// <summary>
    /// Span form of the encoder: the first <paramref name="sourSize"/> bytes of <paramref name="sour"/>,
    /// the last group filled with zeros. <paramref name="dest"/> takes the symbols and, when there is room,
    /// a trailing zero.
    /// </summary>
    public static int EnCryption(ReadOnlySpan<byte> sour, int sourSize, Span<byte> dest)
    {
        int groups = (sourSize + 2) / 3;
        if ((uint)sourSize > (uint)sour.Length) throw new ArgumentOutOfRangeException(nameof(sourSize));
        if (dest.Length < groups * 4) throw new ArgumentException("The destination is too short for the symbols.", nameof(dest));
        // The 512-bit path takes a packet whole, its last block masked; the 256-bit one leaves its tail to
        // the scalar loops below; the others go through the vector dispatch.
        var path = CryptVector.Active;
        if (path == CryptPath.Avx512Vbmi && sourSize > 0)
        {
            int n = CryptVbmi.EncodeAll(sour, sourSize, dest);
            if (n < dest.Length) dest[n] = 0;
            return n;
        }
        int i = 0;
        if (path == CryptPath.Avx2) i = CryptAvx2.EncodeBlocks(sour, sourSize, dest);
        else if (sourSize >= 16 && CryptVector.IsSupported) i = CryptVector.Encode(sour, sourSize, dest);
        int o = i / 3 * 4;
        ref byte s = ref MemoryMarshal.GetReference(sour);
        ref byte d = ref MemoryMarshal.GetReference(dest);
        ref ushort pairs = ref MemoryMarshal.GetArrayDataReference(SymbolPairs);
        // Two groups per step from one 8-byte load while the load stays inside the source.
        for (int end = Math.Min(sourSize - 6, sour.Length - 8); i <= end; i += 6, o += 8)
        {
            ulong x = ReadBigEndian(ref Unsafe.Add(ref s, i));
            ulong w = Unsafe.Add(ref pairs, (nuint)(x >> 52))
                      | (ulong)Unsafe.Add(ref pairs, (nuint)(x >> 40) & 0xFFF) << 16
                      | (ulong)Unsafe.Add(ref pairs, (nuint)(x >> 28) & 0xFFF) << 32
                      | (ulong)Unsafe.Add(ref pairs, (nuint)(x >> 16) & 0xFFF) << 48;
            WriteLittleEndian(ref Unsafe.Add(ref d, o), w);
        }
        for (; i <= sourSize - 3; i += 3, o += 4)
        {
            uint x = (uint)Unsafe.Add(ref s, i) << 16 | (uint)Unsafe.Add(ref s, i + 1) << 8 | Unsafe.Add(ref s, i + 2);
            WriteLittleEndian(ref Unsafe.Add(ref d, o), Unsafe.Add(ref pairs, x >> 12) | (uint)Unsafe.Add(ref pairs, x & 0xFFF) << 16);
        }
        if (i < sourSize)
        {
            uint x = (uint)sour[i] << 16 | (i + 1 < sourSize ? (uint)sour[i + 1] << 8 : 0);
            WriteLittleEndian(ref Unsafe.Add(ref d, o), Unsafe.Add(ref pairs, x >> 12) | (uint)Unsafe.Add(ref pairs, x & 0xFFF) << 16);
            o += 4;
        }
        if (o < dest.Length) dest[o] = 0;
        return o;
    }

    /// <summary>
    /// Decodes a body of <paramref name="sourSize"/> symbols at sour[sourIndex] into dest[0..]. Returns
    /// 3 × sourSize / 4 (including the zero fill of the last group), or -1 for a length that is not a
    /// multiple of 4 or any byte outside the band.
    /// </summary>
    public static int DeCryption(byte[] sour, byte[] dest, int sourIndex, int sourSize)
    {
        if (sourSize < 0 || (sourSize & 3) != 0) return -1;
        return DeCryption(sour.AsSpan(sourIndex, sourSize), dest);
    }

    public static int DeCryption(ReadOnlySpan<byte> body, Span<byte> dest)
    {
        int sourSize = body.Length;
        if ((sourSize & 3) != 0) return -1;
        if (sourSize < 4) return 0;
        int outLen = sourSize / 4 * 3;
        if (dest.Length < outLen) return -1;
        // The vector paths store whole registers: keep their spare bytes off whatever follows the output.
        dest = dest[..outLen];
        if (CryptVector.Active == CryptPath.Avx512Vbmi) return CryptVbmi.DecodeAll(body, dest);
        int i = 0;
        if (sourSize >= 16 && CryptVector.IsSupported)
        {
            i = CryptVector.Decode(body, dest);
            if (i < 0) return -1;
        }
        int o = i / 4 * 3;
        ref byte s = ref MemoryMarshal.GetReference(body);
        ref byte d = ref MemoryMarshal.GetReference(dest);
        ref uint words = ref MemoryMarshal.GetArrayDataReference(SymbolWords);
        uint seen = 0;
        // Every group but the last stores a whole word: its spare top byte is overwritten by the next group.
        int last = sourSize - 4;
        for (; i < last; i += 4, o += 3)
        {
            uint w = Word(ref words, ref Unsafe.Add(ref s, i));
            seen |= w;
            WriteLittleEndian(ref Unsafe.Add(ref d, o), w);
        }
        if (i == last)
        {
            uint w = Word(ref words, ref Unsafe.Add(ref s, i));
            seen |= w;
            dest[o] = (byte)w;
            dest[o + 1] = (byte)(w >> 8);
            dest[o + 2] = (byte)(w >> 16);
        }
        return seen > 0xFFFFFF ? -1 : outLen;
    }

    /// <summary>The three decoded bytes of the four symbols at <paramref name="g"/>, first in the low byte; a bad symbol sets bit 24.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Word(ref uint words, ref byte g) =>
        Unsafe.Add(ref words, g)
        | Unsafe.Add(ref words, 256 + Unsafe.Add(ref g, 1))
        | Unsafe.Add(ref words, 512 + Unsafe.Add(ref g, 2))
        | Unsafe.Add(ref words, 768 + Unsafe.Add(ref g, 3));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ReadBigEndian(ref byte s)
    {
        ulong x = Unsafe.ReadUnaligned<ulong>(ref s);
        return BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(x) : x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteLittleEndian(ref byte d, ulong value) =>
        Unsafe.WriteUnaligned(ref d, BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteLittleEndian(ref byte d, uint value) =>
        Unsafe.WriteUnaligned(ref d, BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    /// <summary>As <see cref="DeCryption(byte[], byte[], int, int)"/>, logging the index of a bad symbol.</summary>
    public static int ABDeCryption(byte[] sour, byte[] dest, int sourIndex, int sourSize)
    {
        int r = DeCryption(sour, dest, sourIndex, sourSize);
        if (r < 0 && (sourSize & 3) == 0)
        {
            for (int i = 0; i < sourSize; i++)
                if (Lookup[sour[sourIndex + i]] > 63) { Log.Debug(string.Format("i: {0}", i)); break; }
        }
        return r;
    }

    /// <summary>The receiver's unscrambling of a server frame body, in place.</summary>
    public static void Unscramble(Span<byte> body)
    {
        if (body.Length > 0) body[0] ^= ProtocolConstants.ScrambleXor;
        if (body.Length >= 8) body[7] = (byte)(body[7] + ProtocolConstants.ScrambleAdd);
    }

    /// <summary>The server's half: the inverse of <see cref="Unscramble"/>.</summary>
    public static void Scramble(Span<byte> body)
    {
        if (body.Length > 0) body[0] ^= ProtocolConstants.ScrambleXor;
        if (body.Length >= 8) body[7] = (byte)(body[7] - ProtocolConstants.ScrambleAdd);
    }
}
