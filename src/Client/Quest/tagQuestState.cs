namespace Client.Quest;

/// <summary>The talk and trigger progress of one quest, as the server reports it.</summary>
public sealed class tagQuestState
{
    public readonly bool[] beTalked = new bool[QuestDefine.QUEST_NPC_COUNT];
    public readonly bool[] beTriggered = new bool[QuestDefine.QUEST_TRIGGERS_COUNT];

    public void Clear()
    {
        Array.Clear(beTalked);
        Array.Clear(beTriggered);
    }
}
