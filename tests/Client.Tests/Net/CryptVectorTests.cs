/*
 * Compares the vector cipher with the scalar one by switching the static CryptVector.Enabled off
 * and on around the same input. Each round encodes on both paths, decodes on both, then damages
 * one symbol. The finally block switches the vector path back on, since later rounds and other
 * tests share the flag.
 */
namespace Client.Tests.Net;

[Collection("Net")]
public class CryptVectorTests : ClientTest
{
    [SkippableFact]
    public void VectorPathMatchesTheScalarOne()
    {
        Skip.IfNot(CryptVector.IsSupported, "no 64-entry byte lookup on this processor");
        var rnd = new Random(7);
        // Small lengths meet each tail size; the larger ones run long stretches of whole blocks.
        foreach (int n in Enumerable.Range(0, 200).Concat([255, 256, 1000, 7680]))
        {
            var src = new byte[n + 3];
            rnd.NextBytes(src.AsSpan(0, n));
            int symbols = (n + 2) / 3 * 4;
            var fast = new byte[symbols + 1];
            var slow = new byte[symbols + 1];
            Assert.Equal(symbols, Crypt.EnCryption(src.AsSpan(0, n), n, fast));
            CryptVector.Enabled = false;
            try
            {
                Crypt.EnCryption(src.AsSpan(0, n), n, slow);
                // The arrays include one spare byte, so a stray write there by just one path would
                // also show.
                Assert.Equal(slow, fast);
                var backSlow = new byte[symbols / 4 * 3];
                Assert.Equal(symbols / 4 * 3, Crypt.DeCryption(slow.AsSpan(0, symbols), backSlow));
                // Must come before the next decode, or the scalar path would be compared with
                // itself.
                CryptVector.Enabled = true;
                var backFast = new byte[symbols / 4 * 3];
                Assert.Equal(symbols / 4 * 3, Crypt.DeCryption(fast.AsSpan(0, symbols), backFast));
                Assert.Equal(backSlow, backFast);
                Assert.Equal(src[..n], backFast[..n]);
                // Holds from n = 46, which gives 16 groups; it also leaves out the empty packet,
                // which has no symbol to damage.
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
