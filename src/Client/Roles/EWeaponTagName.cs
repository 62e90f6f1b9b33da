namespace Client.Roles;

/// <summary>The mount transforms of a skeleton; a mount transform carries exactly the member's name.</summary>
public enum EWeaponTagName
{
    tag_NULL = 0,
    tag_Wep1 = 1,
    tag_Wep3 = 2,
    tag_Wep5 = 3,
    tag_Wep2 = 4,
    tag_Wep4 = 5,
    tag_Back = 6,
    tag_RSld = 7,
    tag_LSld = 8,
    tag_Hat = 9,
    tag_Face = 10,
    tag_RHd = 11,
    tag_LHd = 12,
}
