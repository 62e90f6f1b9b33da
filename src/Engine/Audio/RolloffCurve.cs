namespace Engine.Audio;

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
