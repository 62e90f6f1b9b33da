namespace Client.Message;

/// <summary>The kind of the drag in progress; EDT_Null when nothing is dragged.</summary>
public enum EDragType
{
    EDT_Null = 0,
    /// <summary>From the bag.</summary>
    EDT_Item = 1,
    EDT_Skill = 2,
    /// <summary>Worn equipment.</summary>
    EDT_Wear = 3,
    /// <summary>The warehouse.</summary>
    EDT_Storage = 7,
    EDT_ItemShop = 25,
    /// <summary>A split stack from the bag, warehouse or guild storage.</summary>
    EDT_ItemSplit = 26,
    EDT_PetEquip = 27,
    EDT_GuildStorage = 28,
    EDT_VipItem = 29,
    EDT_VipItemShop = 30,
    EDT_End = 31,
}
