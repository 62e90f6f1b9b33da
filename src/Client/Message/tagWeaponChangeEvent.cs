/*
 * Names the role whose weapon changed, -1 until set; bRightWeapon starts false, so the right
 * weapon must be marked.
 */
namespace Client.Message;

/// <summary>Carried by WeaponChangeEvent.</summary>
public class tagWeaponChangeEvent : tagGameEvent
{
    public int RoleID = -1;
    public bool bRightWeapon;
}
