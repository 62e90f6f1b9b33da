/*
 * Turns PNG bytes into RGBA pixels and remembers the results by name. From picks the route by
 * asset type; raw bytes go to Shared, which looks in Decoded first and otherwise calls DecodePng.
 * There Decode walks the chunks, inflates the joined IDAT data and undoes the row filters, with
 * Paeth for one of them. Decoded is the shared state, read and written under its own lock, while
 * the decoding runs outside it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Assets;
using Engine.UI;

namespace Client.WorldFrame;

/// <summary>
/// Turns a cursor texture asset into RGBA pixels: a decoded <see cref="Image"/> as it is, or the PNG
/// bytes of a raw texture (8-bit grey, grey+alpha, RGB or RGBA, not interlaced: what the content
/// builder ships for cursors). Anything else gives null, logged by the caller.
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
            // A hit needs the same name, the same array instance and a picture still alive; a
            // different array under a known name is decoded and replaces the entry.
            if (Decoded.TryGetValue(name, out var d) && ReferenceEquals(d.Source, data) && d.Image.TryGetTarget(out var kept)) return kept;
        }
        var image = DecodePng(data, name);
        // A failure is not stored, so the same bad bytes are tried again on the next call.
        if (image is null) return null;
        lock (Decoded) Decoded[name] = (data, new WeakReference<Image>(image));
        return image;
    }

    public static Image? DecodePng(byte[] data, string name)
    {
        // Short chunks, a truncated stream and an unknown filter surface as exceptions, which
        // become the same null as a refused format.
        try { return Decode(data, name); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            return null;
        }
    }

    private static Image? Decode(byte[] data, string name)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a length, a type, the body and a checksum, so it takes 12 bytes besides its
        // body: a 13-byte IHDR at 8 moves pos to 33.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (len < 0 || pos + 12 + len > data.Length) return null;
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], color = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0) return null;
                channels = color switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                // The size limit keeps the pixel buffer within 4 MiB (1024 * 1024 * 4), so the int
                // products below cannot overflow.
                if (channels == 0 || width <= 0 || height <= 0 || width > 1024 || height > 1024) return null;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        if (channels == 0) return null;

        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: an RGB picture 2 wide has a stride
        // of 6 and takes 7 bytes a row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        // Starts as zeros because the first row has nothing above it; the buffers swap after each
        // row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int x = 0; x < stride; x++)
            {
                // Left (a), above (b) and upper left (c) are bytes of the same channel, already
                // unfiltered, so x must run upwards.
                int a = x >= channels ? cur[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                int v = raw[row + 1 + x];
                // The cast keeps the low eight bits, as the filters count modulo 256: 250 + 10
                // gives 4.
                cur[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 3: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    default: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = cur[s + 3]; break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Image(name, width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: 10, 20 and 12 give p
        // = 18, distances 8, 2 and 6, so 20.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
