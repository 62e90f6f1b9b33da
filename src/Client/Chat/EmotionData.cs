namespace Client.Chat;

/// <summary>One row of the emotion table: the button's sprite, the text put into chat, the button's tip.</summary>
public sealed class EmotionData
{
    public string name = "";
    public string charater = "";
    public string tran = "";
}
