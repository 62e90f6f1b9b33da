namespace Client.Message;

/// <summary>Carried by OpenCloseEmotionWnd.</summary>
public class tagOpenEmoWndEvent : tagGameEvent
{
    public bool bEmotion;
}
