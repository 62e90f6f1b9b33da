/*
 * Names an NPC and its type; both IDs start at -1, so unset differs from 0.
 */
namespace Client.Message;

/// <summary>Carried by ChatEvent_NPCEaseSpeech.</summary>
public class tagNPCEaseSpeechEvent : tagGameEvent
{
    public int NPCID = -1;
    public int TypeID = -1;
}
