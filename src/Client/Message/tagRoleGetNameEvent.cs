/*
 * Answers a role name lookup; bResult starts false and RoleName empty, so a successful answer must
 * set both.
 */
namespace Client.Message;

/// <summary>Carried by RoleName_Get.</summary>
public class tagRoleGetNameEvent : tagGameEvent
{
    public bool bResult;
    public int RoleID;
    public int SerializeID;
    public string RoleName = "";
    public uint Param;
}
