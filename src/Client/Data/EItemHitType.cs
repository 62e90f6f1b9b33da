namespace Client.Data;

/// <summary>The weapon class of a weapon (the "hit" column of the item table).</summary>
public enum EItemHitType
{
    EIHT_null = 0,
    Fist = 1,
    Sword = 2,
    Knife = 3,
    Spear = 4,
    Axe = 5,
    Bow = 6,
    Fly = 7,
    Pickax = 8,
}
