using Engine.Core;
using Engine.Inputs;
using Engine.UI;

namespace Client.UI;

/// <summary>The chat entry field.</summary>
public class UIRichChatInput : UIInput
{
    /// <summary>Inserts at the caret (an item link or an emoji code picked from a panel).</summary>
    public void InsertText(string val) => Insert(val);

    /// <summary>Whether this frame's Escape gave the keys back from a chat input (and does nothing else).</summary>
    public static bool EscapedThisFrame => ClientContext.Current.ChatEscapeFrame == Time.FrameCount;

    public override void OnKey(KeyCode key)
    {
        // Escape gives the keys back to the game; the text stays for the next Enter.
        if (key == KeyCode.Escape && IsSelected)
        {
            ClientContext.Current.ChatEscapeFrame = Time.FrameCount;
            UICamera.SelectedObject = null;
            return;
        }
        base.OnKey(key);
    }
}
