/*
 * Links the CRC of a role name to the role's IDs; the name itself is not carried.
 */
namespace Client.Message;

/// <summary>Carried by RoleGetIDEvent.</summary>
public class tagRoleGetIDEvent : tagGameEvent
{
    public uint RoleNameCrc;
    public int RoleID;
    public int SerialID;
    public uint Param;
}
