namespace Protocol.Records;

/// <summary>The kinds of item container; also a field of the item records on the wire.</summary>
public enum EItemConType
{
    Null = 0,
    Bag = 1,
    Quest = 2,
    Baibao = 3,
    RoleWare = 4,
    Equip = 5,
    Shop = 6,
    Ground = 7,
    PetEquip = 8,
    GuildWare = 9,
    VipShop = 10,
    // The same value as VipShop: the last real container closes the range.
    End = 10,
}
