namespace Client.Frames;

/// <summary>What a click on a bag item does, as imposed by the frontmost visible window that declares one.</summary>
public enum EItemStrategy
{
    /// <summary>The window imposes none.</summary>
    Null = 0,
    ItemPocket = 1,
    ItemStorage = 2,
    ItemPlayerTrade = 3,
    ItemShopVend = 4,
    ItemStall = 5,
    ItemSmithCompose = 6,
    GuildStorage = 7,
    GuildUpgrade = 8,
    Auction = 9,
    RepairEquip = 10,
    Sagecraft = 11,
    JobGrade = 12,
    GemSplit = 13,
    GemRemoval = 14,
    CustomRepair = 15,
    RecastItem = 16,
    QuenchItem = 17,
    TransEquip = 18,
    VipItemShopVend = 19,
    DecomposeItem = 20,
}
