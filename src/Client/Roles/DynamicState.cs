namespace Client.Roles;

/// <summary>A door's open state.</summary>
public enum DynamicState
{
    dos_Closed = 0,
    dos_Openning = 1,
    dos_Openned = 2,
}
