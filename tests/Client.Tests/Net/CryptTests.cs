/*
 * Pins down the cipher's basic contract through its array overloads: the symbol tables, group
 * padding, refusal of malformed bodies, and scrambling. Encoding turns each started group of three
 * bytes into four symbols from the band 59 to 122, and decoding returns whole groups, so the
 * caller has to know the real length.
 */
namespace Client.Tests.Net;

public class CryptTests : ClientTest
{
    [Fact]
    public void TablesArePermutationOfTheBand()
    {
        // The band has exactly 64 values, so 64 distinct entries within it must use each one once;
        // the loop then checks that the decode table inverts the encode table.
        var seen = new HashSet<byte>(Crypt.EnCryptTable);
        Assert.Equal(64, seen.Count);
        Assert.All(Crypt.EnCryptTable, b => Assert.InRange(b, (byte)59, (byte)122));
        for (int v = 0; v < 64; v++) Assert.Equal(v, Crypt.DeCryptTable[Crypt.EnCryptTable[v]]);
    }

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
        // The spare bytes stay zero, so the last group lies inside the array: for n = 16 it covers
        // bytes 15 to 17.
        var src = new byte[n + 3];
        rnd.NextBytes(src.AsSpan(0, n));
        var orig = src[..n];
        var dest = new byte[symbols + 1];
        Assert.Equal(symbols, Crypt.EnCryption(src, dest, 0, n));
        Assert.All(dest[..symbols], b => Assert.InRange(b, (byte)59, (byte)122));

        var back = new byte[symbols / 4 * 3];
        // For n = 16, 24 symbols decode to 18 bytes, of which the last two are padding and must be
        // zero.
        Assert.Equal(symbols / 4 * 3, Crypt.DeCryption(dest, back, 0, symbols));
        Assert.Equal(orig, back[..n]);
        Assert.All(back[n..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void InvalidBodiesDecodeToMinusOne()
    {
        var dest = new byte[16];
        // These bytes are all in the band, so only the length, not a multiple of four, can cause
        // the refusal.
        var five = new byte[] { 60, 60, 60, 60, 60 };
        Assert.Equal(-1, Crypt.DeCryption(five, dest, 0, 5));
        foreach (byte bad in new byte[] { 58, 123, 40, 41, 200 })
            Assert.Equal(-1, Crypt.DeCryption(new byte[] { 60, bad, 60, 60 }, dest, 0, 4));
        // every band byte decodes
        var all = Enumerable.Range(59, 64).Select(i => (byte)i).ToArray();
        Assert.Equal(48, Crypt.DeCryption(all, new byte[48], 0, 64));
    }

    [Fact]
    public void ScrambleNeverMakesADelimiterAndUnscrambleUndoesIt()
    {
        // Filling the body with one value puts each band byte at each of the eight positions, so a
        // delimiter produced at any of them would show.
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
