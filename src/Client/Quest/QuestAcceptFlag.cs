namespace Client.Quest;

/// <summary>Bits of a quest's accept_flags: who may hand the quest out.</summary>
[Flags]
public enum QuestAcceptFlag : uint
{
    Quest_Accept_Flag_Player = 1,
    Quest_Accept_Flag_System = 2,
    Quest_Accept_Flag_Item = 4,
}
