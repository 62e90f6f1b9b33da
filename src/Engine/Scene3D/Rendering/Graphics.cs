
namespace Engine.Scene3D.Rendering;

/// <summary>
/// Entry points of image effects. The desktop backend sets <see cref="Device"/>; headless there is
/// none and the calls draw nothing.
/// </summary>
public static class Graphics
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal IGraphicsDevice? Device;
    }

    private static Statics S => Engine.Core.EngineState.Current.Graphics;

    public static IGraphicsDevice? Device { get => S.Device; set => S.Device = value; }

    public static void Blit(RenderTexture? source, RenderTexture? destination) => Device?.Blit(source, destination, null, -1);

    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        if (material is { IsDestroyed: true }) material = null;
        Device?.Blit(source, destination, material, pass);
    }

    public static void ExecuteCommandBuffer(CommandBuffer commands)
    {
        if (!commands.IsReleased) Device?.Execute(commands);
    }
}
