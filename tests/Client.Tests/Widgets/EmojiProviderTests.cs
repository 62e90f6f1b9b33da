/*
 * Tests how a DefaultEmojiProvider turns the sprites of a UIAtlas into text codes such as
 * "[#smile]" and finds those codes in a string. Each test builds an atlas, hands it to Initialize
 * and then asks for the list or for a match at one index. The provider keeps both a list, rebuilt
 * when the atlas reports a change, and a match cache tied to the last text, so the order of atlas
 * edits and MatchEmoji calls matters.
 */
using Client.UI;
using Engine.UI;

namespace Client.Tests.Widgets;

public sealed class EmojiProviderTests : ClientTest
{
    private static UIAtlas Atlas(params string[] names)
    {
        var atlas = new UIAtlas("emoji-test");
        int x = 0;
        // Sprites sit side by side, 20 wide each, so the second one starts at X = 20.
        foreach (var n in names) { atlas.Add(new UISpriteData { Name = n, X = x, Width = 20, Height = 20 }); x += 20; }
        return atlas;
    }

    private static DefaultEmojiProvider Provider(UIAtlas atlas)
    {
        var p = new DefaultEmojiProvider();
        p.Initialize(atlas);
        return p;
    }

    [Fact]
    public void Codes_follow_the_atlas_and_are_found_where_they_start()
    {
        var p = Provider(Atlas("a", "smile"));
        Assert.Equal(new[] { "[#a]", "[#smile]" }, p.GetAllEmojis().Select(e => e.symbol.Sequence));

        const string text = "hi[#smile]![#a]";
        // Asks at every index, which shows that a match is given only where a code begins:
        // "[#smile]" fills 2 to 9, "!" is 10 and "[#a]" starts at 11.
        var found = Enumerable.Range(0, text.Length).Select(i => (i, s: p.MatchEmoji(text, i))).Where(t => t.s != null).ToList();
        Assert.Equal(new[] { 2, 11 }, found.Select(f => f.i));
        Assert.Equal("smile", found[0].s!.SpriteName);
        Assert.Equal(20, found[0].s!.Width); // validated against the atlas
        Assert.Equal("a", found[1].s!.SpriteName);

        // The rest of the text must hold the whole code.
        Assert.Null(p.MatchEmoji(text, 2, 7));
        // The third argument is how many characters may be read from the index. "[#smile]" has
        // eight, so 7 cuts off the bracket and 8 just fits.
        Assert.NotNull(p.MatchEmoji(text, 2, 8));
        Assert.Null(p.MatchEmoji(text, 2, 0));
        Assert.Null(p.MatchEmoji("", 0));
    }

    [Fact]
    public void A_bracketed_name_without_a_sprite_is_no_code_but_still_counts_for_the_quick_test()
    {
        var p = Provider(Atlas("a"));
        // The quick test does not consult the atlas, so true means only that MatchEmoji is worth
        // calling.
        Assert.True(p.HasEmojis("see [#nope]"));
        Assert.False(p.HasEmojis("plain [a] text"));
        Assert.Null(p.MatchEmoji("see [#nope]", 4));
        // Codes do not overlap: in "[#a[#a]" only the second one is whole.
        Assert.Null(p.MatchEmoji("[#a[#a]", 0));
        Assert.NotNull(p.MatchEmoji("[#a[#a]", 3));
    }

    [Fact]
    public void Atlas_changes_rebuild_the_list_and_the_cache_follows_on_the_next_new_text()
    {
        var atlas = Atlas("a", "smile");
        var p = Provider(atlas);
        const string text = "x[#heart] [#a]";
        Assert.Null(p.MatchEmoji(text, 1));
        Assert.NotNull(p.MatchEmoji(text, 10));

        atlas.Add(new UISpriteData { Name = "heart", Width = 16, Height = 16 });
        atlas.Remove("a");
        // Add and Remove are followed by MarkAsChanged, the signal on which the provider rebuilds
        // its list.
        atlas.MarkAsChanged();
        Assert.Contains(p.GetAllEmojis(), e => e.symbol.Sequence == "[#heart]");
        Assert.DoesNotContain(p.GetAllEmojis(), e => e.symbol.Sequence == "[#a]");

        // Same text: the old cache still answers, and the removed sprite no longer validates.
        Assert.Null(p.MatchEmoji(text, 1));
        Assert.Null(p.MatchEmoji(text, 10));
        // Another text rebuilds the cache; back to the first text, the new code is found.
        Assert.Null(p.MatchEmoji("other", 0));
        // "other" has displaced the cached text, so this call scans the first string afresh
        // against the new list.
        Assert.Equal("heart", p.MatchEmoji(text, 1)!.SpriteName);
    }

    [Fact]
    public void An_emptied_atlas_keeps_the_list_it_had_and_the_texture_is_the_atlas_texture()
    {
        var atlas = Atlas("a");
        var p = Provider(atlas);
        atlas.Remove("a");
        atlas.MarkAsChanged();
        // The rebuild finds no sprites and leaves the old single entry in place, so a listed code
        // may have no sprite behind it.
        Assert.Single(p.GetAllEmojis());
        Assert.Null(p.mainTexture);
        Assert.Throws<ArgumentNullException>(() => p.Initialize(null!));
    }

    [Fact]
    public void Moving_to_another_atlas_stops_following_the_first()
    {
        var first = Atlas("a");
        var p = Provider(first);
        p.Initialize(Atlas("b"));
        first.Add(new UISpriteData { Name = "c", Width = 8, Height = 8 });
        first.MarkAsChanged();
        // Only the second atlas counts: "c", added to the first one after the move, must not
        // appear.
        Assert.Equal(new[] { "[#b]" }, p.GetAllEmojis().Select(e => e.symbol.Sequence));
    }
}
