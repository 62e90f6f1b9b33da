/*
 * Carries one attribute of one role with its value and maximum, so two changed attributes take two
 * payloads.
 */
namespace Client.Message;

/// <summary>Carried by TeamEvent_AttChange.</summary>
public class tagTeamAttChangeEvent : tagGameEvent
{
    public int RoleID;
    public ERemoteRoleAtt eType;
    public float nValue;
    public float nMaxValue;
}
