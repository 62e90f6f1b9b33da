using System.Security.Cryptography;
using System.Text;

namespace Client.Common;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits, the form the update server's list uses.</summary>
public static class MD5Util
{
    /// <summary>Blocks of this size are fed by <see cref="ComputeBigFileHash"/>.</summary>
    public const int BigFileBlock = 1048576;

    /// <summary>Two lower-case hexadecimal digits per byte, high nibble first.</summary>
    public static string GetHexString(byte[] bytes) => Convert.ToHexStringLower(bytes);

    public static string ComputeHash(byte[] bytes) => GetHexString(MD5.HashData(bytes));

    /// <summary>The digest of the text's UTF-16 little-endian bytes.</summary>
    public static string ComputeHash(string text) => GetHexString(MD5.HashData(Encoding.Unicode.GetBytes(text)));

    /// <summary>The digest of the text's UTF-8 bytes.</summary>
    public static string ComputeHash2(string text) => GetHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The digest of the stream from its current position to its end.</summary>
    public static string ComputeHash(Stream stream) => GetHexString(MD5.HashData(stream));

    /// <summary>The file's digest; the empty text when there is no file, so it never matches a listed digest.</summary>
    public static string ComputeFileHash(string path)
    {
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ComputeHash(f);
    }

    /// <summary>
    /// The file's digest, read in blocks of 1 MiB. A missing file is an error (unlike
    /// <see cref="ComputeFileHash"/>); an empty file gives the digest of no bytes.
    /// </summary>
    public static string ComputeBigFileHash(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[BigFileBlock];
        long length = f.Length;
        for (long pos = 0; pos < length; pos += BigFileBlock)
        {
            int block = (int)Math.Min(BigFileBlock, length - pos);
            f.ReadExactly(buffer, 0, block);
            md5.AppendData(buffer, 0, block);
        }
        return GetHexString(md5.GetHashAndReset());
    }
}
