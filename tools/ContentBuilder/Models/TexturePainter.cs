using System.Numerics;

namespace ContentBuilder.Models;

/// <summary>
/// Procedural pictures for the generated models and the terrain layers, encoded as PNG. Noise wraps
/// at the picture's edges so repeated (tiled, wrapped) textures show no seam of their own; the seams
/// a texture shows are painted on purpose (stitches, hems, planks).
/// </summary>
internal static class TexturePainter
{
    public static byte[] Paint(int w, int h, Func<float, float, Vector4> colour)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = Vector4.Clamp(colour((x + 0.5f) / w, (y + 0.5f) / h), Vector4.Zero, Vector4.One);
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(c.X * 255 + 0.5f); rgba[i + 1] = (byte)(c.Y * 255 + 0.5f); rgba[i + 2] = (byte)(c.Z * 255 + 0.5f); rgba[i + 3] =
                    (byte)(c.W * 255 + 0.5f);
            }
        return Png(rgba, w, h);
    }

    // ---- noise ----

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xffffff) / (float)0xffffff;
    }

    /// <summary>Value noise on a lattice of period cells across 0..1, wrapping at both edges.</summary>
    public static float Noise(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int a) => ((a % period) + period) % period;
        float a00 = Hash(Wrap(x0), Wrap(y0), seed), a10 = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float a01 = Hash(Wrap(x0), Wrap(y0 + 1), seed), a11 = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a00 + (a10 - a00) * fx + (a01 - a00) * fy + (a00 - a10 - a01 + a11) * fx * fy;
    }

    /// <summary>Fractal noise (four octaves), about 0..1.</summary>
    public static float Fbm(float u, float v, int period, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++) { sum += Noise(u, v, period << o, seed + o * 17) * amp; norm += amp; amp *= 0.5f; }
        return sum / norm;
    }

    private static Vector4 C(Vector3 c, float a = 1) => new(c, a);
    private static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }
    private static float Line(float x, float at, float width) => 1 - Smooth(0, width, MathF.Abs(x - at));

    // ---- clothes and bodies ----

    /// <summary>
    /// Woven cloth wrapped around a body part: the weave, soft fold shading along its length, a
    /// stitched seam down the back (u = 0 and 1), hems at both ends with a trim band.
    /// </summary>
    public static byte[] Cloth(Vector3 colour, Vector3 trim, int seed, bool stripes = false) => Paint(128, 128, (u, v) =>
    {
        float weave = 0.92f + 0.08f * ((((int)(u * 128) + (int)(v * 128)) & 1) == 0 ? 1 : 0.3f);
        float grain = 0.85f + 0.3f * Fbm(u, v, 8, seed);
        float folds = 0.88f + 0.12f * MathF.Sin(u * MathF.Tau * 3 + 2.5f * Fbm(u, v, 4, seed + 3));
        var c = colour * weave * grain * folds;
        if (stripes && ((int)(v * 10) & 1) == 0) c = Vector3.Lerp(c, trim * grain, 0.35f);
        // Seam down the back, with stitches either side.
        float seam = Line(u, 0, 0.012f) + Line(u, 1, 0.012f);
        float stitch = (Line(u, 0.03f, 0.006f) + Line(u, 0.97f, 0.006f)) * ((int)(v * 40) % 2 == 0 ? 1 : 0);
        c *= 1 - 0.45f * Math.Clamp(seam, 0, 1);
        c = Vector3.Lerp(c, colour * 1.4f, 0.6f * Math.Clamp(stitch, 0, 1));
        // Hems: a trim band near both ends, darker toward the very edge (the fabric turns under).
        float hem = Smooth(0.1f, 0.06f, v) + Smooth(0.9f, 0.94f, v);
        c = Vector3.Lerp(c, trim * grain, Math.Clamp(hem, 0, 1));
        c *= 0.75f + 0.25f * Smooth(0, 0.04f, MathF.Min(v, 1 - v));
        return C(c);
    });

    /// <summary>Leather (gloves, boots, belts): grain, creases and a stitched welt near the ends.</summary>
    public static byte[] Leather(Vector3 colour, int seed) => Paint(64, 64, (u, v) =>
    {
        float grain = 0.8f + 0.35f * Fbm(u, v, 16, seed);
        float crease = 1 - 0.25f * MathF.Pow(MathF.Abs(MathF.Sin(v * 18 + 4 * Noise(u, v, 4, seed + 1))), 12);
        var c = colour * grain * crease;
        float welt = Line(v, 0.12f, 0.01f) * ((int)(u * 48) % 2 == 0 ? 1 : 0);
        c = Vector3.Lerp(c, colour * 1.6f, welt);
        return C(c);
    });

    /// <summary>Skin with a little mottling and warmth; no features.</summary>
    public static byte[] Skin(Vector3 colour, int seed) => Paint(64, 64, (u, v) =>
        C(colour * (0.93f + 0.12f * Fbm(u, v, 8, seed)) + new Vector3(0.04f, 0, 0) * Noise(u, v, 4, seed + 9)));

    /// <summary>Where the eyes sit on the head's picture (u either side of the front, v from the top).</summary>
    public const float EyeU = 0.055f, EyeV = 0.47f;

    /// <summary>
    /// A face wrapped around the head (front at u = 0.5): eyes with whites, irises and lids, brows,
    /// a nose shadow, cheeks and a mouth, on mottled skin; the back of the head is plain skin.
    /// </summary>
    public static byte[] Face(Vector3 skin, Vector3 iris, Vector3 brow, bool female, int seed) => Paint(256, 128, (u, v) =>
    {
        var c = skin * (0.93f + 0.12f * Fbm(u, v, 8, seed));
        float x = (u - 0.5f) * 2; // -1..1 around the head, 0 at the front
        float ax = MathF.Abs(x);
        // Cheeks.
        float cheek = MathF.Exp(-(Sq((ax - 0.14f) / 0.06f) + Sq((v - 0.58f) / 0.06f)));
        c = Vector3.Lerp(c, skin * new Vector3(1.1f, 0.8f, 0.78f), cheek * (female ? 0.45f : 0.25f));
        // Nose: a soft shadow down the middle and under the tip.
        c *= 1 - 0.18f * MathF.Exp(-Sq(x / 0.015f)) * Smooth(0.48f, 0.52f, v) * Smooth(0.64f, 0.6f, v);
        c *= 1 - 0.25f * MathF.Exp(-(Sq(x / 0.03f) + Sq((v - 0.625f) / 0.012f)));
        // Eyes.
        float ex = (ax - EyeU * 2) / 0.045f, ey = (v - EyeV) / 0.035f;
        float eye = ex * ex + ey * ey;
        if (eye < 1)
        {
            var white = new Vector3(0.95f, 0.94f, 0.92f);
            float ir = Sq(ex * 1.0f) + Sq(ey * 0.9f);
            c = ir < 0.3f ? (ir < 0.08f ? new Vector3(0.05f, 0.04f, 0.04f) : iris * (0.7f + 0.6f * Noise(u, v, 64, seed + 5))) : white;
            c *= 1 - 0.35f * Smooth(0.4f, 1, ey < 0 ? -ey : 0); // the upper lid shades the eye
            if (ir > 0.02f && ir < 0.05f && ex < 0 && ey < 0) c = new Vector3(1, 1, 1); // catch light
        }
        float lid = MathF.Abs(MathF.Sqrt(eye) - 1);
        if (lid < 0.18f && ey < 0.2f) c = Vector3.Lerp(c, new Vector3(0.15f, 0.08f, 0.06f), (1 - lid / 0.18f) * (female ? 0.9f : 0.6f));
        // Brows.
        float by = v - (EyeV - 0.07f) - 0.012f * Sq((ax - EyeU * 2) / 0.05f); // arched: the ends sit lower
        if (MathF.Abs(ax - EyeU * 2) < 0.06f) c = Vector3.Lerp(c, brow, Smooth(0.012f, 0.004f, MathF.Abs(by)) * (female ? 0.7f : 0.95f));
        // Mouth: lips and the line between them.
        float mx = x / 0.07f, my = (v - 0.7f) / 0.02f;
        float lips = mx * mx + my * my;
        if (lips < 1)
        {
            var lipColour = female ? new Vector3(0.75f, 0.3f, 0.32f) : skin * new Vector3(0.85f, 0.6f, 0.55f);
            c = Vector3.Lerp(c, lipColour, 1 - lips * 0.5f);
            c *= 1 - 0.6f * Smooth(0.25f, 0, MathF.Abs(my + 0.1f * mx * mx));
        }
        // Ears' shadow at the sides.
        c *= 1 - 0.15f * MathF.Exp(-(Sq((ax - 0.5f) / 0.04f) + Sq((v - 0.5f) / 0.08f)));
        return C(c);
    });

    private static float Sq(float v) => v * v;

    /// <summary>Hair: strands running from the crown (v = 0) down, with darker roots between them.</summary>
    public static byte[] Hair(Vector3 colour, int seed) => Paint(128, 64, (u, v) =>
    {
        float strands = 0.7f + 0.5f * Noise(u, v * 0.1f, 64, seed) + 0.15f * Noise(u, v, 128, seed + 1);
        float sheen = 1 + 0.35f * MathF.Exp(-Sq((v - 0.3f) / 0.08f));
        return C(colour * strands * sheen);
    });

    /// <summary>A beast's hide: a darker back, paler belly, spots, scales in rows.</summary>
    public static byte[] Hide(Vector3 back, Vector3 belly, Vector3 spot, int seed) => Paint(128, 128, (u, v) =>
    {
        // Around a body part u = 0.5 is the front/top as the lathe sees it; use |u - 0.5| as "away from the spine".
        float away = MathF.Abs(u - 0.5f) * 2;
        var c = Vector3.Lerp(back, belly, Smooth(0.35f, 0.9f, away));
        float scale = MathF.Abs(MathF.Sin(u * 64 + (((int)(v * 24)) & 1) * 1.57f)) * MathF.Abs(MathF.Sin(v * 24 * MathF.PI / 2));
        c *= 0.8f + 0.25f * scale + 0.15f * Fbm(u, v, 8, seed);
        float spots = Smooth(0.62f, 0.7f, Noise(u, v, 10, seed + 3)) * (1 - away);
        return C(Vector3.Lerp(c, spot, spots * 0.8f));
    });

    /// <summary>Polished metal with brushed streaks (blades).</summary>
    public static byte[] Metal(Vector3 colour, int seed) => Paint(64, 64, (u, v) =>
        C(colour * (0.85f + 0.2f * Noise(u * 0.05f, v, 64, seed) + 0.1f * Fbm(u, v, 8, seed + 2))));

    /// <summary>An eyeball wrapped around a small sphere: the iris and pupil face front (u = v = 0.5).</summary>
    public static byte[] Iris(Vector3 iris) => Paint(32, 32, (u, v) =>
    {
        float d = MathF.Sqrt(Sq((u - 0.5f) * 2) + Sq(v - 0.5f)) * 2.2f;
        var c = d < 0.35f ? new Vector3(0.03f)
            : d < 0.9f ? iris * (0.8f + 0.4f * MathF.Sin(MathF.Atan2(v - 0.5f, u - 0.5f) * 9)) : new Vector3(0.92f, 0.9f, 0.88f);
        return C(c);
    });

    /// <summary>Glowing eyes: bright centre, a dark slit.</summary>
    public static byte[] Glow(Vector3 colour) => Paint(32, 32, (u, v) =>
    {
        float slit = Smooth(0.06f, 0.02f, MathF.Abs(u - 0.5f)) * Smooth(0.45f, 0.2f, MathF.Abs(v - 0.5f));
        return C(Vector3.Lerp(colour * (1.2f - 0.5f * MathF.Abs(v - 0.5f)), new Vector3(0.05f, 0, 0), slit));
    });

    // ---- buildings ----

    /// <summary>Plaster between dark timber beams (one repeat is 2 m square: posts at both sides, a beam across).</summary>
    public static byte[] TimberWall(Vector3 plaster, Vector3 timber, int seed) => Paint(128, 128, (u, v) =>
    {
        var c = plaster * (0.85f + 0.2f * Fbm(u, v, 8, seed));
        c *= 1 - 0.12f * Smooth(0.55f, 0.75f, Noise(u, v, 6, seed + 4)); // weathering stains
        float beam = MathF.Max(Smooth(0.06f, 0.045f, MathF.Min(u, 1 - u)), Smooth(0.05f, 0.035f, MathF.Abs(v - 0.08f)));
        float brace = Smooth(0.035f, 0.02f, MathF.Abs((u - 0.5f) - (v - 0.5f) * 0.9f)) * (v > 0.12f ? 1 : 0);
        float wood = MathF.Max(beam, brace);
        var w = timber * (0.75f + 0.35f * Noise(u * 0.2f, v, 32, seed + 7));
        return C(Vector3.Lerp(c, w, wood));
    });

    /// <summary>Rows of overlapping roof tiles, each row shaded darker at its lower edge.</summary>
    public static byte[] RoofTiles(Vector3 colour, int seed) => Paint(128, 128, (u, v) =>
    {
        float rows = 8, cols = 8;
        float rv = v * rows, fr = rv - MathF.Floor(rv);
        int row = (int)MathF.Floor(rv);
        float cu = u * cols + (row & 1) * 0.5f, fc = cu - MathF.Floor(cu);
        float tile = Hash((int)MathF.Floor(cu) % (int)cols, row, seed);
        var c = colour * (0.8f + 0.35f * tile) * (0.9f + 0.15f * Noise(u, v, 16, seed));
        c *= 0.55f + 0.45f * Smooth(1, 0.7f, fr);       // shadow under the next row
        c *= 1 - 0.35f * Smooth(0.06f, 0, MathF.Min(fc, 1 - fc)); // gaps between tiles
        return C(c);
    });

    /// <summary>Vertical planks with grain, knots and dark joints (doors, crates, shutters).</summary>
    public static byte[] Planks(Vector3 colour, int planks, int seed, bool frame = false) => Paint(128, 128, (u, v) =>
    {
        float pu = u * planks, fp = pu - MathF.Floor(pu);
        int plank = (int)MathF.Floor(pu);
        float tone = 0.8f + 0.3f * Hash(plank, 0, seed);
        float grain = 0.85f + 0.2f * MathF.Sin((fp * 12 + 3 * Noise(u, v * 0.3f, 8, seed + plank)) * MathF.PI);
        var c = colour * tone * grain;
        float knot = MathF.Exp(-(Sq((fp - 0.5f) / 0.12f) + Sq((v - Hash(plank, 1, seed)) / 0.04f)));
        c *= 1 - 0.4f * knot;
        c *= 1 - 0.6f * Smooth(0.05f, 0, MathF.Min(fp, 1 - fp));
        if (frame)
        {
            float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            float diag = MathF.Abs(u - v);
            if (edge < 0.1f || diag < 0.06f) c = colour * 0.7f * (0.85f + 0.3f * Noise(v, u, 16, seed + 9));
            // Nails at the corners.
            if (Sq(u - 0.05f) + Sq(v - 0.05f) < 0.0006f || Sq(u - 0.95f) + Sq(v - 0.95f) < 0.0006f) c = new Vector3(0.25f, 0.25f, 0.27f);
        }
        return C(c);
    });

    /// <summary>A four-pane window: dark timber frame, cross bars, bluish glass with a reflection.</summary>
    public static byte[] Window(Vector3 frame, int seed) => Paint(64, 64, (u, v) =>
    {
        float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        float bar = MathF.Min(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f));
        if (edge < 0.1f || bar < 0.04f) return C(frame * (0.8f + 0.3f * Noise(u, v, 16, seed)));
        var glass = Vector3.Lerp(new Vector3(0.12f, 0.18f, 0.25f), new Vector3(0.55f, 0.65f, 0.75f), Smooth(0.3f, 0.9f, 1 - v));
        float glint = Smooth(0.05f, 0, MathF.Abs(u - v - 0.1f));
        return C(glass + new Vector3(0.3f) * glint);
    });

    /// <summary>Rough stone blocks (foundations, chimneys).</summary>
    public static byte[] Stone(Vector3 colour, int seed) => Paint(64, 64, (u, v) =>
    {
        float rv = v * 4, fr = rv - MathF.Floor(rv);
        int row = (int)rv;
        float cu = u * 3 + (row & 1) * 0.5f, fc = cu - MathF.Floor(cu);
        var c = colour * (0.75f + 0.3f * Hash((int)cu % 3, row, seed)) * (0.85f + 0.25f * Fbm(u, v, 8, seed));
        c *= 1 - 0.5f * Smooth(0.06f, 0, MathF.Min(MathF.Min(fr, 1 - fr), MathF.Min(fc, 1 - fc) * 0.75f));
        return C(c);
    });

    /// <summary>Still water: deep blue with soft ripples and bright glints.</summary>
    public static byte[] Water(Vector3 colour, int seed) => Paint(64, 64, (u, v) =>
    {
        float ripple = Fbm(u, v, 4, seed);
        float glint = Smooth(0.72f, 0.8f, Noise(u, v, 16, seed + 1));
        return C(colour * (0.8f + 0.35f * ripple) + new Vector3(0.35f) * glint);
    });

    // ---- terrain layers ----

    public static byte[] Grass(int seed) => Paint(128, 128, (u, v) =>
    {
        var c = Vector3.Lerp(new Vector3(0.2f, 0.38f, 0.1f), new Vector3(0.42f, 0.6f, 0.2f), Fbm(u, v, 4, seed));
        float blades = Noise(u, v, 64, seed + 1) * Noise(u * 1.0f, v, 32, seed + 2);
        c *= 0.75f + 0.55f * blades;
        float flower = Smooth(0.93f, 0.96f, Noise(u, v, 40, seed + 3));
        return C(Vector3.Lerp(c, new Vector3(0.9f, 0.85f, 0.4f), flower * 0.6f));
    });

    public static byte[] Earth(int seed) => Paint(128, 128, (u, v) =>
    {
        var c = Vector3.Lerp(new Vector3(0.33f, 0.24f, 0.15f), new Vector3(0.5f, 0.4f, 0.27f), Fbm(u, v, 4, seed));
        float pebble = Smooth(0.72f, 0.78f, Noise(u, v, 24, seed + 1));
        c = Vector3.Lerp(c, new Vector3(0.55f, 0.52f, 0.48f) * (0.8f + 0.3f * Noise(u, v, 64, seed + 2)), pebble);
        return C(c * (0.85f + 0.2f * Noise(u, v, 64, seed + 4)));
    });

    public static byte[] Rock(int seed) => Paint(128, 128, (u, v) =>
    {
        var c = Vector3.Lerp(new Vector3(0.35f, 0.34f, 0.33f), new Vector3(0.6f, 0.58f, 0.55f), Fbm(u, v, 4, seed));
        float crack = Smooth(0.025f, 0, MathF.Abs(Fbm(u, v, 3, seed + 5) - 0.5f));
        c *= 1 - 0.5f * crack;
        float moss = Smooth(0.6f, 0.75f, Fbm(u, v, 6, seed + 8));
        return C(Vector3.Lerp(c, new Vector3(0.25f, 0.35f, 0.15f), moss * 0.5f));
    });

    // ---- PNG ----

    /// <summary>An RGBA8 picture (top row first) as PNG, through the stb writer.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
