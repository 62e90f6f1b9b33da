namespace Client.Hud;

/// <summary>A display mode offered by the resolution list.</summary>
public sealed class tagComboWHB
{
    public int dwPelsWidth;
    public int dwPelsHeight;
    public int dwBitsPerPel;
    public int dwHZ;
    public EPixelFormat eFormat;
}
