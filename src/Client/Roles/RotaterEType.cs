namespace Client.Roles;

/// <summary>Which angle a <see cref="RoleRotater"/> turns.</summary>
public enum RotaterEType
{
    ET_None = -1,
    ET_Pitch = 0,
    ET_Yaw = 1,
}
