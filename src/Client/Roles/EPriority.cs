namespace Client.Roles;

/// <summary>Track priority: higher numbers win, equal numbers pass.</summary>
public enum EPriority
{
    EPri_Lower = 0,
    EPri_Normal = 1,
    EPri_High = 2,
}
