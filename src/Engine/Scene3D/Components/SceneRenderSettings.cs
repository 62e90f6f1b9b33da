using System.Numerics;
using Engine.Scene;
using Engine.Scene3D.Rendering;

namespace Engine.Scene3D;

/// <summary>A scene's fog and ambient light; applied to <see cref="RenderSettings"/> when the object wakes.</summary>
public sealed class SceneRenderSettings : Component
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Vector4 FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1);
    public float FogStart { get; set; } = 10f;
    public float FogEnd { get; set; } = 60f;
    public float FogDensity { get; set; } = 0.01f;
    public Vector4 Ambient { get; set; } = new(0.4f, 0.4f, 0.45f, 1);

    protected override void Awake() => Apply();
    // Instantiation may set the values after the object woke; the first frame applies them again.
    protected override void Start() => Apply();

    public void Apply()
    {
        RenderSettings.Fog = Fog;
        RenderSettings.FogMode = FogMode;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        RenderSettings.FogDensity = FogDensity;
        RenderSettings.AmbientLight = Ambient;
    }
}
