
namespace Engine.Scene3D.Rendering;

/// <summary>What the backend offers image effects: blits with a material pass and command lists.</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws the source over the whole destination with the material's pass (-1: every pass; no material: a plain copy).</summary>
    void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass);
    void Execute(CommandBuffer commands);
}
