using System.Numerics;

namespace Engine.Scene3D.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The active scene's fog and ambient light; a loaded scene sets them from its contents.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.Linear;
    public static Vector4 FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1);
    public static float FogStartDistance { get; set; } = 10f;
    public static float FogEndDistance { get; set; } = 60f;
    public static float FogDensity { get; set; } = 0.01f;
    public static Vector4 AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1);

    /// <summary>How much of the fog colour covers a point at that distance (0 none, 1 all).</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 0;
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance ? (distance >= FogEndDistance ? 1 : 0)
                : Math.Clamp((distance - FogStartDistance) / (FogEndDistance - FogStartDistance), 0, 1),
            FogMode.Exponential => 1 - MathF.Exp(-FogDensity * distance),
            _ => 1 - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    public static void Reset()
    {
        Fog = false; FogMode = FogMode.Linear; FogColor = new(0.5f, 0.5f, 0.5f, 1);
        FogStartDistance = 10; FogEndDistance = 60; FogDensity = 0.01f; AmbientLight = new(0.4f, 0.4f, 0.45f, 1);
    }
}
