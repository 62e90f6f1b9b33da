
namespace Engine.Scene3D.Rendering;

/// <summary>One recorded drawing command (see <see cref="CommandBuffer"/>).</summary>
public enum DrawCommandKind { SetRenderTarget, ClearRenderTarget, DrawRenderer, Blit }
