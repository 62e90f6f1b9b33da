using Engine.UI;

namespace Client.UI;

/// <summary>
/// The codes of an atlas are "[#" + sprite name + "]", one per sprite in the atlas's order. The code
/// positions of the last text asked about are cached: the label asks at every character while it lays
/// a text out, and one scan per distinct text is enough.
/// </summary>
public class DefaultEmojiProvider : EmojiProvider
{
    public UIAtlas? mAtlas;
    public List<EmojiVO> mEmojis;
    public Dictionary<int, EmojiVO> mEmojiMatchCache;
    public string? mLastMatchText;

    public DefaultEmojiProvider()
    {
        mEmojis = new List<EmojiVO>();
        mEmojiMatchCache = new Dictionary<int, EmojiVO>();
    }

    public override Image? mainTexture => mAtlas?.Texture;

    public override void Initialize(UIAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        // A provider moved to another atlas stops listening to the old one.
        if (mAtlas != null) mAtlas.Changed -= LoadEmojis;
        mAtlas = atlas;
        mEmojis.Clear();
        mEmojiMatchCache.Clear();
        m_pictures.Clear();
        mLastMatchText = null;
        LoadEmojis();
        atlas.Changed -= LoadEmojis;
        atlas.Changed += LoadEmojis;
    }

    /// <summary>Rebuilds the code list from the atlas; an absent or empty atlas leaves it as it was.</summary>
    public void LoadEmojis()
    {
        var atlas = mAtlas;
        if (atlas == null || atlas.Sprites.Count == 0) return;
        mEmojis.Clear();
        m_pictures.Clear();
        var sprites = atlas.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var name = sprites[i].Name;
            mEmojis.Add(new EmojiVO(new UISymbol("[#" + name + "]", name)));
        }
    }

    public override List<EmojiVO> GetAllEmojis() => mEmojis;

    private readonly Dictionary<int, UISymbol?> m_pictures = new();

    /// <summary>
    /// A typed emoji's picture: the atlas sprite named "u" and the character's code in lower-case
    /// hexadecimal ("u1f600" for U+1F600); null when the atlas has none.
    /// </summary>
    public override UISymbol? PictureOf(int codepoint)
    {
        if (m_pictures.TryGetValue(codepoint, out var known)) return known;
        UISymbol? sym = null;
        if (mAtlas != null && codepoint > 0x7f && codepoint <= 0x10ffff && (codepoint < 0xd800 || codepoint > 0xdfff))
        {
            var s = new UISymbol(char.ConvertFromUtf32(codepoint), "u" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            if (s.Validate(mAtlas)) sym = s;
        }
        m_pictures[codepoint] = sym;
        return sym;
    }

    public override bool HasEmojis(string text) =>
        mEmojis != null && text != null && text.Contains("[#", StringComparison.Ordinal);

    /// <summary>
    /// Finds every code in the text, left to right without overlaps; at one position the codes are
    /// tried in list order, as an alternation of the literal codes would.
    /// </summary>
    public virtual void CheckEmojiMatches(string text)
    {
        mEmojiMatchCache.Clear();
        var all = GetAllEmojis();
        if (all == null || all.Count == 0 || string.IsNullOrEmpty(text)) return;
        int i = 0;
        while (i < text.Length)
        {
            int at = text.IndexOf("[#", i, StringComparison.Ordinal);
            if (at < 0) break;
            EmojiVO? hit = null;
            for (int k = 0; k < all.Count; k++)
            {
                var code = all[k].symbol.Sequence;
                if (code.Length > 0 && string.CompareOrdinal(text, at, code, 0, code.Length) == 0 && at + code.Length <= text.Length)
                {
                    hit = all[k];
                    break;
                }
            }
            if (hit != null)
            {
                mEmojiMatchCache[at] = hit;
                i = at + hit.symbol.Sequence.Length;
            }
            else i = at + 1;
        }
    }

    public override UISymbol? MatchEmoji(string text, int offset, int length)
    {
        if (length < 1 || string.IsNullOrEmpty(text)) return null;
        if (!ReferenceEquals(text, mLastMatchText) && text != mLastMatchText)
        {
            mLastMatchText = text;
            CheckEmojiMatches(text);
        }
        if (!mEmojiMatchCache.TryGetValue(offset, out var vo)) return null;
        var sym = vo.symbol;
        if (sym.Sequence.Length > length) return null;
        // The sprite may have left the atlas since the list was built.
        return sym.Validate(mAtlas) ? sym : null;
    }
}
