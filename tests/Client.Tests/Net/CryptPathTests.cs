/*
 * Holds each available cipher path to one plain scalar encoding and checks that decoding refuses
 * bad input. Paths names the paths to test, and Run turns a name into process-wide settings on
 * CryptVector and CryptVector128, runs the body, then puts the defaults back. Because those
 * settings are static, the class sits in the "Net" collection, whose tests run one at a time among
 * themselves. Reference builds the expected symbols without going through EnCryption.
 */
namespace Client.Tests.Net;

[Collection("Net")]
public class CryptPathTests : ClientTest
{
    /// <summary>Every path this processor runs, plus the portable 128-bit forms that Arm64 runs.</summary>
    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        foreach (var p in new[] { CryptPath.Scalar, CryptPath.Vector128, CryptPath.Avx2, CryptPath.Avx512Vbmi })
            if (CryptVector.IsAvailable(p)) data.Add(p.ToString());
        // This name is no CryptPath member; Run maps it to Vector128 plus the ForcePortable
        // switch.
        if (CryptVector.IsAvailable(CryptPath.Vector128)) data.Add("Portable128");
        return data;
    }

    private static void Run(string path, Action body)
    {
        // Tested before parsing, since Enum.Parse would throw on "Portable128".
        bool portable = path == "Portable128";
        CryptVector.Forced = portable ? CryptPath.Vector128 : Enum.Parse<CryptPath>(path);
        CryptVector128.ForcePortable = portable;
        try { body(); }
        finally { CryptVector.Forced = CryptPath.Auto; CryptVector128.ForcePortable = false; }
    }

    /// <summary>The encoding as written out: zero-filled groups, Base64 bit order, then the table.</summary>
    private static byte[] Reference(byte[] packet)
    {
        // Rounds up to whole three-byte groups: 100 bytes make 34 groups, so 102 padded bytes and
        // 136 symbols.
        int groups = (packet.Length + 2) / 3;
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
        // Consecutive lengths cover each remainder modulo 3 and many tail sizes, from an empty
        // packet up to 300 bytes, which make 400 symbols.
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
            Array.Fill(back, (byte)0xAA);
            Assert.Equal(expected.Length / 4 * 3, Crypt.DeCryption(symbols, back));
            Assert.Equal(packet, back[..n]);
            // The zero fill of the last group comes back too: with n = 100 there are 102 decoded
            // bytes, the last two zero.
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
        // The band is 59 to 122, so 58 and 123 are its nearest neighbours; 40 and 41 are the
        // parentheses that delimit a frame.
        byte[] outside = [0, 40, 41, 58, 123, 127, 128, 186, 255];
        var dest = new byte[symbols.Length];
        for (int at = 0; at < symbols.Length; at++)
        {
            // A fresh copy per position leaves exactly one bad byte, so a -1 can only come from
            // the symbol at that position.
            var body = (byte[])symbols.Clone();
            body[at] = outside[at % outside.Length];
            Assert.Equal(-1, Crypt.DeCryption(body, dest));
        }
        // The undamaged symbols still decode, which ties the refusals above to the replaced byte.
        Assert.Equal(102, Crypt.DeCryption(symbols, dest));
    });

    [Fact]
    public void ForcingAPathTheProcessorLacksIsRefused()
    {
        // The appended 99 gives the loop a case even on a processor that has each path.
        foreach (var p in Enum.GetValues<CryptPath>().Where(p => !CryptVector.IsAvailable(p)).Append((CryptPath)99))
            Assert.Throws<NotSupportedException>(() => CryptVector.Forced = p);
        // A refused assignment must leave the automatic choice in force.
        Assert.Equal(CryptVector.Best, CryptVector.Active);
    }
}
