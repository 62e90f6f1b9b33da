using Engine.UI;

namespace Client.UI;

/// <summary>
/// Knows the picture codes of one atlas and tells a label where a code starts in a text and which
/// sprite it stands for.
/// </summary>
public abstract class EmojiProvider : IEmojiProvider
{
    /// <summary>Kept for scripts that want to veto a symbol; nothing in the client sets or reads it.</summary>
    public Func<string, UISymbol, bool>? emojiFilter;

    /// <summary>The atlas texture the pictures are drawn from.</summary>
    public virtual Image? mainTexture => throw new NotImplementedException("this emoji provider has no texture");

    public abstract void Initialize(UIAtlas atlas);
    public abstract bool HasEmojis(string text);
    public abstract UISymbol? MatchEmoji(string text, int offset, int length);
    public abstract List<EmojiVO> GetAllEmojis();

    /// <summary>The picture that stands for a character no font has (a typed emoji), or null.</summary>
    public virtual UISymbol? PictureOf(int codepoint) => null;

    /// <summary>The symbol whose code starts at offset, looking as far as the end of the text.</summary>
    public UISymbol? MatchEmoji(string text, int offset)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return MatchEmoji(text, offset, text.Length - offset);
    }
}
