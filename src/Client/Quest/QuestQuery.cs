namespace Client.Quest;

/// <summary>
/// Which NPC types have something for the player: a quest to accept, a quest to complete, progress
/// to report. The head titles read it every frame; the quest state builds the sets (until the quest
/// windows exist, whoever knows the state fills them).
/// </summary>
public sealed class QuestQuery
{
    public static QuestQuery Instance => Client.World.WorldSession.Current.QuestQuery ??= new QuestQuery();

    public readonly HashSet<int> m_acceptQuestNPCs = new();
    public readonly HashSet<int> m_completeQuestNPCs = new();
    public readonly HashSet<int> m_updateQuestNPCs = new();

    public bool IsAcceptNPC(int typeID) => m_acceptQuestNPCs.Contains(typeID);
    public bool IsCompleteNPC(int typeID) => m_completeQuestNPCs.Contains(typeID);
    public bool IsUpdateNPC(int typeID) => m_updateQuestNPCs.Contains(typeID);

    public void Clear()
    {
        m_acceptQuestNPCs.Clear();
        m_completeQuestNPCs.Clear();
        m_updateQuestNPCs.Clear();
    }
}
