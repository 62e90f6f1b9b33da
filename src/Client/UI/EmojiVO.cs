using Engine.UI;

namespace Client.UI;

/// <summary>One emoji: the code text and the sprite it stands for.</summary>
public sealed class EmojiVO
{
    public UISymbol symbol;

    public EmojiVO(UISymbol symbol) => this.symbol = symbol;
}
