namespace Engine.Audio;

public enum AudioRolloffMode : byte { Logarithmic, Linear, Custom }

/// <summary>
/// A gain curve over distance, as points (distance as a fraction of the maximum distance, gain),
/// joined by straight lines and held flat beyond its ends.
/// </summary>
public sealed class RolloffCurve
{
    private readonly float[] _x, _y;

    public RolloffCurve(params (float Distance01, float Gain)[] points)
    {
        if (points.Length == 0) throw new ArgumentException("a curve needs a point", nameof(points));
        var sorted = points.OrderBy(p => p.Distance01).ToArray();
        _x = sorted.Select(p => p.Distance01).ToArray();
        _y = sorted.Select(p => Math.Clamp(p.Gain, 0f, 1f)).ToArray();
    }

    public float Evaluate(float distance01)
    {
        if (distance01 <= _x[0]) return _y[0];
        for (int i = 1; i < _x.Length; i++)
        {
            if (distance01 > _x[i]) continue;
            float span = _x[i] - _x[i - 1];
            return span <= 0f ? _y[i] : _y[i - 1] + (_y[i] - _y[i - 1]) * ((distance01 - _x[i - 1]) / span);
        }
        return _y[^1];
    }
}

public static class AudioRolloff
{
    /// <summary>
    /// Gain at a distance: 1 up to the minimum distance; logarithmic falls as min / distance and holds
    /// its value beyond the maximum; linear reaches 0 at the maximum; custom reads the curve at
    /// distance / maximum (1 when no curve is set).
    /// </summary>
    public static float Evaluate(AudioRolloffMode mode, float distance, float minDistance, float maxDistance, RolloffCurve? curve)
    {
        if (!(distance > 0f)) distance = 0f;
        minDistance = Math.Max(minDistance, 0f);
        maxDistance = Math.Max(maxDistance, minDistance);
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= minDistance) return 1f;
                if (distance >= maxDistance) return 0f;
                return 1f - (distance - minDistance) / (maxDistance - minDistance);
            case AudioRolloffMode.Custom:
                if (curve == null) return 1f;
                return curve.Evaluate(maxDistance > 0f ? distance / maxDistance : 1f);
            default:
                if (distance <= minDistance) return 1f;
                return minDistance / Math.Min(distance, maxDistance);
        }
    }
}
