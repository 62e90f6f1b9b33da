namespace Client.Quest;

/// <summary>What the player does to complete a quest besides its requirements.</summary>
public enum EQuestCompleteEventType
{
    EQCET_Null = 0,
    EQCET_UseItem = 1,
    EQCET_UseSkill = 2,
}
