/*
 * Checks the path from a font file to pixels: loading and refusing files, turning outlines into
 * coverage bitmaps, storing those in atlas pages, and drawing labels from them. The tests at the
 * level of the font read a glyph's rectangle out of its atlas page, while the sweep tests run
 * whole frames with a label whose scale changes. A page's version goes up by one for each glyph
 * rasterised into it, so the sum over the pages tells how many glyphs were drawn and whether a
 * later request was served from the atlas. New fonts are made per test to keep those counts
 * separate.
 */
using Engine.UI;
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
                // The page is one byte of coverage per pixel, stored row by row, and the glyph's
                // own rectangle starts at its X and Y within it.
                byte v = page.Pixels[(g.Y + y) * page.Size + g.X + x];
                // Any coverage counts as ink, edges included, while 255 means the pixel lies
                // wholly inside a stroke.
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
        // Read after the first request, so any further drawing into the page would raise it.
        int version = font.Atlas.GetPage(0).Version;
        var b = font.GetGlyph('x', 20);
        Assert.Equal(a, b);
        Assert.Equal(version, font.Atlas.GetPage(0).Version);
        // The size is part of what tells glyphs apart: 30 pixels gets an entry of its own.
        Assert.NotEqual(a, font.GetGlyph('x', 30));
    }

    [Fact]
    public void Missing_characters_map_to_glyph_zero_and_space_is_empty()
    {
        var font = UiFixtures.NewFont();
        // Glyph 0 is the one TrueType fonts keep for characters they lack; 0x10FFFF is the last
        // possible code point.
        Assert.Equal(0, font.Face.GetGlyphIndex(0x10FFFF));
        Assert.True(font.GetGlyph(' ', 20).IsEmpty);
        // A space has no pixels but must still move the pen on, or words would run together.
        Assert.True(font.Advance(' ', 20) > 0);
    }

    [Fact]
    public void A_glyph_at_a_size_not_drawn_before_is_read_and_rasterised_without_allocating()
    {
        // Hit numbers draw digits at sizes never drawn before blow after blow: each new size is one more glyph to read and fill.
        var face = UiFixtures.NewFont().Face;
        var raster = new GlyphRasterizer();
        // Passed by reference, so the rasteriser can put a larger buffer in its place; the round
        // at 120 pixels lets that happen before anything is measured.
        var scratch = new byte[160 * 160];
        int[] glyphs = [face.GetGlyphIndex('8'), face.GetGlyphIndex('@'), face.GetGlyphIndex('中')];
        foreach (var g in glyphs) raster.Render(face, g, face.ScaleForPixelHeight(120), ref scratch); // the buffers at their largest
        TestSupport.Allocations.None(() =>
        {
            // Fifteen sizes from 20 to 118, none above the 120 the buffers were readied for.
            for (int px = 20; px < 120; px += 7)
                foreach (var g in glyphs) Assert.True(raster.Render(face, g, face.ScaleForPixelHeight(px), ref scratch).Width > 0);
        }, "glyphs at new sizes");
    }

    /// <summary>
    /// Above 48 the rows fit steps of 4 up to 96 and of 8 beyond, taking the nearer step and the
    /// upper one when halfway: 50 goes to 52, 101 to 104 and 116 to 120.
    /// </summary>
    [Theory]
    [InlineData(12, 12)]
    [InlineData(48, 48)]
    [InlineData(49, 48)]
    [InlineData(50, 52)]
    [InlineData(95, 96)]
    [InlineData(97, 96)]
    [InlineData(101, 104)]
    [InlineData(116, 120)]
    public void Sizes_up_to_48_pixels_are_rasterised_as_asked_and_larger_ones_in_steps(int asked, int rasterised)
    {
        Assert.Equal(rasterised, UIFont.RasterSize(asked));
        // The worst row is 50 drawn from 52, which is 4 % off, just inside the allowed 4.2 %.
        Assert.InRange(MathF.Abs(rasterised - asked) / (float)asked, 0f, 0.042f);
    }

    [Fact]
    public void A_text_sweeping_its_size_fills_the_atlas_with_a_few_large_sizes_drawn_at_the_size_asked()
    {
        // A hit number pops up at three times its size and shrinks to 0.8 of it (29 to 115 pixels here).
        using var ui = new UiHarness();
        var font = UiFixtures.NewFont();
        var label = ui.Add<UILabel>("hit", ui.Panel("tips", 0).Transform, 0, 0, collider: false);
        label.Font = font;
        label.FontSize = 36;
        label.Overflow = TextOverflow.ResizeFreely;
        label.Text = "1234567890";
        // Each frame changes the size by 0.005 of 36, or 0.18 pixels, so no whole pixel size on
        // the way is skipped.
        for (float s = 3.2f; s >= 0.8f; s -= 0.005f)
        {
            label.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
            ui.Host.RunFrame();
        }
        int glyphs = 0;
        // Added up over all pages, since the glyphs may be spread across several.
        for (int i = 0; i < font.Atlas.PageCount; i++) glyphs += font.Atlas.GetPage(i).Version;
        // Each digit at the 20 sizes to 48 pixels and the 14 steps above them, not at all 87 sizes passed.
        Assert.Equal(10 * 34, glyphs);

        // Drawn stretched from its step, a large glyph keeps the height of the size asked for.
        label.Transform.LocalScale = new System.Numerics.Vector3(116 / 36f, 116 / 36f, 1);
        ui.Host.RunFrame();
        // The first four vertices are the quad of the first character, 1; corners 0 and 1 give its
        // upper edge, 2 and 3 its lower one.
        var quad = UISystem.DrawList.Vertices[..4];
        float height = MathF.Max(quad[2].Y, quad[3].Y) - MathF.Min(quad[0].Y, quad[1].Y);
        // A new font supplies the height to compare with, and one pixel of difference is allowed.
        Assert.Equal(UiFixtures.NewFont().GetGlyph('1', 116).Height, height, 1.0);
    }

    [Fact]
    public void A_font_prepared_for_a_sweep_draws_it_without_rasterising_and_a_label_scaled_to_nothing_draws_nothing()
    {
        // The hit numbers' pop: 0.7 to 3.2 of 36 pixels, the digits and the plus (a character the font lacks is skipped).
        using var ui = new UiHarness();
        var font = UiFixtures.NewFont();
        const string figures = "0123456789+";
        font.Prepare(figures + "\uffff", 25, 116);
        // Several asked sizes share one raster size, so only distinct ones count: 24 up to 48,
        // then 12 up to 96, then 104, 112 and 120, which makes 39. With 11 characters that is 429
        // glyphs.
        int sizes = Enumerable.Range(25, 116 - 25 + 1).Select(UIFont.RasterSize).Distinct().Count();
        Assert.Equal(figures.Length * sizes, Versions(font));
        Assert.Equal(1, font.Atlas.PageCount);

        var label = ui.Add<UILabel>("hit", ui.Panel("tips", 0).Transform, 0, 0, collider: false);
        label.Font = font;
        label.FontSize = 36;
        label.Overflow = TextOverflow.ResizeFreely;
        label.Text = "+1234567890";
        label.Transform.LocalScale = System.Numerics.Vector3.Zero;
        ui.Host.RunFrame();
        Assert.Equal(0, UISystem.DrawList.VertexCount);
        for (float s = 3.2f; s >= 0.7f; s -= 0.005f)
        {
            label.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
            ui.Host.RunFrame();
            // Four vertices for each of the 11 characters.
            Assert.True(UISystem.DrawList.VertexCount >= 4 * 11, $"the number at {s} was not drawn");
        }
        // The count is unchanged since the preparation, so no frame of the sweep had to rasterise
        // anything.
        Assert.Equal(figures.Length * sizes, Versions(font));
    }

    private static int Versions(UIFont font)
    {
        int glyphs = 0;
        for (int i = 0; i < font.Atlas.PageCount; i++) glyphs += font.Atlas.GetPage(i).Version;
        return glyphs;
    }

    /// <summary>
    /// No bytes at all, a few bytes with nothing behind them, and data that starts with wOFF: each
    /// must end in the same exception type, not in an index error from reading past the end.
    /// </summary>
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
        // The first 300 bytes keep the file's genuine start while the data it goes on to refer to
        // is cut off, so the loader has to notice this beyond the first signature.
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(bytes.AsSpan(0, 300).ToArray()));
    }
}
