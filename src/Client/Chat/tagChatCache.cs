namespace Client.Chat;

/// <summary>One line of the expanded chat window: its channel, its markup, its sender and when it came.</summary>
public sealed class tagChatCache
{
    public ESendChatChannel eChannel;
    public string strText = "";
    public string name = "";
    public int id = -1;
    public DateTime st = DateTime.Now;
}
