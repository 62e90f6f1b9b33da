namespace Protocol.Records;

/// <summary>The display slots of a role's equipment.</summary>
public enum EAvatarElement : byte
{
    EAE_Glove = 0,
    EAE_Start = 0,
    EAE_Head = 1,
    EAE_Face = 2,
    EAE_Upper = 3,
    EAE_Lower = 4,
    EAE_RWeapon = 5,
    EAE_LWeapon = 6,
    EAE_End = 6,
}
