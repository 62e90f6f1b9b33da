/*
 * Converts colours between float channels and packed bytes, integers or hex text. Incoming bytes
 * are divided by 255; the way back goes through B8, which rounds and clamps. Lerp and the product
 * do not clamp, so values may leave 0 to 1 until they are packed.
 */
namespace Engine.UI;

/// <summary>A colour with four channels from 0 to 1, the form widgets and tweens work in.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From a 0xRRGGBB integer, alpha 1.</summary>
    public static Color FromRgb(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>From a 0xAARRGGBB integer.</summary>
    public static Color FromArgb(uint argb) => new(((argb >> 16) & 255) / 255f, ((argb >> 8) & 255) / 255f, (argb & 255) / 255f, (argb >> 24) / 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public uint ToArgb() => (uint)B8(A) << 24 | (uint)B8(R) << 16 | (uint)B8(G) << 8 | B8(B);
    public int ToRgb() => B8(R) << 16 | B8(G) << 8 | B8(B);

    public byte R8 => B8(R);
    public byte G8 => B8(G);
    public byte B8v => B8(B);
    public byte A8 => B8(A);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Rounds to the nearest step and then clamps, so 1.2 gives 306 and packs as 255.
    /// </summary>
    private static byte B8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "rrggbb" or "rrggbbaa" hexadecimal text.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out Color c)
    {
        // A failed parse returns false and leaves white in c.
        c = White;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.AllowHexSpecifier, null, out uint v)) return false;
        // Six digits get full alpha. Eight digits carry alpha last, so it is rotated to the top
        // byte: 11223344 becomes 0x44112233.
        c = s.Length == 6 ? FromArgb(0xff000000 | v) : FromArgb((v >> 8) | (v << 24));
        return true;
    }
}
