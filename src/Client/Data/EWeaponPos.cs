namespace Client.Data;

/// <summary>Where a weapon model is attached.</summary>
public enum EWeaponPos
{
    Null = 0,
    Wep1 = 1,
    Wep3 = 2,
    BWep3 = 3,
    Wep2 = 4,
    Wep4 = 5,
    Back = 6,
}
