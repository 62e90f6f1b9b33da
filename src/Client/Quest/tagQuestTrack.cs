namespace Client.Quest;

/// <summary>One current quest: whether it is tracked and its progress counts.</summary>
public sealed class tagQuestTrack
{
    public bool isTracked;
    /// <summary>Run ticks (ms) of the last progress or tracking change.</summary>
    public float lastUpdateTime;
    public readonly int[] itemCount = new int[QuestDefine.QUEST_ITEMS_COUNT];
    public readonly int[] creatureCount = new int[QuestDefine.QUEST_CREATURES_COUNT];
    public readonly bool[] invesObj = new bool[QuestDefine.QUEST_ITEMS_COUNT];
}
