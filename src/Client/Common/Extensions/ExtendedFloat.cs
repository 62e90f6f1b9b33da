/*
 * Compares floats within a fixed absolute tolerance.
 */
namespace Client.Common.Extensions;

public static class ExtendedFloat
{
    public const float eps = 0.0001f;

    /// <summary>Strictly inside (-eps, eps).</summary>
    public static bool IsZero(this float d) => d > -eps && d < eps;

    /// <summary>
    /// From 1024 up, only identical floats can pass.
    /// </summary>
    public static bool IsEqual(this float a, float b) => IsZero(a - b);
}
