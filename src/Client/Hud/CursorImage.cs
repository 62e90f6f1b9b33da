using System.Buffers.Binary;
using Engine.Assets;
using Engine.UI;

namespace Client.Hud;

/// <summary>
/// Turns a cursor texture asset into RGBA pixels: a decoded <see cref="Image"/> as it is, or the PNG
/// bytes of a raw texture (decoded by the stb reader, at most 1024 pixels a side). Anything else gives
/// null, logged by the caller.
/// </summary>
public static class CursorImage
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Image? From(object? asset, string name) => asset switch
    {
        Image img => img,
        RawAsset raw => Shared(raw.Bytes, name),
        byte[] bytes => Shared(bytes, name),
        _ => null,
    };

    // The picture decoded last from the same bytes, while anything still holds it: a map change shows
    // the same loading pictures and minimaps again, and one decode (and one texture) serves them all.
    private static readonly Dictionary<string, (byte[] Source, WeakReference<Image> Image)> Decoded = new();

    private static Image? Shared(byte[] data, string name)
    {
        lock (Decoded)
        {
            if (Decoded.TryGetValue(name, out var d) && ReferenceEquals(d.Source, data) && d.Image.TryGetTarget(out var kept)) return kept;
        }
        var image = DecodePng(data, name);
        if (image is null) return null;
        lock (Decoded) Decoded[name] = (data, new WeakReference<Image>(image));
        return image;
    }

    public static Image? DecodePng(byte[] data, string name)
    {
        try { return Decode(data, name); }
        // The stb reader says what it cannot read with a plain Exception.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static Image? Decode(byte[] data, string name)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        // The header's size is checked before anything is decoded: a cursor is small.
        if (data.Length < 24) return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        if (width <= 0 || height <= 0 || width > 1024 || height > 1024) return null;
        var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return img.Width == width && img.Height == height ? new Image(name, img.Width, img.Height, img.Data) : null;
    }
}
