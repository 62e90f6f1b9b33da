using System.Buffers.Binary;
using System.Security.Cryptography;

namespace DevServer.Roles;

/// <summary>
/// How an account's safe code is kept: a random salt and the PBKDF2 (SHA-256) hash of the checksum the
/// client sends for it. The wire carries only the 32-bit checksum, so that is what is hashed; the slow,
/// salted hash keeps the stored form from being turned back into the code in moments.
/// </summary>
public sealed class SafeCodeHash
{
    public const int DefaultIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public byte[] Salt { get; }
    public byte[] Hash { get; }
    public int Iterations { get; }

    public SafeCodeHash(byte[] salt, byte[] hash, int iterations)
    {
        Salt = salt;
        Hash = hash;
        Iterations = iterations;
    }

    /// <summary>A fresh salt and the hash of <paramref name="crc"/> under it.</summary>
    public static SafeCodeHash Create(uint crc, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new SafeCodeHash(salt, Derive(crc, salt, iterations), iterations);
    }

    /// <summary>True when <paramref name="crc"/> is the checksum this hash was made from (compared in constant time).</summary>
    public bool Matches(uint crc) => CryptographicOperations.FixedTimeEquals(Derive(crc, Salt, Iterations), Hash);

    private static byte[] Derive(uint crc, byte[] salt, int iterations)
    {
        Span<byte> input = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(input, crc);
        return Rfc2898DeriveBytes.Pbkdf2(input, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
    }
}
