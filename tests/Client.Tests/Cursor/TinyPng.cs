/*
 * Builds a small PNG in memory: the signature, then IHDR, one IDAT with the zlib-packed rows, and
 * IEND, each written by Chunk. Sizes are not checked, so the caller must pass h rows of 1 + 4 * w
 * bytes.
 */
using System.IO.Compression;

namespace Client.Tests.Cursor;

/// <summary>Writes minimal RGBA PNG files (rows already carry their filter byte).</summary>
internal static class TinyPng
{
    public static byte[] Make(int w, int h, byte[] filteredRows)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 with colour type 6 is RGBA at one byte a channel.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        var z = new MemoryStream();
        // Disposing the zlib stream writes its tail, so it must end before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(filteredRows);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]); // the reader does not check the CRC
    }
}
