namespace Engine.UI;

/// <summary>One named picture inside an atlas: its rectangle in pixels (top-left origin) and the
/// borders that stay unscaled when the sprite is drawn sliced.</summary>
public sealed class UISpriteData
{
    public string Name { get; set; } = "";
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int BorderLeft { get; set; }
    public int BorderRight { get; set; }
    public int BorderTop { get; set; }
    public int BorderBottom { get; set; }

    public bool HasBorder => (BorderLeft | BorderRight | BorderTop | BorderBottom) != 0;
}
