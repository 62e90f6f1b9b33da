/*
 * Checks the cipher that turns packet bytes into printable symbols and back: three bytes become
 * four symbols from the 64-value band 59 to 122, which leaves the frame delimiters "(" and ")"
 * free. The first class covers the tables, sizes, rejection and scrambling through the public
 * calls. The other two compare the vector code with the scalar code and with a plain reference
 * encoder. They do so by setting static switches on CryptVector and CryptVector128, so each such
 * test has to put the switches back in a finally block before another test runs.
 */
namespace Client.Tests.Net;

public class CryptTests : ClientTest
{
    [Fact]
    public void TablesArePermutationOfTheBand()
    {
        // The set drops duplicates, so 64 entries within 59 to 122 (122 - 59 + 1 = 64) mean that
        // each band value occurs exactly once.
        var seen = new HashSet<byte>(Crypt.EnCryptTable);
        Assert.Equal(64, seen.Count);
        Assert.All(Crypt.EnCryptTable, b => Assert.InRange(b, (byte)59, (byte)122));
        for (int v = 0; v < 64; v++) Assert.Equal(v, Crypt.DeCryptTable[Crypt.EnCryptTable[v]]);
    }

    /// <summary>
    /// Symbols are the packet length rounded up to whole groups of three, times four: 16 bytes need
    /// 6 groups, so 24 symbols. An empty packet gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 8)]
    [InlineData(12, 16)]
    [InlineData(16, 24)]
    [InlineData(7680, 10240)]
    public void EncodesToWholeGroupsAndRoundTrips(int n, int symbols)
    {
        var rnd = new Random(n);
        var src = new byte[n + 3];
        rnd.NextBytes(src.AsSpan(0, n));
        // Copied before encoding, so the comparison below does not depend on what the call leaves
        // in src.
        var orig = src[..n];
        var dest = new byte[symbols + 1];
        Assert.Equal(symbols, Crypt.EnCryption(src, dest, 0, n));
        Assert.All(dest[..symbols], b => Assert.InRange(b, (byte)59, (byte)122));

        var back = new byte[symbols / 4 * 3];
        // Decoding cannot tell how long the packet was and returns whole groups: 16 bytes come
        // back as 18, the last two of them zero fill.
        Assert.Equal(symbols / 4 * 3, Crypt.DeCryption(dest, back, 0, symbols));
        Assert.Equal(orig, back[..n]);
        Assert.All(back[n..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void InvalidBodiesDecodeToMinusOne()
    {
        var dest = new byte[16];
        var five = new byte[] { 60, 60, 60, 60, 60 };
        // Five symbols are not a multiple of four, so the body is refused although each byte is in
        // the band.
        Assert.Equal(-1, Crypt.DeCryption(five, dest, 0, 5));
        // 58 and 123 lie just past either end of the band, 40 and 41 are the delimiters, and 200
        // has its top bit set.
        foreach (byte bad in new byte[] { 58, 123, 40, 41, 200 })
            Assert.Equal(-1, Crypt.DeCryption(new byte[] { 60, bad, 60, 60 }, dest, 0, 4));
        // every band byte decodes
        var all = Enumerable.Range(59, 64).Select(i => (byte)i).ToArray();
        Assert.Equal(48, Crypt.DeCryption(all, new byte[48], 0, 64));
    }

    [Fact]
    public void ScrambleNeverMakesADelimiterAndUnscrambleUndoesIt()
    {
        // Runs through the whole band, because a scrambled symbol equal to a delimiter would make
        // the receiver cut the frame in the wrong place.
        for (int b = 59; b <= 122; b++)
        {
            var body = new byte[8];
            Array.Fill(body, (byte)b);
            Crypt.Scramble(body);
            Assert.DoesNotContain((byte)'(', body);
            Assert.DoesNotContain((byte)')', body);
            Crypt.Unscramble(body);
            Assert.All(body, x => Assert.Equal(b, x));
        }
        // a short body only gets the first byte changed
        var shortBody = new byte[] { 60, 60, 60 };
        Crypt.Scramble(shortBody);
        Assert.Equal(new byte[] { 60 ^ ProtocolConstants.ScrambleXor, 60, 60 }, shortBody);
    }
}

/// <summary>
/// CryptVector.Enabled is static, so this class sits in the collection that does not run in
/// parallel with other tests; a change made here would otherwise switch the path under them.
/// </summary>
[Collection("Net")]
public class CryptVectorTests : ClientTest
{
    [SkippableFact]
    public void VectorPathMatchesTheScalarOne()
    {
        Skip.IfNot(CryptVector.IsSupported, "no 64-entry byte lookup on this processor");
        var rnd = new Random(7);
        foreach (int n in Enumerable.Range(0, 200).Concat([255, 256, 1000, 7680]))
        {
            var src = new byte[n + 3];
            rnd.NextBytes(src.AsSpan(0, n));
            // Rounds up to whole groups by integer division: for n = 16, 18 / 3 * 4 = 24.
            int symbols = (n + 2) / 3 * 4;
            var fast = new byte[symbols + 1];
            var slow = new byte[symbols + 1];
            Assert.Equal(symbols, Crypt.EnCryption(src.AsSpan(0, n), n, fast));
            CryptVector.Enabled = false;
            try
            {
                Crypt.EnCryption(src.AsSpan(0, n), n, slow);
                // Compares the spare last byte as well, so a path that wrote one symbol too many
                // would show up here.
                Assert.Equal(slow, fast);
                var backSlow = new byte[symbols / 4 * 3];
                Assert.Equal(symbols / 4 * 3, Crypt.DeCryption(slow.AsSpan(0, symbols), backSlow));
                // Switched back on before the second decode; without this both decodes would take
                // the scalar path and the comparison would prove nothing.
                CryptVector.Enabled = true;
                var backFast = new byte[symbols / 4 * 3];
                Assert.Equal(symbols / 4 * 3, Crypt.DeCryption(fast.AsSpan(0, symbols), backFast));
                Assert.Equal(backSlow, backFast);
                Assert.Equal(src[..n], backFast[..n]);
                // Reached from n = 46 on, where 48 / 3 * 4 = 64 symbols. The damaged position is
                // random but repeatable, since the generator has a fixed seed.
                if (symbols >= 64)
                {
                    fast[rnd.Next(symbols)] = (byte)(rnd.Next(2) == 0 ? 58 : 123); // just outside the band
                    Assert.Equal(-1, Crypt.DeCryption(fast.AsSpan(0, symbols), backFast));
                }
            }
            finally { CryptVector.Enabled = true; }
        }
    }
}

[Collection("Net")]
public class CryptPathTests : ClientTest
{
    /// <summary>Every path this processor runs, plus the portable 128-bit forms that Arm64 runs.</summary>
    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        foreach (var p in new[] { CryptPath.Scalar, CryptPath.Vector128, CryptPath.Avx2, CryptPath.Avx512Vbmi })
            if (CryptVector.IsAvailable(p)) data.Add(p.ToString());
        // Not a CryptPath name, so it cannot go through Enum.Parse; Run maps it to Vector128 with
        // ForcePortable set.
        if (CryptVector.IsAvailable(CryptPath.Vector128)) data.Add("Portable128");
        return data;
    }

    /// <summary>
    /// Forces one path for the duration of the body and returns both static switches to their
    /// defaults even when an assertion throws, so a failure does not leak into the next test.
    /// </summary>
    private static void Run(string path, Action body)
    {
        bool portable = path == "Portable128";
        CryptVector.Forced = portable ? CryptPath.Vector128 : Enum.Parse<CryptPath>(path);
        CryptVector128.ForcePortable = portable;
        try { body(); }
        finally { CryptVector.Forced = CryptPath.Auto; CryptVector128.ForcePortable = false; }
    }

    /// <summary>The encoding as written out: zero-filled groups, Base64 bit order, then the table.</summary>
    private static byte[] Reference(byte[] packet)
    {
        int groups = (packet.Length + 2) / 3;
        // The new array is zeroed, which supplies the fill for an incomplete last group: 100 bytes
        // are padded to 102 and give 136 symbols.
        var padded = new byte[groups * 3];
        packet.CopyTo(padded, 0);
        var symbols = new byte[groups * 4];
        var values = new byte[4];
        for (int g = 0; g < groups; g++)
        {
            Crypt.Encoding4(padded, 3 * g, values, 0);
            for (int k = 0; k < 4; k++) symbols[4 * g + k] = Crypt.EnCryptTable[values[k]];
        }
        return symbols;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void EveryPathMatchesTheReferenceByteForByte(string path) => Run(path, () =>
    {
        var rnd = new Random(11);
        for (int n = 0; n <= 300; n++)
        {
            var packet = new byte[n];
            rnd.NextBytes(packet);
            var expected = Reference(packet);

            // Exact-size spans: a vector load or store past either end would throw or show here.
            var symbols = new byte[expected.Length];
            Assert.Equal(expected.Length, Crypt.EnCryption(packet, n, symbols));
            Assert.Equal(expected, symbols);

            // Decoding writes exactly its output and nothing behind it, even with room to spare.
            var back = new byte[expected.Length / 4 * 3 + 40];
            // A nonzero marker, so that untouched bytes can be told from the zero fill the decoder
            // writes. For n = 100, bytes 100 and 101 must be 0 and those from 102 on still 0xAA.
            Array.Fill(back, (byte)0xAA);
            Assert.Equal(expected.Length / 4 * 3, Crypt.DeCryption(symbols, back));
            Assert.Equal(packet, back[..n]);
            Assert.All(back[n..(expected.Length / 4 * 3)], b => Assert.Equal(0, b));
            Assert.All(back[(expected.Length / 4 * 3)..], b => Assert.Equal(0xAA, b));
        }
    });

    [Theory]
    [MemberData(nameof(Paths))]
    public void EveryPathRejectsAByteOutsideTheBandAnywhere(string path) => Run(path, () =>
    {
        // 136 symbols: whole blocks of every width, then a scalar tail.
        var packet = new byte[100];
        new Random(5).NextBytes(packet);
        var symbols = Reference(packet);
        byte[] outside = [0, 40, 41, 58, 123, 127, 128, 186, 255];
        var dest = new byte[symbols.Length];
        for (int at = 0; at < symbols.Length; at++)
        {
            // A fresh copy each round keeps exactly one bad byte in the body and leaves symbols
            // intact for the valid decode at the end.
            var body = (byte[])symbols.Clone();
            body[at] = outside[at % outside.Length];
            Assert.Equal(-1, Crypt.DeCryption(body, dest));
        }
        Assert.Equal(102, Crypt.DeCryption(symbols, dest));
    });

    [Fact]
    public void ForcingAPathTheProcessorLacksIsRefused()
    {
        // The undefined value 99 gives the loop something to refuse even on a processor that has
        // all the paths.
        foreach (var p in Enum.GetValues<CryptPath>().Where(p => !CryptVector.IsAvailable(p)).Append((CryptPath)99))
            Assert.Throws<NotSupportedException>(() => CryptVector.Forced = p);
        // A refused assignment must leave the automatic choice in force.
        Assert.Equal(CryptVector.Best, CryptVector.Active);
    }
}
