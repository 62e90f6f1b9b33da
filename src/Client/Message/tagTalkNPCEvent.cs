namespace Client.Message;

/// <summary>Handed directly to a role; never broadcast.</summary>
public class tagTalkNPCEvent : tagGameEvent
{
    public int NPCID;
    public int NpcTypeID;
}
