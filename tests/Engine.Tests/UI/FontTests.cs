/*
 * Checks font loading and glyph rasterising on real fonts and on damaged data. Glyph tests ask a
 * font for a character at a size, then read the coverage bytes from the atlas page the returned
 * glyph points to. The loading tests expect InvalidDataException for bad bytes, not an index error
 * or a crash.
 */
using Engine.UI.Text;

namespace Engine.Tests.UI;

public class FontTests : EngineTest
{
    [Theory]
    [InlineData('A')]
    [InlineData('g')]
    [InlineData('中')]
    [InlineData('文')]
    [InlineData('，')]
    public void Common_latin_and_cjk_characters_have_outlines_that_rasterise_to_ink(char c)
    {
        var font = UiFixtures.NewFont();
        Assert.True(font.HasGlyph(c));
        var g = font.GetGlyph(c, 24);
        Assert.False(g.IsEmpty);
        var page = font.Atlas.GetPage(g.Page);
        int ink = 0, full = 0;
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
            {
                // The glyph's X and Y are its corner within a square page stored row by row, so
                // the box offset is added before the row is multiplied by the page size.
                byte v = page.Pixels[(g.Y + y) * page.Size + g.X + x];
                if (v > 0) ink++;
                if (v == 255) full++;
            }
        // Real strokes: a fair share of the box is covered and some pixels are fully inside.
        Assert.InRange(ink, g.Width * g.Height / 8, g.Width * g.Height);
        Assert.True(full > 0);
        Assert.True(font.Advance(c, 24) > 5);
    }

    [Fact]
    public void Rasterised_box_glyph_is_solid_inside_and_empty_outside()
    {
        // 'I'-like solid bar: the middle of the stem is fully covered, the corners of the bitmap are not.
        var font = UiFixtures.NewFont();
        var g = font.GetGlyph('l', 48);
        var page = font.Atlas.GetPage(g.Page);
        byte At(int x, int y) => page.Pixels[(g.Y + y) * page.Size + g.X + x];
        Assert.Equal(255, At(g.Width / 2, g.Height / 2));
        Assert.True(At(0, 0) < 255);
    }

    [Fact]
    public void Same_glyph_and_size_is_rasterised_once()
    {
        var font = UiFixtures.NewFont();
        var a = font.GetGlyph('x', 20);
        // The version is read after the first lookup, so a second lookup that drew into the page
        // again would change it.
        int version = font.Atlas.GetPage(0).Version;
        var b = font.GetGlyph('x', 20);
        Assert.Equal(a, b);
        Assert.Equal(version, font.Atlas.GetPage(0).Version);
        // Size is part of what identifies a cached glyph, so another size must not return the same
        // entry.
        Assert.NotEqual(a, font.GetGlyph('x', 30));
    }

    [Fact]
    public void Missing_characters_map_to_glyph_zero_and_space_is_empty()
    {
        var font = UiFixtures.NewFont();
        Assert.Equal(0, font.Face.GetGlyphIndex(0x10FFFF));
        Assert.True(font.GetGlyph(' ', 20).IsEmpty);
        // A space draws nothing but still has to move the pen, or words would run together.
        Assert.True(font.Advance(' ', 20) > 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Damaged_font_files_are_refused_with_a_clear_error(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(data));
    }

    [Fact]
    public void Truncated_real_font_is_refused_not_crashed()
    {
        var bytes = File.ReadAllBytes(Path.Combine(UiFixtures.RepoRoot(), "content", "font", "wqy-microhei.ttc"));
        // The first 300 bytes keep the genuine start of the file while the data it refers to is
        // cut off, which gets further into the loader than random bytes would.
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(bytes.AsSpan(0, 300).ToArray()));
    }
}
