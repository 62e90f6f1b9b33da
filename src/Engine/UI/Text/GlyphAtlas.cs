namespace Engine.UI.Text;

/// <summary>
/// Coverage pages (8 bits per pixel) that glyphs are rasterised into on demand. Pages are filled
/// shelf by shelf; a page's Version grows whenever pixels change, which tells a drawing backend
/// to upload it again (only the rows between DirtyTop and DirtyBottom changed since the last upload).
/// </summary>
public sealed class GlyphAtlas
{
    public sealed class Page
    {
        public readonly byte[] Pixels;
        public readonly int Size;
        public int Version;
        public int DirtyTop = int.MaxValue, DirtyBottom = -1;
        internal int ShelfY, ShelfX, ShelfH;
        internal Page(int size) { Size = size; Pixels = new byte[size * size]; }

        /// <summary>Called by the backend after it uploaded the page.</summary>
        public void MarkUploaded() { DirtyTop = int.MaxValue; DirtyBottom = -1; }
    }

    private readonly List<Page> _pages = new();
    private readonly int _pageSize;
    public const int Padding = 1;

    public GlyphAtlas(int pageSize = 1024) { _pageSize = pageSize; }

    public int PageCount => _pages.Count;
    public Page GetPage(int i) => _pages[i];
    public int PageSize => _pageSize;

    /// <summary>Copies a glyph bitmap into a free place and returns where it went.</summary>
    public GlyphEntry Add(ReadOnlySpan<byte> bitmap, int w, int h, int offX, int offY)
    {
        if (w <= 0 || h <= 0) return new GlyphEntry(0, 0, 0, 0, 0, offX, offY);
        if (w + Padding > _pageSize || h + Padding > _pageSize) return new GlyphEntry(0, 0, 0, 0, 0, offX, offY);
        if (_pages.Count == 0) _pages.Add(new Page(_pageSize));
        var page = _pages[^1];
        if (page.ShelfX + w + Padding > _pageSize) { page.ShelfY += page.ShelfH; page.ShelfX = 0; page.ShelfH = 0; }
        if (page.ShelfY + h + Padding > _pageSize)
        {
            page = new Page(_pageSize);
            _pages.Add(page);
        }
        int x = page.ShelfX, y = page.ShelfY;
        for (int row = 0; row < h; row++)
            bitmap.Slice(row * w, w).CopyTo(page.Pixels.AsSpan((y + row) * _pageSize + x, w));
        page.ShelfX += w + Padding;
        page.ShelfH = Math.Max(page.ShelfH, h + Padding);
        page.Version++;
        page.DirtyTop = Math.Min(page.DirtyTop, y);
        page.DirtyBottom = Math.Max(page.DirtyBottom, y + h);
        return new GlyphEntry(_pages.Count - 1, x, y, w, h, offX, offY);
    }
}
