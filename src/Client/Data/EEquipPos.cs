/*
 * Numbers the slots in two inclusive ranges, each bounded by start and end aliases; 14 to 16 name
 * no slot.
 */
namespace Client.Data;

/// <summary>The equipment slot an item is worn in; 1..13 worn, 17..20 fashion.</summary>
public enum EEquipPos
{
    Null = 0,
    Wrist = 1,
    Equip_Start = 1,
    Hand = 2,
    Feet = 3,
    Legs = 4,
    Waist = 5,
    Body = 6,
    Head = 7,
    Face = 8,
    RightHand = 9,
    LeftHand = 10,
    Finger1 = 11,
    Finger2 = 12,
    Neck = 13,
    Equip_End = 13,
    /// <summary>
    /// One past Equip_End, so an array of this length has indices 0 to 13.
    /// </summary>
    MaxEquip = 14,
    FashionWrist = 17,
    Fashion_Start = 17,
    FashionLegs = 18,
    FashionBody = 19,
    FashionHead = 20,
    Fashion_End = 20,
    End = 21,
}
