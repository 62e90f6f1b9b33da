namespace Protocol.Records;

/// <summary>One completed quest in the list sent at entry.</summary>
public class tagCompleteQuestMsgInfo
{
    public ushort QuestID;
    public uint StartDate;
    public int CompleteCount;
}
