namespace Engine.UI;

/// <summary>
/// Pixels in RGBA8, row-major from the top. Atlases and texture widgets draw from these; the drawing
/// backend uploads an image once and again whenever its Version changes.
/// </summary>
public sealed class Image
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public int Version { get; private set; }

    public Image(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer smaller than the image", nameof(rgba));
    }

    /// <summary>Call after changing pixels so the backend uploads them again.</summary>
    public void MarkChanged() => Version++;
}
