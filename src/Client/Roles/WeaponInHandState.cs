namespace Client.Roles;

/// <summary>Which weapon is in hand.</summary>
public enum WeaponInHandState
{
    none = 0,
    left = 1,
    right = 2,
}
