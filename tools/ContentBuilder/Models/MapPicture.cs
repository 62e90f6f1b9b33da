using System.Numerics;
using Engine.Scene3D.Geometry;

namespace ContentBuilder.Models;

/// <summary>
/// The minimap and zone-map picture of a generated map: its ground seen from above, shaded by height,
/// with water and what cannot be walked marked, written as a PNG. The maps show the world turned by
/// 45 degrees, as the player's camera sees it, so the picture is drawn turned the same way: a pixel
/// shows the world point the client's picture-to-world transform gives for it (the whole map spans the
/// picture before the turn); the corners outside the map stay transparent.
/// </summary>
internal static class MapPicture
{
    private const float Angle = -45f * MathF.PI / 180f;

    public static byte[] Draw(HeightField hf, int size, Func<float, float, Vector4?> overlay)
    {
        var rgba = new byte[size * size * 4];
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle), half = size / 2f;
        for (int row = 0; row < size; row++)
            for (int px = 0; px < size; px++)
            {
                // Picture points have y up; the PNG's first row is the top.
                float u1 = px + 0.5f - half, v1 = half - (size - row - 0.5f);
                float u = u1 * c + v1 * s, v = v1 * c - u1 * s;
                float x = (u + half) / size * hf.Size.X, z = (half - v) / size * hf.Size.Z;
                if (x < 0 || z < 0 || x > hf.Size.X || z > hf.Size.Z) continue;
                float h = hf.SampleLocal(x, z) / MathF.Max(1e-3f, hf.Size.Y);
                var col = overlay(x, z) ?? Vector4.Lerp(new(0.35f, 0.55f, 0.25f, 1), new(0.75f, 0.7f, 0.55f, 1), Math.Clamp(h * 1.6f, 0, 1));
                int i = (row * size + px) * 4;
                rgba[i] = (byte)(col.X * 255); rgba[i + 1] = (byte)(col.Y * 255); rgba[i + 2] = (byte)(col.Z * 255); rgba[i + 3] = (byte)(col.W * 255);
            }
        return TexturePainter.Png(rgba, size, size);
    }
}
