namespace Engine.Audio;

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
