using System.Numerics;

namespace Engine.Scene3D.Rendering;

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
