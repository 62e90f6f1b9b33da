namespace Client.Message;

/// <summary>Carried by GuildEvent_Invite.</summary>
public class tagInviteJoinGuildEvent : tagGameEvent
{
    public int RoleID;
}
