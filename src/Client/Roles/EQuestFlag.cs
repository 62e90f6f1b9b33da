namespace Client.Roles;

/// <summary>What an NPC's head title says it has for the player.</summary>
public enum EQuestFlag
{
    EQF_Null = 0,
    EQF_Accept = 1,
    EQF_Finish = 2,
    EQF_InAcceptability = 3,
    EQF_NotFinish = 4,
}
