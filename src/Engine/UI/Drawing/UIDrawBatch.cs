namespace Engine.UI.Drawing;

/// <summary>A run of quads sharing one texture and one clip rectangle.</summary>
public struct UIDrawBatch
{
    /// <summary>An <see cref="Image"/>, a glyph atlas page, or null for untextured quads.</summary>
    public object? Texture;
    public ClipRect Clip;
    public int FirstVertex;
    public int VertexCount;
}
