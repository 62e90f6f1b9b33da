using Engine.UI;

namespace Client.UI;

/// <summary>
/// The chat history: a text list whose label draws emoji codes from the chat emoji provider and whose
/// collider takes the clicks on links. Player text must reach Add already escaped
/// (<see cref="ChatMarkup.EscapePlayerText"/>).
/// </summary>
public class UIRichChatLabel : UITextList
{
    public UICollider? m_collider;

    public UIRichChatLabel()
    {
        // The chat box resizes rarely; looking for a new label size every frame is wasted work.
        UpdateInterval = 120;
    }

    protected override void Start()
    {
        base.Start();
        if (TextLabel == null) return;
        TextLabel.UseEmoji = true;
        TextLabel.EmojiProvider = EmojiProviders.Chat;
        TextLabel.EmojiAlignment = Engine.UI.Text.EmojiAlignment.Center;
    }

    public override void Add(string str)
    {
        if (ScrollBar != null) ScrollBar.NumberOfSteps = 4 * ParagraphCount;
        base.Add(str);
    }

    public virtual void Initialize(int history)
    {
        m_collider = GameObject.GetComponentInChildren<UICollider>(true);
        ParagraphHistory = history;
    }

    /// <summary>Replaces the whole history with one paragraph.</summary>
    public string text
    {
        set
        {
            Clear();
            Add(value);
        }
    }

    public bool EventEnable
    {
        set { if (m_collider != null) m_collider.Enabled = value; }
    }
}
