using Engine.UI;
using Engine.UI.Text;

namespace ContentBuilder.Ui;

/// <summary>
/// Paints UI atlases from their descriptions (<see cref="AtlasSource"/>): flat and gradient frames,
/// buttons in four states, slots, bars, check boxes, and icons with a letter or a shape, packed shelf
/// by shelf into one picture with two pixels between sprites.
/// </summary>
public sealed class AtlasPainter
{
    private readonly int _size;
    private readonly byte[] _px;
    /// <summary>
    /// Top left corner of the next free cell, and the height of the tallest sprite on the current
    /// shelf so far.
    /// </summary>
    private int _x, _y, _rowH;
    private readonly UIAtlas _atlas;
    private readonly UIFont? _font;
    /// <summary>
    /// Line of the sprite being painted, kept only so that Place can name it when the picture is
    /// full; it stays 0 when the painting methods are called without Paint.
    /// </summary>
    private int _line;

    public AtlasPainter(string name, int size = 512, UIFont? font = null)
    {
        _size = size;
        _px = new byte[size * size * 4];
        _atlas = new UIAtlas(name, new Image(name, size, size, _px));
        _font = font;
    }

    /// <summary>Paints every sprite of a description, in its order, into one atlas.</summary>
    /// <exception cref="AtlasFullException">the sprites do not fit into the picture.</exception>
    public static UIAtlas Paint(string name, AtlasSource source, UIFont? font)
    {
        var p = new AtlasPainter(name, source.Size, font);
        foreach (var s in source.Sprites)
        {
            p._line = s.Line;
            switch (s.Kind)
            {
                case "flat": p.Flat(s.Name, s.Width, s.Height, s.Color); break;
                case "gradient": p.Gradient(s.Name, s.Width, s.Height, s.Color, s.Bottom); break;
                case "frame": p.Frame(s.Name, s.Width, s.Height, s.Color, s.Bottom, s.Rim, s.Border); break;
                case "check": p.Check(s.Name, s.Width, s.Color); break;
                case "shape": p.Shape(s.Name, s.Width, s.Color, ShapeOf(s.Shape)); break;
                case "figure": p.Figure(s.Name, s.Width, s.Height, s.Color, s.Shape == "woman"); break;
                case "letter": p.Letter(s.Name, s.Width, s.Letter, s.Color); break;
                default: throw new ArgumentException("unknown sprite kind " + s.Kind);
            }
        }
        return p._atlas;
    }

    /// <summary>
    /// Accepts the names listed in AtlasSource.Shapes; a shape added to one must be added to the
    /// other, or a description that parses fails here.
    /// </summary>
    private static Func<float, float, bool> ShapeOf(string shape) => shape switch
    {
        "circle" => Circle,
        "diamond" => Diamond,
        "shield" => Shield,
        "heart" => Heart,
        "smile" => Smile,
        "arrow" => Arrow,
        _ => throw new ArgumentException("unknown shape " + shape),
    };

    private (int X, int Y) Place(int w, int h)
    {
        // Starts a new shelf below the tallest sprite when this one and its gap no longer fit.
        // With size 512 and sprites 48 wide, cells start at 0, 50 and so on to 450; the eleventh
        // would need 500 + 50, so it wraps.
        if (_x + w + 2 > _size) { _x = 0; _y += _rowH + 2; _rowH = 0; }
        if (w > _size || _y + h > _size) throw new AtlasFullException(_line, _size);
        var at = (_x, _y);
        _x += w + 2;
        _rowH = Math.Max(_rowH, h);
        return at;
    }

    private void Set(int x, int y, uint argb)
    {
        // Four bytes per pixel, row by row, in the order red, green, blue, alpha: 0xff203040 is
        // stored as 20 30 40 ff.
        int i = (y * _size + x) * 4;
        _px[i] = (byte)(argb >> 16); _px[i + 1] = (byte)(argb >> 8); _px[i + 2] = (byte)argb; _px[i + 3] = (byte)(argb >> 24);
    }

    /// <summary>
    /// Blends each channel on its own, alpha included, from a at t = 0 to b at t = 1. Adding 0.5
    /// rounds to the nearest value, and the clamp keeps a channel from spilling into its
    /// neighbour's bits.
    /// </summary>
    private static uint Mix(uint a, uint b, float t)
    {
        uint c = 0;
        for (int s = 0; s < 32; s += 8)
        {
            float va = (a >> s) & 255, vb = (b >> s) & 255;
            c |= (uint)Math.Clamp((int)(va + (vb - va) * t + 0.5f), 0, 255) << s;
        }
        return c;
    }

    private void Add(string name, int x, int y, int w, int h, int border) =>
        _atlas.Add(new UISpriteData
        {
            Name = name, X = x, Y = y, Width = w, Height = h, BorderLeft = border, BorderRight = border, BorderTop = border,
            BorderBottom = border
        });

    public void Flat(string name, int w, int h, uint argb)
    {
        var (x, y) = Place(w, h);
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) Set(x + i, y + j, argb);
        Add(name, x, y, w, h, 0);
    }

    public void Gradient(string name, int w, int h, uint top, uint bottom)
    {
        var (x, y) = Place(w, h);
        // Dividing by h - 1 gives the last row exactly the bottom colour.
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) Set(x + i, y + j, Mix(top, bottom, j / (float)(h - 1)));
        Add(name, x, y, w, h, 0);
    }

    /// <summary>A gradient panel with rounded corners and a 2-pixel rim; border is the slice size.</summary>
    public void Frame(string name, int w, int h, uint top, uint bottom, uint rim, int border)
    {
        var (x, y) = Place(w, h);
        const float r = 4;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // The nearest point of the rectangle inset by r. Distance d from it rounds the
                // corners: pixel (0, 0) has d of about 4.95 and gets no cover, while a pixel
                // halfway along a side has d = 3.5 and full cover.
                float cx = Math.Clamp(i + 0.5f, r, w - r), cy = Math.Clamp(j + 0.5f, r, h - r);
                float d = MathF.Sqrt((i + 0.5f - cx) * (i + 0.5f - cx) + (j + 0.5f - cy) * (j + 0.5f - cy));
                float edge = MathF.Min(MathF.Min(i, w - 1 - i), MathF.Min(j, h - 1 - j));
                uint c = Mix(top, bottom, j / (float)(h - 1));
                // The first test makes the straight rim, the second carries it round the corners.
                if (edge < 2 || d > r - 2) c = rim;
                if (edge < 2 + 1 && j < h / 2) c = Mix(c, 0xffffffff, 0.15f); // light from above
                // Fades over one pixel at the curve, which smooths the corner; the result scales
                // the colour's own alpha.
                float cover = Math.Clamp(r - d + 0.5f, 0, 1);
                uint a = (uint)((c >> 24) * cover);
                Set(x + i, y + j, (c & 0xffffff) | a << 24);
            }
        Add(name, x, y, w, h, border);
    }

    public void Check(string name, int size, uint col)
    {
        Shape(name, size, col, (u, v) =>
        {
            // Two strokes of a tick.
            float d1 = DistSeg(u, v, 0.2f, 0.55f, 0.42f, 0.78f), d2 = DistSeg(u, v, 0.42f, 0.78f, 0.82f, 0.25f);
            // 0.09 is half the stroke's width as a share of the tile, so a 40-pixel check has
            // strokes about 7 pixels thick with round ends.
            return MathF.Min(d1, d2) < 0.09f;
        });
    }

    /// <summary>
    /// Distance from p to the segment a-b. Clamping t makes points beyond an end measure to that
    /// end; a and b must differ, since the squared length is the divisor.
    /// </summary>
    private static float DistSeg(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        float ex = ax + t * dx - px, ey = ay + t * dy - py;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    private static bool Circle(float u, float v) => (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) < 0.16f;
    // Pointing up, with a notch at its foot: which way it points shows when it is turned.
    private static bool Arrow(float u, float v) =>
        v is > 0.08f and < 0.92f && MathF.Abs(u - 0.5f) < 0.42f * (v - 0.08f) / 0.84f && v < 0.92f - MathF.Abs(u - 0.5f) * 0.6f;
    private static bool Diamond(float u, float v) => MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f) < 0.42f;
    private static bool Shield(float u, float v) =>
        v < 0.55f ? MathF.Abs(u - 0.5f) < 0.36f && v > 0.1f : MathF.Abs(u - 0.5f) < 0.36f * (1 - (v - 0.55f) / 0.4f);
    private static bool Heart(float u, float v)
    {
        float x = (u - 0.5f) * 2.4f, y = (0.45f - v) * 2.4f;
        float a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y < 0;
    }
    private static bool Smile(float u, float v)
    {
        if (!Circle(u, v)) return false;
        bool eye = (u - 0.36f) * (u - 0.36f) + (v - 0.38f) * (v - 0.38f) < 0.004f || (u - 0.64f) * (u - 0.64f) + (v - 0.38f) * (v - 0.38f) < 0.004f;
        float m = (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f);
        bool mouth = v > 0.55f && m > 0.045f && m < 0.07f;
        return !eye && !mouth;
    }

    /// <summary>An icon cell: dark tile, a coloured shape with 4× supersampling, and a rim.</summary>
    public void Shape(string name, int s, uint col, Func<float, float, bool> inside)
    {
        var (x, y) = Place(s, s);
        for (int j = 0; j < s; j++)
            for (int i = 0; i < s; i++)
            {
                int hits = 0;
                // Samples a 4 by 4 grid inside the pixel, k % 4 giving the column and k / 4 the
                // row.
                for (int k = 0; k < 16; k++) if (inside((i + (k % 4 + 0.5f) / 4) / s, (j + (k / 4 + 0.5f) / 4) / s)) hits++;
                uint shade = Mix(col, Mix(col, 0xff000000, 0.45f), j / (float)s);
                // Alpha is the share of samples hit, so 8 of 16 gives 127; the alpha of col itself
                // is not used.
                uint a = (uint)(255 * hits / 16);
                Set(x + i, y + j, (shade & 0xffffff) | a << 24);
            }
        Add(name, x, y, s, s, 0);
    }

    /// <summary>
    /// A standing figure's silhouette (the model box of the character windows): head, body, arms and
    /// legs in the colour, darker towards the feet, on a clear ground, with 4× supersampling. The
    /// figure is laid out by the height, centred across the width.
    /// </summary>
    public void Figure(string name, int w, int h, uint col, bool woman)
    {
        var (x, y) = Place(w, h);
        // In units of the height: x from the middle, y from the top.
        bool Inside(float u, float v)
        {
            float ax = MathF.Abs(u);
            if ((u * u) + ((v - 0.085f) * (v - 0.085f)) < 0.062f * 0.062f) return true; // head
            if (woman && ax < 0.07f && v > 0.06f && v < 0.25f) return true; // hair down the back
            if (ax < 0.026f && v > 0.14f && v < 0.2f) return true; // neck
            if (woman)
            {
                // Narrow shoulders and waist, a skirt that widens to the knees.
                if (v is > 0.19f and < 0.42f && ax < 0.1f - (0.035f * (v - 0.19f) / 0.23f)) return true;
                if (v is >= 0.42f and < 0.66f && ax < 0.065f + (0.085f * (v - 0.42f) / 0.24f)) return true;
                if (DistSeg(ax, v, 0.1f, 0.215f, 0.135f, 0.5f) < 0.027f) return true; // arms
                return DistSeg(ax, v, 0.045f, 0.62f, 0.05f, 0.955f) < 0.032f; // legs
            }
            // Broad shoulders tapering to the waist.
            if (v is > 0.19f and < 0.52f && ax < 0.135f - (0.045f * (v - 0.19f) / 0.33f)) return true;
            if (DistSeg(ax, v, 0.14f, 0.215f, 0.175f, 0.51f) < 0.034f) return true; // arms
            return DistSeg(ax, v, 0.05f, 0.5f, 0.06f, 0.955f) < 0.042f; // legs
        }
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int hits = 0;
                for (int k = 0; k < 16; k++)
                    if (Inside((i + ((k % 4) + 0.5f) / 4 - (w / 2f)) / h, (j + ((k / 4) + 0.5f) / 4) / h)) hits++;
                uint shade = Mix(col, Mix(col, 0xff000000, 0.4f), j / (float)h);
                uint a = (uint)((shade >> 24) * hits / 16);
                Set(x + i, y + j, (shade & 0xffffff) | a << 24);
            }
        Add(name, x, y, w, h, 0);
    }

    /// <summary>A tile with a letter (from the UI font) on a coloured ground.</summary>
    public void Letter(string name, int s, int letter, uint col)
    {
        var (x, y) = Place(s, s);
        for (int j = 0; j < s; j++)
            for (int i = 0; i < s; i++)
            {
                bool rim = i < 2 || j < 2 || i >= s - 2 || j >= s - 2;
                Set(x + i, y + j, rim ? Mix(col, 0xffffffff, 0.4f) : Mix(col, 0xff101010, 0.35f + 0.4f * j / s));
            }
        // Without a font the tile keeps its ground and rim but gets no letter.
        if (_font != null)
        {
            var g = _font.GetGlyph(letter, (int)(s * 0.8f));
            var page = _font.Atlas.GetPage(g.Page);
            // Centres the glyph's bitmap in the tile, without regard to a baseline.
            int ox = x + (s - g.Width) / 2, oy = y + (s - g.Height) / 2;
            for (int j = 0; j < g.Height; j++)
                for (int i = 0; i < g.Width; i++)
                {
                    int px = ox + i, py = oy + j;
                    // A glyph larger than the tile is cut off here, so it cannot paint over
                    // neighbouring sprites.
                    if (px < x || py < y || px >= x + s || py >= y + s) continue;
                    byte cov = page.Pixels[(g.Y + j) * page.Size + g.X + i];
                    if (cov == 0) continue;
                    int idx = (py * _size + px) * 4;
                    // Packs the stored bytes back into the form Mix expects, the reverse of Set,
                    // so white is laid over the ground by the glyph's coverage.
                    uint under = (uint)_px[idx + 3] << 24 | (uint)_px[idx] << 16 | (uint)_px[idx + 1] << 8 | _px[idx + 2];
                    Set(px, py, Mix(under, 0xffffffff, cov / 255f));
                }
        }
        Add(name, x, y, s, s, 0);
    }
}
