/*
 * Describes a purchase by NPC, item type and count; Num is a short, so one event asks for at most
 * 32767.
 */
namespace Client.Message;

/// <summary>Carried by ItemEvent_Buy.</summary>
public class tagBuyItemEvent : tagGameEvent
{
    public int NpcID;
    public short Num;
    public int TypeID;
}
