
namespace Engine.Scene3D.Rendering;

/// <summary>
/// A camera image effect: a component on the camera's object whose image step runs after the
/// camera has rendered. It gets the rendered picture and must fill the destination (null is the
/// screen, or the camera's own target), usually with <see cref="Graphics.Blit(RenderTexture?, RenderTexture?, Material?, int)"/>.
/// Several effects on one camera run in component order, each one's destination the next one's source.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>
    /// False while the effect would only copy the picture (nothing to add this frame): the camera then
    /// skips it, and with no effect left draws straight to its target instead of into a picture to copy.
    /// </summary>
    bool HasWork => true;
}
