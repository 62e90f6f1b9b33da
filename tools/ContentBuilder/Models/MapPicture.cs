using System.IO.Compression;
using System.Numerics;
using Engine.Scene3D.Geometry;

namespace ContentBuilder.Models;

/// <summary>
/// The minimap and zone-map picture of a generated map: its ground seen from above, shaded by height,
/// with water and what cannot be walked marked, written as a PNG (north up, x to the right).
/// </summary>
internal static class MapPicture
{
    public static byte[] Draw(HeightField hf, int size, Func<float, float, Vector4?> overlay)
    {
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) / size * hf.Size.X, z = (1 - (py + 0.5f) / size) * hf.Size.Z;
                float h = hf.SampleLocal(x, z) / MathF.Max(1e-3f, hf.Size.Y);
                var c = overlay(x, z) ?? Vector4.Lerp(new(0.35f, 0.55f, 0.25f, 1), new(0.75f, 0.7f, 0.55f, 1), Math.Clamp(h * 1.6f, 0, 1));
                int i = (py * size + px) * 4;
                rgba[i] = (byte)(c.X * 255); rgba[i + 1] = (byte)(c.Y * 255); rgba[i + 2] = (byte)(c.Z * 255); rgba[i + 3] = (byte)(c.W * 255);
            }
        return Png(rgba, size, size);
    }

    public static byte[] Png(byte[] rgba, int w, int h)
    {
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * w * 4, raw, y * (w * 4 + 1) + 1, w * 4);
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BE(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        BE(c, 0, unchecked((int)crc));
        s.Write(c);
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
