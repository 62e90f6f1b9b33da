namespace Client.Message;

/// <summary>Carried by ChatEvent_NPCTalk; also by GuildEvent_OpenStorage when an NPC's script opens the storage at its NPC.</summary>
public class tagStartNPCTalkEvent : tagGameEvent
{
    public int globalID;
    public int typeID;
}
