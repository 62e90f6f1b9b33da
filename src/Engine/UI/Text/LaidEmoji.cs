namespace Engine.UI.Text;

/// <summary>An emoji picture placed in the text (top-left corner and size, y down).</summary>
public struct LaidEmoji
{
    public UISymbol Symbol;
    public float X, Y, Width, Height;
    public int Line;
    public int Link;
}
