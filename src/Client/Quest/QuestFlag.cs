namespace Client.Quest;

/// <summary>Bits of a quest's quest_flags, derived at load from the slots it fills.</summary>
[Flags]
public enum QuestFlag : uint
{
    Quest_Flag_KILL = 1,
    Quest_Flag_ITEM = 2,
    Quest_Flag_NPC_TALK = 4,
    Quest_Flag_Trigger = 8,
    Quest_Flag_Invest = 16,
}
