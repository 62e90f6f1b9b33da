/*
 * Checks a stream that XORs file bytes with a repeating 255-byte key, picked by absolute file
 * position, and that leaves files starting with the bundle signature as they are. The file tests
 * put bytes into one temporary file, open it through OpenRead and compare what comes back with the
 * key or the plain data. One test calls Apply directly, with keys of other lengths. Dispose
 * removes the file when a test ends.
 */
using System.Text;
using Engine.Assets;

namespace Client.Tests.Resource;

public sealed class EncryptStreamTests : ClientTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a file of its
    /// own.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "gc-cipher-" + Guid.NewGuid().ToString("N"));
    private static readonly byte[] Key = Encoding.UTF8.GetBytes(EncryptStream.srcKeyString);

    public void Dispose() { if (File.Exists(_file)) File.Delete(_file); }

    private EncryptStream OpenRead() => new(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);

    [Fact]
    public void KeyIsTheConfiguredBase64Text()
    {
        Assert.Equal(255, Key.Length);
        Assert.Matches("^[A-Za-z0-9=]{255}$", EncryptStream.srcKeyString);
    }

    /// <summary>
    /// Positions 35 and 45 trade key bytes only as absolute positions: 290 % 255 is 35 and 300 %
    /// 255 is 45, yet both take the key byte of their plain remainder.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(254, 254)]
    [InlineData(255, 0)]
    [InlineData(35, 45)]
    [InlineData(45, 35)]
    [InlineData(290, 35)]
    [InlineData(300, 45)]
    public void EncipheredByteUsesKeyByteOfItsPosition(int position, int keyIndex)
    {
        File.WriteAllBytes(_file, new byte[1200]); // zeros: the deciphered byte is the key byte itself
        using var s = OpenRead();
        Assert.True(s.isEncrypt);
        s.Position = position;
        var buf = new byte[1];
        Assert.Equal(1, s.Read(buf, 0, 1));
        Assert.Equal(Key[keyIndex], buf[0]);
    }

    [Theory]
    [InlineData(255, 0, 0, 4000)]
    [InlineData(255, 30, 3, 40)]
    [InlineData(255, 44, 1, 600)]
    [InlineData(255, 46, 0, 1)]
    [InlineData(255, 1000, 5, 3001)]
    [InlineData(255, 254, 0, 257)]
    [InlineData(7, 0, 2, 500)]
    [InlineData(7, 40, 0, 97)]
    [InlineData(64, 12345, 9, 4096)]
    public void ABlockIsXoredAsByteByByteAtEveryPositionKeyAndLength(int keyLength, int position, int offset, int count)
    {
        var key = new byte[keyLength];
        new Random(keyLength).NextBytes(key);
        var data = new byte[offset + count + 3];
        new Random(count).NextBytes(data);
        var expected = (byte[])data.Clone();
        for (int i = 0; i < count; i++)
        {
            int q = position + i;
            // The swap is decided on q before the remainder is taken, and the swapped index is
            // then reduced too: with a 7-byte key, position 35 uses key[3] and 45 uses key[0].
            // Bytes before offset and the three after the block stay as cloned, so a write outside
            // the range fails the comparison.
            expected[offset + i] ^= key[q == 35 ? 45 % keyLength : q == 45 ? 35 % keyLength : q % keyLength];
        }
        EncryptStream.Apply(key, position, data, offset, count);
        Assert.Equal(expected, data);
    }

    [Fact]
    public void BlockReadFromThirtySwapsOnlyAbsolutePositions35And45()
    {
        File.WriteAllBytes(_file, new byte[600]);
        using var s = OpenRead();
        s.Position = 30;
        var buf = new byte[20];
        s.ReadExactly(buf, 0, 20);
        for (int i = 0; i < 20; i++)
        {
            int q = 30 + i;
            Assert.Equal(Key[q == 35 ? 45 : q == 45 ? 35 : q], buf[i]);
        }
    }

    [Fact]
    public void SeekThenReadStartsAtKeyByteOfTheNewPosition()
    {
        File.WriteAllBytes(_file, new byte[1100]);
        using var s = OpenRead();
        s.Seek(1000, SeekOrigin.Begin);
        var buf = new byte[3];
        s.ReadExactly(buf, 0, 3);
        // 1000 - 3 * 255 = 235, so the key index follows the sought position and does not restart
        // at 0.
        Assert.Equal([Key[235], Key[236], Key[237]], buf);
    }

    [Fact]
    public void FileStartingWithSignatureIsReadUnchangedAtAnyPosition()
    {
        var plain = new byte[400];
        BundleFormat.SignatureBytes.CopyTo(plain);
        // Starts at 7 to leave the signature bytes just copied in place.
        for (int i = 7; i < plain.Length; i++) plain[i] = (byte)i;
        File.WriteAllBytes(_file, plain);
        using var s = OpenRead();
        Assert.False(s.isEncrypt);
        s.Position = 290;
        var buf = new byte[20];
        s.ReadExactly(buf, 0, 20);
        Assert.Equal(plain[290..310], buf);
    }

    [Fact]
    public void WriteThenReadRoundTripsAndShortReadStillXorsWholeBuffer()
    {
        var plain = Encoding.ASCII.GetBytes(new string('x', 100));
        using (var w = new EncryptStream(_file, FileMode.Create))
        {
            // The flag is false on a newly created file, yet Write still enciphers, as the
            // comparison with the raw file shows.
            Assert.False(w.isEncrypt);
            w.Write((byte[])plain.Clone(), 0, plain.Length);
        }
        Assert.NotEqual(plain, File.ReadAllBytes(_file));
        using var s = OpenRead();
        var buf = new byte[150];
        Assert.Equal(100, s.Read(buf, 0, 150));
        Assert.Equal(plain, buf[..100]);
        Assert.Equal(Key[100], buf[100]); // bytes past the end were zero and still got their key byte
    }

    [Fact]
    public void FileShorterThanTheSignatureCountsAsEnciphered()
    {
        File.WriteAllBytes(_file, "GCB"u8.ToArray());
        using var s = OpenRead();
        Assert.True(s.isEncrypt);
        // Looking for the signature must not use up the three bytes: reading still starts at 0.
        Assert.Equal(0, s.Position);
    }
}
