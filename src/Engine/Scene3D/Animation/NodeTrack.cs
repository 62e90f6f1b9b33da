/*
 * Samples one node's keyed translation, rotation and scale at a time t. Each channel pairs a times
 * array with a values array by index; Find picks the key segment and the sample methods blend
 * across it. The binary search needs times in ascending order.
 */
using System.Numerics;

namespace Engine.Scene3D.Animation;

/// <summary>The keys of one node: translation, rotation and scale, each with its own times.</summary>
public sealed class NodeTrack
{
    public string Node { get; set; } = "";
    public KeyInterpolation Interpolation { get; set; }
    public float[] TranslationTimes { get; set; } = [];
    public Vector3[] Translations { get; set; } = [];
    public float[] RotationTimes { get; set; } = [];
    public Quaternion[] Rotations { get; set; } = [];
    public float[] ScaleTimes { get; set; } = [];
    public Vector3[] Scales { get; set; } = [];

    /// <summary>
    /// Check these before sampling: with no keys Find still returns index 0, so reading the value
    /// throws.
    /// </summary>
    public bool HasTranslation => Translations.Length > 0;
    public bool HasRotation => Rotations.Length > 0;
    public bool HasScale => Scales.Length > 0;

    public Vector3 SampleTranslation(float t) => SampleVector(TranslationTimes, Translations, t);
    public Vector3 SampleScale(float t) => SampleVector(ScaleTimes, Scales, t);

    public Quaternion SampleRotation(float t)
    {
        int i = Find(RotationTimes, t, out float f);
        // Find gives fraction 0 up to the first key and from the last key on, so both ends hold
        // their value instead of extrapolating.
        if (f <= 0 || Interpolation == KeyInterpolation.Step || i + 1 >= Rotations.Length) return Rotations[i];
        return Quaternion.Slerp(Rotations[i], Rotations[i + 1], f);
    }

    private Vector3 SampleVector(float[] times, Vector3[] values, float t)
    {
        int i = Find(times, t, out float f);
        if (f <= 0 || Interpolation == KeyInterpolation.Step || i + 1 >= values.Length) return values[i];
        return Vector3.Lerp(values[i], values[i + 1], f);
    }

    /// <summary>Index of the key at or before t and the fraction toward the next one.</summary>
    private static int Find(float[] times, float t, out float frac)
    {
        frac = 0;
        int n = times.Length;
        if (n <= 1 || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        // Keeps times[lo] <= t < times[hi]. With times 0, 1, 3 and t = 2, mid = 1 moves lo to 1
        // and the loop ends; the fraction is (2 - 1) / 2 = 0.5.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        frac = span > 0 ? (t - times[lo]) / span : 0;
        return lo;
    }
}
