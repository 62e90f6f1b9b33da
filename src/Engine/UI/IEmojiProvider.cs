namespace Engine.UI;

/// <summary>What a label asks of an emoji provider while it lays out its text.</summary>
public interface IEmojiProvider
{
    /// <summary>Quick test whether the text may contain codes at all.</summary>
    bool HasEmojis(string text);
    /// <summary>The validated symbol whose code starts at offset, or null.</summary>
    UISymbol? MatchEmoji(string text, int offset);
}
