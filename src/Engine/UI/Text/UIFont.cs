namespace Engine.UI.Text;

/// <summary>
/// A font as labels use it: metrics for measuring at any size (in UI units, where the size is the
/// height from the lowest descender to the highest ascender) and glyph bitmaps rasterised on demand
/// at a pixel size into the shared glyph atlas. A character the font lacks is drawn by the first of
/// its fallback fonts that has it, or as a picture (emoji) where none does.
/// </summary>
public sealed class UIFont
{
    private readonly Dictionary<long, GlyphEntry> _glyphs = new();
    private readonly GlyphRasterizer _raster = new();
    private byte[] _scratch = new byte[4096];
    private UIFont[] _fallbacks = [];
    // Which font of the chain draws a codepoint; null when none has it.
    private readonly Dictionary<int, UIFont?> _faceOf = new();

    public string Name { get; }
    public TrueTypeFont Face { get; }
    public GlyphAtlas Atlas { get; }

    public UIFont(string name, TrueTypeFont face, GlyphAtlas? atlas = null)
    {
        Name = name;
        Face = face;
        Atlas = atlas ?? new GlyphAtlas();
    }

    public static UIFont Load(string name, byte[] data) => new(name, TrueTypeFont.Load(data));

    public float Scale(float size) => Face.ScaleForPixelHeight(size);
    public float Ascent(float size) => Face.Ascent * Scale(size);
    public float Descent(float size) => Face.Descent * Scale(size);

    public bool HasGlyph(int codepoint) => Face.GetGlyphIndex(codepoint) != 0;

    /// <summary>Fonts asked, in order, for a character this one lacks (a display font's CJK, say).</summary>
    public IReadOnlyList<UIFont> Fallbacks
    {
        get => _fallbacks;
        set
        {
            _fallbacks = value == null ? [] : value.Where(f => !ReferenceEquals(f, this)).ToArray();
            _faceOf.Clear();
        }
    }

    /// <summary>Pictures for characters that no font of the chain has (emoji), or null for none.</summary>
    public Func<int, UISymbol?>? Pictures { get; set; }

    /// <summary>The font that draws a codepoint: this one when it has it, else the first fallback that does; null when none has it.</summary>
    public UIFont? FontFor(int codepoint)
    {
        if (_fallbacks.Length == 0) return HasGlyph(codepoint) ? this : null;
        if (_faceOf.TryGetValue(codepoint, out var f)) return f;
        f = HasGlyph(codepoint) ? this : null;
        for (int i = 0; f == null && i < _fallbacks.Length; i++)
            if (_fallbacks[i].HasGlyph(codepoint)) f = _fallbacks[i];
        _faceOf[codepoint] = f;
        return f;
    }

    /// <summary>Advance width of a codepoint at a size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size)
    {
        Face.GetHMetrics(Face.GetGlyphIndex(codepoint), out int adv, out _);
        return adv * Scale(size);
    }

    public float Kerning(int left, int right, float size) =>
        Face.GetKerning(Face.GetGlyphIndex(left), Face.GetGlyphIndex(right)) * Scale(size);

    /// <summary>Pixel sizes up to this are rasterised as asked; larger ones from a few steps (<see cref="RasterSize"/>).</summary>
    public const int ExactSizes = 48;

    /// <summary>
    /// The size a glyph wanted at a pixel size is rasterised at: the size itself up to
    /// <see cref="ExactSizes"/>, above it the nearest of steps 4 pixels apart (8 above 96), drawn
    /// scaled by at most 4 %. A text whose size sweeps (a hit number that pops up large and shrinks)
    /// would otherwise rasterise every digit again at every pixel size it passes, filling the atlas.
    /// </summary>
    public static int RasterSize(int pixelSize) =>
        pixelSize <= ExactSizes ? pixelSize : pixelSize <= 96 ? (pixelSize + 2) / 4 * 4 : (pixelSize + 4) / 8 * 8;

    /// <summary>
    /// Rasterises each character this font has at every size from <paramref name="fromPixels"/> to
    /// <paramref name="toPixels"/> (as <see cref="RasterSize"/> gives them), with room made in the glyph
    /// table first. A text whose size sweeps that range (a hit number that pops up large and shrinks)
    /// then draws without rasterising, or growing the rasteriser's buffers or the table, in play.
    /// </summary>
    public void Prepare(ReadOnlySpan<char> characters, int fromPixels, int toPixels)
    {
        fromPixels = Math.Clamp(fromPixels, 1, 0xffff);
        toPixels = Math.Clamp(toPixels, fromPixels, 0xffff);
        int sizes = 0;
        for (int px = fromPixels, last = 0; px <= toPixels; px++)
            if (RasterSize(px) != last) { last = RasterSize(px); sizes++; }
        _glyphs.EnsureCapacity(_glyphs.Count + sizes * characters.Length);
        // Largest first: the rasteriser's buffers grow once, to the largest glyph.
        for (int px = toPixels, last = 0; px >= fromPixels; px--)
        {
            int raster = RasterSize(px);
            if (raster == last) continue;
            last = raster;
            foreach (char c in characters)
                if (HasGlyph(c)) GetGlyph(c, raster);
        }
    }

    /// <summary>The atlas entry of a codepoint at a whole pixel size, rasterising it the first time.</summary>
    public GlyphEntry GetGlyph(int codepoint, int pixelSize)
    {
        int glyph = Face.GetGlyphIndex(codepoint);
        long key = (long)glyph << 16 | (uint)Math.Clamp(pixelSize, 1, 0xffff);
        if (_glyphs.TryGetValue(key, out var e)) return e;
        var bmp = _raster.Render(Face, glyph, Face.ScaleForPixelHeight(pixelSize), ref _scratch);
        e = Atlas.Add(_scratch, bmp.Width, bmp.Height, bmp.OffsetX, bmp.OffsetY);
        _glyphs[key] = e;
        return e;
    }
}
