namespace Client.Hud;

/// <summary>One mode of the screen: size, refresh rate in whole hertz and pixel format.</summary>
public sealed class DisplayMode
{
    public int Width;
    public int Height;
    public int RefreshRate;
    public EPixelFormat Format;

    /// <summary>Bits per pixel of a display format; formats the screen never uses count as 32.</summary>
    public static int PixelFormatToBpp(EPixelFormat format) => format switch
    {
        EPixelFormat.EPF_R5G6B5 => 16,
        EPixelFormat.EPF_R8G8B8 => 24,
        EPixelFormat.EPF_A1R5G5B5 => 16,
        _ => 32,
    };
}
