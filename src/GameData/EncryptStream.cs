using System.Reflection;
using System.Text;
using Engine.Assets;

namespace GameData;

/// <summary>
/// File stream that undoes the bundle cipher on block reads: byte q of the file is XORed with key byte
/// q mod 255, except absolute positions 35 and 45, which trade key bytes. A file that starts with the
/// bundle signature is plain and read unchanged. Only the block Read/Write decipher/encipher; every
/// other operation is the plain file stream's.
/// </summary>
public class EncryptStream : FileStream
{
    /// <summary>The key text, from the build configuration (assembly metadata "BundleCipherKey").</summary>
    public static readonly string srcKeyString = LoadKey();

    private static readonly byte[] SharedKey = Encoding.UTF8.GetBytes(srcKeyString);

    public byte[] KEY { get; } = SharedKey;
    public bool isEncrypt { get; private set; }
    public int KeyLength => KEY.Length;

    /// <summary>Opens the file and runs the header test: reads are deciphered unless it begins with the signature.</summary>
    public EncryptStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
        var head = new byte[7];
        int got = 0;
        while (got < head.Length)
        {
            int n = base.Read(head, got, head.Length - got);
            if (n <= 0) break;
            got += n;
        }
        // A short file leaves zeros in the buffer and so counts as enciphered.
        isEncrypt = Encoding.UTF8.GetString(head) != BundleFormat.Signature;
        Position = 0;
    }

    /// <summary>Opens the file without the header test: reads stay plain, writes encipher.</summary>
    public EncryptStream(string path, FileMode mode) : base(path, mode) { }

    public override int Read(byte[] array, int offset, int count)
    {
        int p = unchecked((int)Position);
        int n = base.Read(array, offset, count);
        // All requested bytes are XORed, whatever the read returned; callers use only n of them.
        if (isEncrypt) Apply(KEY, p, array, offset, count);
        return n;
    }

    public override void Write(byte[] array, int offset, int count)
    {
        int p = unchecked((int)Position);
        Apply(KEY, p, array, offset, count);
        base.Write(array, offset, count);
    }

    /// <summary>XORs buffer[offset..offset+count) as the bytes at file position p onward.</summary>
    public static void Apply(byte[] key, int p, byte[] buffer, int offset, int count)
    {
        int len = key.Length;
        int i = 0;
        // The two traded positions lie in the first 46 bytes of a file: byte by byte there.
        for (; i < count && p + i <= 45; i++)
        {
            int q = p + i;
            int k = q == 35 ? 45 % len : q == 45 ? 35 % len : q % len;
            buffer[offset + i] ^= key[k];
        }
        if (i == count) return;
        // Past them the key repeats plainly: whole runs of it, XORed a vector at a time (a bundle is megabytes).
        var rest = buffer.AsSpan(offset + i, count - i);
        int at = (int)((uint)(p + i) % (uint)len);
        while (rest.Length > 0)
        {
            int n = Math.Min(len - at, rest.Length);
            Xor(rest[..n], key.AsSpan(at, n));
            rest = rest[n..];
            at = 0;
        }
    }

    private static void Xor(Span<byte> target, ReadOnlySpan<byte> key)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int w = System.Numerics.Vector<byte>.Count;
            for (; i <= target.Length - w; i += w)
            {
                var v = new System.Numerics.Vector<byte>(target[i..]) ^ new System.Numerics.Vector<byte>(key[i..]);
                v.CopyTo(target[i..]);
            }
        }
        for (; i < target.Length; i++) target[i] ^= key[i];
    }

    /// <summary>The key byte index for absolute file position q.</summary>
    public int KeyIndex(int q) => q == 35 ? 45 % KeyLength : q == 45 ? 35 % KeyLength : q % KeyLength;

    private static string LoadKey()
    {
        foreach (var a in typeof(EncryptStream).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == "BundleCipherKey" && !string.IsNullOrEmpty(a.Value)) return a.Value;
        throw new InvalidOperationException("The build carries no bundle cipher key (BundleCipherKey).");
    }
}
