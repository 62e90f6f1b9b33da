namespace Protocol.Records;

/// <summary>One open quest in the list sent at entry.</summary>
public class tagIncompleteQuestMsgInfo
{
    public ushort QuestID;
    public int AcceptTime;
    public short[] CreatureNum = new short[6];
    public short[] ItemNum = new short[8];
    public tagQuestDynamicTarget DynamicTarget = new();
}
