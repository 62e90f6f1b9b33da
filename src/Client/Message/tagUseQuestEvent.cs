/*
 * Ties an item to a quest by ID, both 0 until set.
 */
namespace Client.Message;

/// <summary>Carried by QuestEvent_UseQuest.</summary>
public class tagUseQuestEvent : tagGameEvent
{
    public int itemID;
    public int questID;
}
