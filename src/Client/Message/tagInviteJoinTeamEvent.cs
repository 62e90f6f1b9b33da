namespace Client.Message;

/// <summary>Carried by TeamEvent_InviteJoin.</summary>
public class tagInviteJoinTeamEvent : tagGameEvent
{
    public int RoleID;
}
