namespace Client.Message;

/// <summary>Carried by TeamEvent_ApplyJoin.</summary>
public class tagApplyJoinTeamEvent : tagGameEvent
{
    public int RoleID;
}
