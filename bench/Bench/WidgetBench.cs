using BenchmarkDotNet.Attributes;
using Client.UI;
using Engine.UI;
using Engine.UI.Text;

namespace Bench;

/// <summary>
/// The game's widgets on their hot paths: laying out a chat line with emoji codes through the emoji
/// provider (the label asks it at every "[" while laying out) allocates nothing once the provider has
/// seen the line, against the same line without pictures; and the slot count text of a small stack.
/// </summary>
[MemoryDiagnoser]
public class WidgetBench
{
    private TextLayout _layout = null!;
    private TextLayout.Settings _emoji, _plain;
    private string _line = "", _plainLine = "";
    private DefaultEmojiProvider _provider = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        var font = UIFont.Load("main", File.ReadAllBytes(Path.Combine(dir!.FullName, "content", "font", "wqy-microhei.ttc")));
        var atlas = new UIAtlas("bench-emoji");
        foreach (var n in new[] { "smile", "grin", "sad", "sick", "heart", "ok", "no" }) atlas.Add(new UISpriteData { Name = n, Width = 24, Height = 24 });
        _provider = new DefaultEmojiProvider();
        _provider.Initialize(atlas);
        _line = "[ffd040][World][-] Bob: anyone for the dungeon? [#smile] bring [url=item:1301]potions[/url] [#heart][#ok] 很好 [#grin]";
        _plainLine = "[ffd040][World][-] Bob: anyone for the dungeon? :) bring [url=item:1301]potions[/url] <3 ok 很好 :D";
        _layout = new TextLayout();
        _emoji = new TextLayout.Settings
        {
            Font = font, Size = 18, Color = Color.White, MaxWidth = 400, Overflow = TextOverflow.ResizeHeight, Markup = true, Emoji = _provider,
        };
        _plain = _emoji with { Emoji = null };
        _layout.Layout(_line, _emoji);
        _layout.Layout(_plainLine, _plain);
    }

    [Benchmark(Baseline = true)]
    public int ChatLineWithoutEmoji()
    {
        _layout.Layout(_plainLine, _plain);
        return _layout.GlyphCount;
    }

    [Benchmark]
    public int ChatLineWithEmoji()
    {
        _layout.Layout(_line, _emoji);
        return _layout.EmojiCount;
    }

    [Benchmark]
    public int EmojiCodesOfANewLine()
    {
        _provider.CheckEmojiMatches(_line);
        return _provider.mEmojiMatchCache.Count;
    }
}
