using System.Numerics;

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

/// <summary>One recorded drawing command (see <see cref="CommandBuffer"/>).</summary>
public enum DrawCommandKind { SetRenderTarget, ClearRenderTarget, DrawRenderer, Blit }

public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    RenderTexture? Target = null,
    RenderTexture? Source = null,
    Renderer? Renderer = null,
    Material? Material = null,
    int SubMesh = -1,
    int Pass = -1,
    bool ClearDepth = false,
    bool ClearColor = false,
    Vector4 Color = default);

/// <summary>
/// A list of drawing commands recorded once and run by <see cref="Graphics.ExecuteCommandBuffer"/>
/// as often as wanted (for example an object's silhouette drawn into an off-screen target without
/// rendering the scene again). Recording touches no device; a released list runs nothing.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<DrawCommand> _commands = [];

    public string Name { get; set; } = "";
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public bool IsReleased { get; private set; }

    /// <summary>Later commands draw into that target (null: the screen).</summary>
    public void SetRenderTarget(RenderTexture? target) => Add(new DrawCommand(DrawCommandKind.SetRenderTarget, Target: target));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Vector4 color) =>
        Add(new DrawCommand(DrawCommandKind.ClearRenderTarget, ClearDepth: clearDepth, ClearColor: clearColor, Color: color));

    /// <summary>Draws the renderer's mesh (one sub-mesh, or all with -1) with that material instead of its own.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMesh = -1, int pass = -1) =>
        Add(new DrawCommand(DrawCommandKind.DrawRenderer, Renderer: renderer, Material: material, SubMesh: subMesh, Pass: pass));

    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        Add(new DrawCommand(DrawCommandKind.Blit, Target: destination, Source: source, Material: material, Pass: pass));

    /// <summary>Forgets every recorded command (the list can be recorded anew).</summary>
    public void Clear() => _commands.Clear();

    /// <summary>Frees the list for good: it records and runs nothing afterwards.</summary>
    public void Release() { _commands.Clear(); IsReleased = true; }

    private void Add(in DrawCommand c) { if (!IsReleased) _commands.Add(c); }
}

/// <summary>What the backend offers image effects: blits with a material pass and command lists.</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws the source over the whole destination with the material's pass (-1: every pass; no material: a plain copy).</summary>
    void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass);
    void Execute(CommandBuffer commands);
}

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
