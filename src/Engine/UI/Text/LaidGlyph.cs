namespace Engine.UI.Text;

/// <summary>One placed character: pen position on the baseline, in units from the text box's top-left, y down.</summary>
public struct LaidGlyph
{
    public int Codepoint;
    public float X, Baseline, Advance;
    public int Line;
    public Color Color;
    public GlyphStyle Style;
    /// <summary>Index into <see cref="TextLayout.Links"/>, -1 outside links.</summary>
    public int Link;
    /// <summary>The font of the chain that draws it; null for a character no font has (not drawn).</summary>
    public UIFont? Font;
    /// <summary>A picture drawn in the glyph's place, for a character no font has (emoji).</summary>
    public UISymbol? Picture;
}
