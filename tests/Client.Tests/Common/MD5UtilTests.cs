/*
 * Compares MD5Util with the platform's own MD5 over texts, files and streams. Bcl supplies the
 * expected lower-case hex digest, and FileOf writes repeatable pseudo-random files into a
 * temporary folder that Dispose removes after each test. The remaining tests fix what the
 * comparison cannot show: known digests, the stream's starting position and the handling of
 * missing or already opened files.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Common;
using TestSupport;

namespace Client.Tests.Common;

public class MD5UtilTests : ClientTest, IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    private static string Bcl(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// The name depends on the size alone, so a second call with the same size in one test
    /// overwrites the first file, even with another seed.
    /// </summary>
    private string FileOf(int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        var path = Path.Combine(_dir.Path, $"f{size}.bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("中文 and ascii \u3000")]
    public void TextDigestsMatchTheBaseLibrary(string text)
    {
        // ComputeHash digests the UTF-16 bytes and ComputeHash2 the UTF-8 bytes, so their results
        // for one text are not interchangeable.
        Assert.Equal(Bcl(Encoding.Unicode.GetBytes(text)), MD5Util.ComputeHash(text));
        Assert.Equal(Bcl(Encoding.UTF8.GetBytes(text)), MD5Util.ComputeHash2(text));
        Assert.Matches("^[0-9a-f]{32}$", MD5Util.ComputeHash(text));
    }

    [Fact]
    public void KnownValues()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Util.ComputeHash2("abc"));
        Assert.NotEqual(MD5Util.ComputeHash2("abc"), MD5Util.ComputeHash("abc"));
        Assert.Equal("00ff10", MD5Util.GetHexString([0x00, 0xFF, 0x10]));
        Assert.Equal("", MD5Util.GetHexString([]));
    }

    /// <summary>
    /// The sizes straddle the block boundary: one byte less, an exact block, one byte more, and
    /// three full blocks with a remainder of 17.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(MD5Util.BigFileBlock - 1)]
    [InlineData(MD5Util.BigFileBlock)]
    [InlineData(MD5Util.BigFileBlock + 1)]
    [InlineData(3 * MD5Util.BigFileBlock + 17)]
    public void FileDigestsMatchTheBaseLibrary(int size)
    {
        var path = FileOf(size);
        var expected = Bcl(File.ReadAllBytes(path));
        Assert.Equal(expected, MD5Util.ComputeFileHash(path));
        Assert.Equal(expected, MD5Util.ComputeBigFileHash(path));
        using var s = File.OpenRead(path);
        Assert.Equal(expected, MD5Util.ComputeHash(s));
    }

    [Fact]
    public void StreamDigestStartsAtTheCurrentPosition()
    {
        var data = Encoding.ASCII.GetBytes("skip:payload");
        using var s = new MemoryStream(data) { Position = 5 };
        Assert.Equal(Bcl(data[5..]), MD5Util.ComputeHash(s));
    }

    [Fact]
    public void MissingFileIsEmptyForTheListCheckButAnErrorForBigFiles()
    {
        var missing = Path.Combine(_dir.Path, "nothing.bundle");
        Assert.Equal("", MD5Util.ComputeFileHash(missing));
        Assert.Throws<FileNotFoundException>(() => MD5Util.ComputeBigFileHash(missing));
        // An existing empty file still gives a full digest, so an empty result from
        // ComputeFileHash means the file is missing, not that it has no content.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MD5Util.ComputeFileHash(FileOf(0)));
    }

    [Fact]
    public void FileIsDigestedWhileAnotherReaderHasItOpen()
    {
        var path = FileOf(100);
        using var other = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Assert.Equal(Bcl(File.ReadAllBytes(path)), MD5Util.ComputeFileHash(path));
    }
}
