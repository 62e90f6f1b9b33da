using System.IO.Compression;
using System.Text;

namespace Engine.UI;

/// <summary>
/// The stored form of an atlas asset: its picture and its named sprite rectangles with borders.
/// Layout: "UIA" and a version byte; width and height (int32, little-endian); the sprite count; per
/// sprite its name (length-prefixed UTF-8) and x, y, width, height, left, right, top, bottom borders
/// (int32 each); last the RGBA pixels, deflated. Reading checks every size, so a damaged asset is an
/// <see cref="InvalidDataException"/> rather than a crash or a half-filled atlas.
/// </summary>
public static class UIAtlasFormat
{
    private static ReadOnlySpan<byte> Magic => "UIA"u8;
    private const byte Version = 1;
    /// <summary>Largest picture side a stored atlas may have.</summary>
    public const int MaxSide = 8192;
    private const int MaxSprites = 65536;

    public static byte[] Write(UIAtlas atlas)
    {
        var tex = atlas.Texture ?? throw new ArgumentException("atlas " + atlas.Name + " has no picture", nameof(atlas));
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(tex.Width);
            w.Write(tex.Height);
            w.Write(atlas.Sprites.Count);
            foreach (var s in atlas.Sprites)
            {
                w.Write(s.Name);
                w.Write(s.X); w.Write(s.Y); w.Write(s.Width); w.Write(s.Height);
                w.Write(s.BorderLeft); w.Write(s.BorderRight); w.Write(s.BorderTop); w.Write(s.BorderBottom);
            }
        }
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(tex.Rgba, 0, tex.Width * tex.Height * 4);
        return ms.ToArray();
    }

    /// <summary>Reads a stored atlas; the picture is named after the atlas.</summary>
    public static UIAtlas Read(string name, byte[] bytes)
    {
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            if (!r.ReadBytes(3).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not an atlas");
            if (r.ReadByte() != Version) throw new InvalidDataException("unknown atlas format version");
            int width = r.ReadInt32(), height = r.ReadInt32();
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                throw new InvalidDataException("atlas picture size " + width + "x" + height + " is out of range");
            int count = r.ReadInt32();
            if (count < 0 || count > MaxSprites) throw new InvalidDataException("bad sprite count " + count);
            var sprites = new List<UISpriteData>(count);
            for (int i = 0; i < count; i++)
            {
                var s = new UISpriteData
                {
                    Name = r.ReadString(),
                    X = r.ReadInt32(), Y = r.ReadInt32(), Width = r.ReadInt32(), Height = r.ReadInt32(),
                    BorderLeft = r.ReadInt32(), BorderRight = r.ReadInt32(), BorderTop = r.ReadInt32(), BorderBottom = r.ReadInt32(),
                };
                Check(s, width, height);
                sprites.Add(s);
            }
            var rgba = new byte[width * height * 4];
            using (var z = new ZLibStream(ms, CompressionMode.Decompress, leaveOpen: true))
            {
                int got = 0;
                while (got < rgba.Length)
                {
                    int n = z.Read(rgba, got, rgba.Length - got);
                    if (n <= 0) throw new InvalidDataException("atlas picture is truncated");
                    got += n;
                }
                if (z.ReadByte() >= 0) throw new InvalidDataException("atlas picture is larger than its size");
            }
            var atlas = new UIAtlas(name, new Image(name, width, height, rgba));
            foreach (var s in sprites)
            {
                if (atlas.GetSprite(s.Name) != null) throw new InvalidDataException("sprite " + s.Name + " twice");
                atlas.Add(s);
            }
            return atlas;
        }
        catch (EndOfStreamException) { throw new InvalidDataException("atlas " + name + " is truncated"); }
    }

    private static void Check(UISpriteData s, int width, int height)
    {
        if (s.Name.Length == 0) throw new InvalidDataException("a sprite without a name");
        if (s.X < 0 || s.Y < 0 || s.Width <= 0 || s.Height <= 0 || s.X > width - s.Width || s.Y > height - s.Height)
            throw new InvalidDataException("sprite " + s.Name + " lies outside the picture");
        if (s.BorderLeft < 0 || s.BorderRight < 0 || s.BorderTop < 0 || s.BorderBottom < 0
            || s.BorderLeft + s.BorderRight > s.Width || s.BorderTop + s.BorderBottom > s.Height)
            throw new InvalidDataException("sprite " + s.Name + " has borders larger than itself");
    }
}
