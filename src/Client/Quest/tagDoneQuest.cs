namespace Client.Quest;

/// <summary>One completed quest: how often it was completed on the day of its last completion.</summary>
public sealed class tagDoneQuest
{
    public int Count;
    public DateTime doneTimes;
}
