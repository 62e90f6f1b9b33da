/*
 * Checks TextLayout, which turns marked up text into positioned glyphs, lines, links and emoji
 * pictures. Most tests build settings with S, call Layout and read the results from the same
 * object; Printed turns the glyphs back into a string for comparison. A layout object may be used
 * again, and each call to Layout replaces the former results. Coordinates start at the top left of
 * the text with y growing downwards, so line n begins at n times LineHeight.
 */
using Engine.UI;
using Engine.UI.Text;

namespace Engine.Tests.UI;

public class TextLayoutTests : EngineTest
{
    /// <summary>
    /// Markup is on unless a test changes it. Without a maxWidth the text has no wrapping limit,
    /// which the link test relies on when it expects a single line.
    /// </summary>
    private static TextLayout.Settings S(float maxWidth = 0, float maxHeight = 0, TextOverflow overflow = TextOverflow.ResizeHeight,
        TextAlignment align = TextAlignment.Left)
        => new()
        {
            Font = UiFixtures.Font, Size = 20, Color = Color.White, MaxWidth = maxWidth, MaxHeight = maxHeight, Overflow = overflow, Alignment = align,
            Markup = true
        };

    private static string Printed(TextLayout t)
    {
        var sb = new System.Text.StringBuilder();
        // Codepoints are whole Unicode values, so one above 0xFFFF needs ConvertFromUtf32 to
        // become its two chars; a cast to char would cut it.
        foreach (var g in t.Glyphs) sb.Append(char.ConvertFromUtf32(g.Codepoint));
        return sb.ToString();
    }

    /// <summary>
    /// The cases cover tags that are not markup ("[zz]", five digits, an unclosed bracket), which
    /// stay in the text, and surplus "[-]" tags, which vanish without effect. In the second row
    /// glyph 2 is the c, back to red after one pop.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]red[-] white", "red white", 0, 0xff0000)]
    [InlineData("[ff0000]a[00ff00]b[-]c[-]d", "abcd", 2, 0xff0000)]
    [InlineData("[b]x[/b]", "x", 0, 0xffffff)]
    [InlineData("[zz] [12345] [url=]x[/url]", "[zz] [12345] x", 0, 0xffffff)]
    [InlineData("[-][-]a", "a", 0, 0xffffff)]
    [InlineData("no [close", "no [close", 0, 0xffffff)]
    public void Markup_is_taken_out_of_the_printed_text_and_colours_nest(string text, string printed, int glyph, int rgb)
    {
        var t = new TextLayout();
        t.Layout(text, S());
        Assert.Equal(printed, Printed(t));
        Assert.Equal(rgb, t.Glyphs[glyph].Color.ToRgb());
    }

    [Fact]
    public void Nested_colour_pops_back_to_the_outer_one()
    {
        var t = new TextLayout();
        t.Layout("[ff0000]a[00ff00]b[-]c[-]d", S());
        // Each "[-]" takes off one colour: green goes after b, leaving red for c, and red goes
        // after c, leaving the base white for d.
        Assert.Equal(new[] { 0xff0000, 0x00ff00, 0xff0000, 0xffffff }, t.Glyphs.ToArray().Select(g => g.Color.ToRgb()));
    }

    [Fact]
    public void Styles_switch_on_and_off()
    {
        var t = new TextLayout();
        // The tags close out of order on purpose: "[/b]" ends bold while underline, opened later,
        // goes on, so styles are separate switches and not a stack like colours.
        t.Layout("[b][u]a[/b]b[/u]c", S());
        Assert.Equal(GlyphStyle.Bold | GlyphStyle.Underline, t.Glyphs[0].Style);
        Assert.Equal(GlyphStyle.Underline, t.Glyphs[1].Style);
        Assert.Equal(GlyphStyle.None, t.Glyphs[2].Style);
    }

    [Fact]
    public void The_link_under_a_point_is_found_and_plain_text_has_none()
    {
        var t = new TextLayout();
        t.Layout("Go [url=item:42][00ff00]sword[-][/url] now [url=pos:1,2]here[/url]", S());
        Assert.Equal(new[] { "item:42", "pos:1,2" }, t.Links);
        // The tags take up no glyphs, so index 3 follows "G", "o" and the space.
        var sword = t.Glyphs[3]; // 's'
        // One unit inside the glyph in x, and y 10 is about the middle of a line at size 20.
        Assert.Equal("item:42", t.GetLinkAt(sword.X + 1, 10));
        var here = t.Glyphs[t.GlyphCount - 1];
        Assert.Equal("pos:1,2", t.GetLinkAt(here.X + 1, 10));
        Assert.Null(t.GetLinkAt(t.Glyphs[0].X + 1, 10)); // "G"
        Assert.Null(t.GetLinkAt(sword.X + 1, 100));     // below the only line
    }

    [Fact]
    public void Links_on_a_wrapped_second_line_are_found_there()
    {
        var t = new TextLayout();
        t.Layout("aaaa bbbb cccc [url=x]dddd[/url]", S(maxWidth: 60));
        Assert.True(t.LineCount >= 2);
        var d = t.Glyphs[t.GlyphCount - 1];
        // The y is taken from the glyph's own line, 5 units below its top, so the test holds
        // whichever line the word wraps to.
        Assert.Equal("x", t.GetLinkAt(d.X + 1, d.Line * t.LineHeight + 5));
        // The same x on the first line must give null: a link is matched by line as well as by x.
        Assert.Null(t.GetLinkAt(d.X + 1, 5));
    }

    [Fact]
    public void Words_wrap_at_spaces_and_no_line_is_wider_than_the_limit()
    {
        var t = new TextLayout();
        t.Layout("the quick brown fox jumps over the lazy dog", S(maxWidth: 100));
        Assert.True(t.LineCount > 2);
        // The small surplus allows for rounding when float advances are added up.
        Assert.True(t.Width <= 100.01f);
        // A glyph at x 0 after the first line opens a wrapped line, so the space at the break must
        // not be carried over to it.
        foreach (var g in t.Glyphs)
            if (g.X == 0 && g.Line > 0) Assert.NotEqual(' ', g.Codepoint);
        // Each line starts with the first letter of a word.
        var starts = t.Glyphs.ToArray().Where(g => g.X == 0).Select(g => (char)g.Codepoint).ToArray();
        // These are the first letters of the sentence's nine words, with t standing for both uses
        // of "the".
        Assert.All(starts, c => Assert.Contains(c, "tqbfjold"));
    }

    [Fact]
    public void A_word_longer_than_the_line_is_cut_and_cjk_breaks_between_characters()
    {
        var t = new TextLayout();
        t.Layout("abcdefghijklmnopqrstuvwxyz", S(maxWidth: 50));
        Assert.True(t.LineCount > 3);
        Assert.True(t.Width <= 50.01f);
        // The string has no spaces, so its lines can only break between characters.
        t.Layout("中文字符可以在任何两个字之间换行", S(maxWidth: 70));
        Assert.True(t.LineCount >= 4);
        Assert.True(t.Width <= 70.01f);
    }

    [Fact]
    public void Newlines_start_lines_and_alignment_shifts_them()
    {
        var t = new TextLayout();
        t.Layout("a\nbbb", S(maxWidth: 200, align: TextAlignment.Right));
        Assert.Equal(2, t.LineCount);
        var last = t.Glyphs[t.GlyphCount - 1];
        // Right alignment is measured against MaxWidth, not the longest line, so the last glyph
        // ends at 200.
        Assert.Equal(200, last.X + last.Advance, 2);
        t.Layout("ab", S(maxWidth: 200, align: TextAlignment.Center));
        float w = t.Glyphs[1].X + t.Glyphs[1].Advance - t.Glyphs[0].X;
        // The space left over is split evenly: a text 20 wide would start at 90.
        Assert.Equal((200 - w) / 2, t.Glyphs[0].X, 2);
    }

    [Fact]
    public void Shrink_makes_the_font_smaller_until_the_text_fits_and_clamp_cuts_lines()
    {
        var t = new TextLayout();
        const string text = "one two three four five six seven eight nine ten";
        // Shrinking gives up size to keep all the text, so FinalSize falls below the 20 asked for
        // and the height stays within 40.
        t.Layout(text, S(maxWidth: 100, maxHeight: 40, overflow: TextOverflow.ShrinkContent));
        Assert.True(t.FinalSize < 20);
        Assert.True(t.Height <= 40.01f);

        // Clamping keeps the size and gives up lines: 45 has room for two lines at size 20 but not
        // a third, and Fits reports that text was cut.
        t.Layout(text, S(maxWidth: 100, maxHeight: 45, overflow: TextOverflow.ClampContent));
        Assert.Equal(2, t.LineCount);
        Assert.False(t.Fits);
        Assert.Equal(20, t.FinalSize);
    }

    [Fact]
    public void Resize_freely_never_wraps()
    {
        var t = new TextLayout();
        // The limit of 30 is ignored in this mode, so the width ends up larger than MaxWidth.
        t.Layout("a long line of words", S(maxWidth: 30, overflow: TextOverflow.ResizeFreely));
        Assert.Equal(1, t.LineCount);
        Assert.True(t.Width > 30);
    }

    [Fact]
    public void Password_mask_hides_every_character_and_markup()
    {
        var t = new TextLayout();
        var s = S(); s.Mask = '*';
        t.Layout("[ff0000]ab", s);
        // The tag's 8 characters and the 2 letters make 10 stars. A mask has to win over Markup,
        // which S leaves on, or the tag would vanish from the count.
        Assert.Equal(new string('*', 10), Printed(t));
    }

    /// <summary>
    /// Knows a single code, "[#smile]", and a sprite twice as wide as it is high, so that the width
    /// can be checked against the line size.
    /// </summary>
    private sealed class OneEmoji : IEmojiProvider
    {
        public readonly UISymbol Smile;
        public OneEmoji()
        {
            var atlas = new UIAtlas("emo");
            atlas.Add(new UISpriteData { Name = "smile", Width = 40, Height = 20 });
            Smile = new UISymbol("[#smile]", "smile");
            Smile.Validate(atlas);
        }
        /// <summary>
        /// Only a quick look for the opening characters: it is also true for "[#nope]", and
        /// MatchEmoji then decides.
        /// </summary>
        public bool HasEmojis(string text) => text.Contains("[#");
        /// <summary>
        /// Compares the code's 8 characters at the offset in place, without cutting a substring. A
        /// null leaves the text to be printed as typed.
        /// </summary>
        public UISymbol? MatchEmoji(string text, int offset) => string.CompareOrdinal(text, offset, "[#smile]", 0, 8) == 0 ? Smile : null;
    }

    [Fact]
    public void Emoji_codes_become_pictures_sized_by_the_sprite_aspect()
    {
        var t = new TextLayout();
        var s = S(); s.Emoji = new OneEmoji(); s.EmojiAlignment = EmojiAlignment.Center;
        t.Layout("hi[#smile]![#nope]", s);
        Assert.Equal(1, t.EmojiCount);
        Assert.Equal(40, t.Emoji[0].Width, 2); // twice as wide as high at size 20
        // The picture is kept in Emoji and not among the glyphs, so "!" is glyph 2 and must start
        // after the picture's 40 units.
        Assert.Equal("hi![#nope]", Printed(t));
        Assert.True(t.Glyphs[2].X >= t.Emoji[0].X + 40);
    }

    [Fact]
    public void A_character_the_font_lacks_comes_from_the_first_fallback_that_has_it_else_its_picture_else_the_fonts_missing_box()
    {
        var latin = UIFont.Load("display", File.ReadAllBytes(Path.Combine(UiFixtures.RepoRoot(), "content", "font", "stxingka.ttf")));
        var cjk = UiFixtures.Font;
        var atlas = new UIAtlas("emoji", new Image("emoji", 8, 4));
        atlas.Add(new UISpriteData { Name = "u1f600", Width = 8, Height = 4 });
        var smile = new UISymbol("\U0001F600", "u1f600");
        Assert.True(smile.Validate(atlas));
        // The list names the font itself first, which must do no harm: the search simply goes on
        // to cjk.
        latin.Fallbacks = [latin, cjk];
        latin.Pictures = cp => cp == 0x1F600 ? smile : null;
        // The test means nothing if the first font has this character, so that is made sure of
        // first.
        Assert.False(latin.HasGlyph('张'));

        var t = new TextLayout();
        t.Layout("Ab张\u200D\U0001F600\uE000", S() with { Font = latin });
        var g = t.Glyphs.ToArray();
        // One glyph for each codepoint, the emoji's two chars counting as one. Font is null for
        // the joiner and the picture, and the last character falls back to the first font.
        Assert.Equal([latin, latin, cjk, null, null, latin], g.Select(x => x.Font));
        Assert.Equal(latin.Advance('b', 20), g[1].Advance, 3);
        Assert.Equal(cjk.Advance('张', 20), g[2].Advance, 3);
        // A joiner takes no room; the picture keeps its sprite's shape in the line's height.
        Assert.Equal(0f, g[3].Advance);
        Assert.Equal(g[3].X, g[4].X);
        Assert.Same(smile, g[4].Picture);
        // The sprite is 8 by 4, so at size 20 it is 40 wide.
        Assert.Equal(40f, g[4].Advance, 3);
        // A character no font or picture has shows the first font's missing-glyph box rather than nothing.
        Assert.Equal((0xE000, (UISymbol?)null), (g[5].Codepoint, g[5].Picture));
        Assert.Equal(latin.Advance(0xE000, 20), g[5].Advance, 3);
        // Glyphs from different fonts on one line share a baseline.
        Assert.Equal(g[2].Baseline, g[5].Baseline);
    }

    [Fact]
    public void Laying_out_the_same_text_again_allocates_nothing()
    {
        var t = new TextLayout();
        var s = S(maxWidth: 200);
        const string text = "[ff0000]hello[-] [url=a]world[/url] 中文";
        // The first call may allocate while buffers grow, so it stays outside the measured ten.
        // Settings and text are also made beforehand.
        t.Layout(text, s);
        TestSupport.Allocations.None(() => { for (int i = 0; i < 10; i++) t.Layout(text, s); }, "10 layouts of the same text");
    }

    [Fact]
    public void Strip_markup_leaves_what_the_player_reads()
    {
        // Nested tags go, while the words and the spaces around them stay as they were.
        Assert.Equal("Go sword now", TextLayout.StripMarkup("Go [url=x][ff0000]sword[-][/url] now"));
    }
}
