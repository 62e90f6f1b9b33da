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
        return TexturePainter.Png(rgba, size, size);
    }
}
