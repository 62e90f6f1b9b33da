namespace Client.Message;

/// <summary>Carried by Weapon_Swap.</summary>
public class tagWeaponSwapEvent : tagGameEvent
{
}
