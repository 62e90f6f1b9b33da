namespace Client.Message;

/// <summary>The service an NPC offers (crafting, repair, auction ...).</summary>
public enum EFunctionNPCType
{
    Null = -1,
    GemSplit = 15,
    GemRemoval = 16,
    Sagecraft = 17,
    GemCompose = 18,
    DeCompose = 19,
    Instance = 20,
    Auction = 21,
    RestoreEquip = 22,
    MatCompose = 23,
    JobGrade = 24,
    Repair = 25,
    Recast = 26,
    Quench = 27,
    Trans = 28,
}
