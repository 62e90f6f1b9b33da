using Engine.UI;

namespace Client.UI;

/// <summary>The chat entry field.</summary>
public class UIRichChatInput : UIInput
{
    /// <summary>Inserts at the caret (an item link or an emoji code picked from a panel).</summary>
    public void InsertText(string val) => Insert(val);
}
