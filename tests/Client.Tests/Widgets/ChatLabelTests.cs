/*
 * Checks the chat history, the escaping of player text, the broadcast bubble and the scrolling
 * marquee on a headless widget harness. The constructor installs an emoji provider with a single
 * sprite in the static EmojiProviders.Chat, and Dispose clears it, so it lasts for one test only.
 * Chat builds the history widget with its label for the first two tests; the others add their own
 * widgets. Time passes only through the harness's Frames, so the tests on timing can expect exact
 * values.
 */
using System.Numerics;
using Client.Common;
using Client.UI;
using Engine.UI;
using Engine.UI.Text;

namespace Client.Tests.Widgets;

public sealed class ChatLabelTests : ClientTest, IDisposable
{
    private readonly WidgetHarness _h = new();

    public ChatLabelTests()
    {
        var atlas = new UIAtlas("chat-emoji");
        atlas.Add(new UISpriteData { Name = "smile", Width = 20, Height = 20 });
        var p = new DefaultEmojiProvider();
        p.Initialize(atlas);
        EmojiProviders.Chat = p;
    }

    public void Dispose()
    {
        EmojiProviders.Chat = null;
        _h.Dispose();
    }

    /// <summary>
    /// Builds the history widget in the order it needs: the child label and its collider exist and
    /// a frame has run before Initialize. The 3 passed there is the most paragraphs the history
    /// keeps.
    /// </summary>
    private (UIRichChatLabel List, UILabel Label) Chat(int width = 200)
    {
        var list = _h.Add<UIRichChatLabel>("Chat");
        var lgo = new Engine.Scene.GameObject("Label");
        lgo.Transform.SetParent(list.Transform, false);
        var label = lgo.AddComponent<UILabel>();
        label.Width = width; label.Height = 400; label.FontSize = 20; label.Pivot = Pivot.TopLeft;
        lgo.AddComponent<UICollider>();
        _h.Frames(1);
        list.Initialize(3);
        return (list, label);
    }

    [Fact]
    public void History_draws_emoji_at_their_codes_wraps_with_markup_and_keeps_its_cap()
    {
        var (list, label) = Chat();
        Assert.Equal(120, list.UpdateInterval);
        Assert.True(label.UseEmoji);
        // The label was created without a provider, so this shows that Initialize handed it the
        // one from the constructor.
        Assert.Same(EmojiProviders.Chat, label.EmojiProvider);
        Assert.Equal(EmojiAlignment.Center, label.EmojiAlignment);

        list.Add("[ff0000]Bob[-]: hi [#smile] there, this line is long enough to wrap in two hundred units");
        var layout = label.Layout;
        Assert.Equal(1, layout.EmojiCount);
        Assert.True(layout.LineCount >= 2, "a long line wraps");
        // The markup and the code print nothing of their own: "Bob: hi  there..." without "[ff0000]" or "[#smile]".
        Assert.DoesNotContain(layout.Glyphs.ToArray(), g => g.Codepoint == '[' || g.Codepoint == '#');
        Assert.Equal(new Color(1, 0, 0), layout.Glyphs[0].Color);
        // The picture sits where the code was: after "Bob: hi ".
        var before = layout.Glyphs[6];
        // The printed text starts "Bob: hi ", so glyph 6 is the "i": B, o, b, colon, space, h, i.
        // The picture may start no further left than the end of that letter, with 0.01 for
        // rounding.
        Assert.True(layout.Emoji[0].X >= before.X + before.Advance - 0.01f);

        for (int i = 0; i < 4; i++) list.Add("line " + i);
        Assert.Equal(3, list.ParagraphCount);
        Assert.Equal("line 1", list.Paragraphs[0]);

        list.text = "only";
        Assert.Equal(new[] { "only" }, list.Paragraphs);
    }

    [Fact]
    public void Scroll_bar_steps_follow_the_history_and_the_collider_can_be_switched_off()
    {
        var (list, _) = Chat();
        var bar = _h.Add<UIScrollBar>("Bar");
        list.ScrollBar = bar;
        list.Add("a"); list.Add("b");
        Assert.Equal(4, bar.NumberOfSteps); // four steps per paragraph held before the second was added
        Assert.NotNull(list.m_collider);
        list.EventEnable = false;
        Assert.False(list.m_collider!.Enabled);
    }

    [Theory]
    [InlineData("[ff0000]GM[-] says", "GM")]
    [InlineData("[url=item:1]free gold[/url]", "free gold")]
    [InlineData("[b]loud[/b]", "loud")]
    public void Escaped_player_text_prints_its_brackets_and_fakes_no_markup(string typed, string inner)
    {
        var label = _h.Add<UILabel>("L");
        label.Width = 1000; label.Height = 40; label.Overflow = TextOverflow.ResizeFreely;
        var safe = ChatMarkup.EscapePlayerText(typed);
        label.Text = "[00ff00]Ann:[-] " + safe;
        var layout = label.Layout;
        // The breaker characters are still among the glyphs, so they are filtered out before the
        // comparison. What remains must be the typed text, with brackets and all.
        var printed = new string(layout.Glyphs.ToArray().Select(g => (char)g.Codepoint).Where(c => c != ChatMarkup.Breaker).ToArray());
        Assert.Equal("Ann: " + typed, printed);
        Assert.Empty(layout.Links);
        // Skips the five glyphs of "Ann: ", whose name part is coloured by the real markup. A
        // colour code typed by the player must leave the rest white.
        Assert.All(layout.Glyphs.ToArray()[5..], g => Assert.Equal(Color.White, g.Color));
        Assert.All(layout.Glyphs.ToArray(), g => Assert.Equal(GlyphStyle.None, g.Style));
        // The breaker takes no room: the escaped text is as wide as the same characters unescaped would be.
        label.SupportEncoding = false;
        label.Text = "Ann: " + typed;
        float raw = label.Layout.Width;
        label.Text = "Ann: " + safe;
        Assert.Equal(raw, label.Layout.Width, 0.5f);
        _ = inner;
    }

    [Fact]
    public void Escaping_keeps_emoji_codes_and_plain_text()
    {
        Assert.Equal("hi [#smile]", ChatMarkup.EscapePlayerText("hi [#smile]"));
        Assert.Equal("", ChatMarkup.EscapePlayerText(null));
        Assert.Equal("[\u200B", ChatMarkup.EscapePlayerText("["));
        // The line break characters, the bell and U+0085 are dropped, and the opening bracket gets
        // a zero-width space after it. The closing bracket stays as it is.
        Assert.Equal("ab[\u200Bb]c", ChatMarkup.EscapePlayerText("a\r\nb[b]\u0007c\u0085"));
    }

    [Fact]
    public void Bubble_shows_a_broadcast_until_its_time_has_passed()
    {
        var bubble = _h.Add<UICastLabel>("Bubble");
        var content = _h.Add<UILabel>("Text", bubble.Transform);
        bubble.Initialize();
        Assert.False(bubble.GameObject.ActiveSelf);
        Assert.True(bubble.GetContinueScrText());
        // An empty text is refused and leaves the bubble hidden and free for the next broadcast.
        Assert.False(bubble.PushScrollText("", 3));
        Assert.False(bubble.GameObject.ActiveSelf);

        Assert.True(bubble.PushScrollText("Big sale at the market", 1.5f));
        // No frame has run since the push, so this equals the tick at which the text was shown.
        int start = Tools.RunTicks;
        Assert.Equal(1500, bubble.m_fTime);
        Assert.False(bubble.GetContinueScrText());
        Assert.Equal("Big sale at the market", content.Text);

        // Exactly 1500 ms later it still shows; past that it hides and frees itself.
        while (Tools.RunTicks - start < 1500) { _h.Frames(1); bubble.UpdateState(); }
        // The wait must end on exactly 1500, or the check for still showing at the limit would
        // mean nothing. It does so with 10 ms frames, after 150 of them; a frame length that does
        // not divide 1500 would fail here.
        Assert.Equal(1500, Tools.RunTicks - start);
        Assert.True(bubble.GameObject.ActiveSelf);
        _h.Frames(1); bubble.UpdateState();
        Assert.False(bubble.GameObject.ActiveSelf);
        Assert.True(bubble.GetContinueScrText());
        Assert.Equal("", content.Text);
    }

    [Fact]
    public void Marquee_enters_at_the_right_edge_scrolls_wraps_and_frees_itself_once_gone()
    {
        var m = _h.Add<UIScrollRichLabel>("Marquee");
        m.Pivot = Pivot.Left; m.Overflow = TextOverflow.ResizeFreely; m.FontSize = 20;
        m.Initialize(400);
        Assert.Equal(2, m.m_fSclTimeStart);
        Assert.False(m.PushScrollText("", 5));

        Assert.True(m.PushScrollText("Server maintenance tonight", 0.5f));
        int w = m.Width;
        Assert.True(w > 50);
        // The strip is 400 wide and centred on 0, so its edges lie at 200 and -200. The text is
        // anchored by its left end and starts at the right edge.
        Assert.Equal(200, m.Transform.LocalPosition.X);
        Assert.Equal(0, m.m_fSclTimeStart); // no start delay after a push

        // One unit per step of more than 20 ms: with 10 ms frames, one unit every third frame.
        _h.Frames(30);
        float x = m.Transform.LocalPosition.X;
        // Thirty frames of 10 ms move the text about 10 units, from 200 to about 190. The range
        // allows two units either way.
        Assert.InRange(x, 188, 192);

        // Put it just past the left edge: it wraps back to the start, since its time is not up.
        m.SetScrollTime(100);
        m.Transform.LocalPosition = new Vector3(-200 - w - 1, 0, 0);
        _h.Frames(1);
        // The wrapped start is half the text's width beyond the right edge, unlike the first entry
        // at 200. The unit below it allows for one step in the same frame.
        Assert.InRange(m.Transform.LocalPosition.X, w / 2 + 200 - 1, w / 2 + 200);

        // Time up while still inside the strip: it keeps scrolling; once outside it clears and frees.
        m.SetScrollTime(0);
        m.Transform.LocalPosition = new Vector3(0, 0, 0);
        _h.Frames(3);
        Assert.False(m.GetContinueScrText());
        // At this position the text's right end touches the left edge, which already counts as
        // gone. With the time used up, one frame clears the text where it wrapped before.
        m.Transform.LocalPosition = new Vector3(-200 - w, 0, 0);
        _h.Frames(1);
        Assert.True(m.GetContinueScrText());
        Assert.Equal("", m.Text);
    }
}
