/*
 * Holds the slot counts that the quest lookups use as exclusive upper bounds for an index, so each
 * must match the length of the array it guards.
 */
namespace Client.Quest;

/// <summary>The sizes of a quest definition's fixed arrays.</summary>
public static class QuestDefine
{
    public const int QUEST_ACCEPT_NPC = 6;
    public const int QUEST_COMPLETE_NPC = 6;
    public const int QUEST_REPUTATIONS_COUNT = 4;
    public const int QUEST_CONTRIBUTION_COUNT = 4;
    public const int QUEST_SKILLS_COUNT = 4;
    public const int QUEST_ITEMS_COUNT = 8;
    public const int QUEST_ATTS_COUNT = 4;
    public const int QUEST_CREATURES_COUNT = 6;
    /// <summary>
    /// Three ids for each of the 6 creature slots: 6 * 3 = 18.
    /// </summary>
    public const int QUEST_CREATURESID_COUNT = 18;
    public const int QUEST_NPC_COUNT = 8;
    public const int QUEST_TRIGGERS_COUNT = 8;
    public const int QUEST_REW_ITEM = 5;
    public const int QUEST_REW_BUFF = 4;
    public const int DYNAMIC_TARGET_COUNT = 4;
}
