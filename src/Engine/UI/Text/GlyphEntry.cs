namespace Engine.UI.Text;

/// <summary>Where one rasterised glyph sits in the glyph atlas and how it is placed relative to the pen.</summary>
public readonly record struct GlyphEntry(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
