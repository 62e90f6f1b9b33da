using System.Numerics;

namespace Engine.Scene3D.Rendering;

/// <summary>The active scene's fog and ambient light; a loaded scene sets them from its contents.</summary>
public static class RenderSettings
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal bool Fog;
        internal FogMode FogMode = FogMode.Linear;
        internal Vector4 FogColor = new(0.5f, 0.5f, 0.5f, 1);
        internal float FogStartDistance = 10f;
        internal float FogEndDistance = 60f;
        internal float FogDensity = 0.01f;
        internal Vector4 AmbientLight = new(0.4f, 0.4f, 0.45f, 1);
    }

    private static Statics S => Engine.Core.EngineState.Current.RenderSettings;

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static Vector4 FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static Vector4 AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }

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
}
