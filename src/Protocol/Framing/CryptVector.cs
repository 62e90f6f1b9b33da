using System.Runtime.Intrinsics.X86;

namespace Protocol.Framing;

/// <summary>
/// Picks the vector path for the frame encoding. The 512-bit path encodes and decodes a packet whole
/// (masked last blocks); the others work through whole blocks and leave the tail to the narrower ones
/// and finally to the scalar loop in <see cref="Crypt"/>, so every path writes exactly the same bytes.
/// </summary>
internal static class CryptVector
{
    private static CryptPath _forced;
    private static CryptPath _active = Best;

    /// <summary>The widest path the processor runs.</summary>
    public static CryptPath Best =>
        Avx512Vbmi.IsSupported ? CryptPath.Avx512Vbmi :
        Avx2.IsSupported ? CryptPath.Avx2 :
        CryptVector128.IsHardwareAccelerated ? CryptPath.Vector128 : CryptPath.Scalar;

    public static bool IsAvailable(CryptPath path) => path switch
    {
        CryptPath.Auto or CryptPath.Scalar => true,
        CryptPath.Vector128 => CryptVector128.IsHardwareAccelerated,
        CryptPath.Avx2 => Avx2.IsSupported,
        CryptPath.Avx512Vbmi => Avx512Vbmi.IsSupported,
        _ => false,
    };

    /// <summary>The path in use: <see cref="Best"/> unless a test or benchmark forced another one.</summary>
    public static CryptPath Active => _active;

    /// <summary>
    /// Tests and benchmarks pin a path to compare it with the others; <see cref="CryptPath.Auto"/> goes
    /// back to the best one. A path the processor lacks is refused rather than run as an illegal instruction.
    /// </summary>
    public static CryptPath Forced
    {
        get => _forced;
        set
        {
            if (!IsAvailable(value)) throw new NotSupportedException($"This processor cannot run the {value} path.");
            _forced = value;
            _active = value == CryptPath.Auto ? Best : value;
        }
    }

    /// <summary>Any vector path is in use.</summary>
    public static bool IsSupported => _active != CryptPath.Scalar;

    /// <summary>Switching the vector paths off leaves the scalar loop, to check it against them.</summary>
    internal static bool Enabled
    {
        get => _forced != CryptPath.Scalar;
        set => Forced = value ? CryptPath.Auto : CryptPath.Scalar;
    }

    /// <summary>
    /// Encodes whole groups on the 128-bit path; returns the source bytes consumed (a multiple of 3).
    /// The wider paths are called by <see cref="Crypt"/> directly: they take a packet's tail themselves.
    /// </summary>
    public static int Encode(ReadOnlySpan<byte> src, int srcSize, Span<byte> dest) =>
        _active >= CryptPath.Vector128 ? CryptVector128.Encode(src, srcSize, dest) : 0;

    /// <summary>
    /// Decodes whole groups with the active path below 512 bits (that one decodes a body whole, see
    /// <see cref="Crypt"/>); returns the symbols consumed (a multiple of 4), or -1 when they hold a byte
    /// outside the band.
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> body, Span<byte> dest)
    {
        var path = _active;
        int i = 0;
        if (path == CryptPath.Avx2) i = CryptAvx2.Decode(body, dest);
        if (i < 0) return -1;
        if (path >= CryptPath.Vector128)
        {
            int j = CryptVector128.Decode(body[i..], dest[(i / 4 * 3)..]);
            if (j < 0) return -1;
            i += j;
        }
        return i;
    }
}
