using System.Numerics;
using Engine.Scene3D.Rendering;

namespace Client.Map;

/// <summary>A distance fog: colour (r, g, b, a in 0..1), start and end distance, density.</summary>
public struct tagDistFog(Vector4 color, float start, float end, float density)
{
    public Vector4 color = color;
    public float start = start;
    public float end = end;
    public float density = density;

    /// <summary>The fog the render settings hold now.</summary>
    public static tagDistFog FromRenderSettings() =>
        new(RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity);
}
