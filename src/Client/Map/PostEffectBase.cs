using Engine.Scene;
using Engine.Scene3D.Rendering;

namespace Client.Map;

/// <summary>The small base of camera image effects: an image shader and the material made from it on first use.</summary>
public abstract class PostEffectBase : Behaviour, IImageEffect
{
    public Shader? shader;
    protected Material? _material;

    public Material? _Material => _material ??= GenerateMaterial(shader);

    /// <summary>A new material of the shader; null when the shader is missing or the device cannot run it.</summary>
    protected static Material? GenerateMaterial(Shader? shader)
    {
        if (shader is null || !shader.IsSupported) return null;
        return new Material(shader) { Name = shader.Name };
    }

    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>Whether the effect adds anything this frame; the camera skips it (and its copy of the picture) when not.</summary>
    public virtual bool HasWork => true;
}
