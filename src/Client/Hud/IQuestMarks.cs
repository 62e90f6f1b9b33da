namespace Client.Hud;
/// <summary>The quest marks over NPC types, and the quest NPC list.</summary>
public interface IQuestMarks
{
    /// <summary>Whether an NPC type has a quest to accept now.</summary>
    bool IsAcceptNPC(int typeId);
    /// <summary>Whether an NPC type has a quest to complete now.</summary>
    bool IsCompleteNPC(int typeId);
    /// <summary>Whether an NPC type has a quest under way.</summary>
    bool IsUpdateNPC(int typeId);
    IEnumerable<int> AcceptNpcs();
    IEnumerable<int> CompleteNpcs();
    IEnumerable<string> AcceptQuestNames(int typeId);
    IEnumerable<string> CompleteQuestNames(int typeId);
    /// <summary>Closes the quest NPC list.</summary>
    void CloseNpcFrame();

}
