using Engine.Core;

namespace Client.Net;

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

    /// <summary>Span form of the encoder; <paramref name="sour"/> must hold sourSize rounded up to whole groups.</summary>
    public static int EnCryption(ReadOnlySpan<byte> sour, int sourSize, Span<byte> dest)
    {
        int groups = (sourSize + 2) / 3;
        var table = EnCryptTable;
        int full = sourSize / 3;
        int o = 0, i = 0;
        if (CryptVector.IsSupported && sourSize >= 64)
        {
            i = CryptVector.Encode(sour, sourSize, dest);
            o = i / 3 * 4;
        }
        for (int g = i / 3; g < full; g++, i += 3, o += 4)
        {
            int b0 = sour[i], b1 = sour[i + 1], b2 = sour[i + 2];
            dest[o] = table[b0 >> 2];
            dest[o + 1] = table[((b0 << 4) & 63) | (b1 >> 4)];
            dest[o + 2] = table[((b1 << 2) & 63) | (b2 >> 6)];
            dest[o + 3] = table[b2 & 63];
        }
        if (groups > full)
        {
            int rest = sourSize - i;
            int b0 = sour[i], b1 = rest > 1 ? sour[i + 1] : 0;
            dest[o] = table[b0 >> 2];
            dest[o + 1] = table[((b0 << 4) & 63) | (b1 >> 4)];
            dest[o + 2] = table[(b1 << 2) & 63];
            dest[o + 3] = table[0];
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
        var lut = Lookup;
        int o = 0, start = 0;
        if (CryptVector.IsSupported && sourSize >= 64)
        {
            start = CryptVector.Decode(body, dest);
            if (start < 0) return -1;
            o = start / 4 * 3;
        }
        for (int i = start; i < sourSize; i += 4, o += 3)
        {
            int s0 = lut[body[i]], s1 = lut[body[i + 1]], s2 = lut[body[i + 2]], s3 = lut[body[i + 3]];
            if ((s0 | s1 | s2 | s3) > 63) return -1;
            dest[o] = (byte)((s0 << 2) | (s1 >> 4));
            dest[o + 1] = (byte)((s1 << 4) | (s2 >> 2));
            dest[o + 2] = (byte)((s2 << 6) | s3);
        }
        return outLen;
    }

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
