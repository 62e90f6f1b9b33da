
namespace Protocol.Framing;

/// <summary>The ways the frame encoding can run, narrowest first.</summary>
internal enum CryptPath
{
    /// <summary>The widest path this processor has.</summary>
    Auto,
    Scalar,
    /// <summary>16 symbols at a time: SSSE3 on x86, AdvSimd on Arm64.</summary>
    Vector128,
    /// <summary>32 symbols at a time.</summary>
    Avx2,
    /// <summary>64 symbols at a time, the whole substitution table in one register.</summary>
    Avx512Vbmi,
}
