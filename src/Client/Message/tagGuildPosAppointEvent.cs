/*
 * Pairs a role with a guild position; an unset ePos holds the enum's zero value.
 */
namespace Client.Message;

/// <summary>Carried by GuildEvent_PosAppoint.</summary>
public class tagGuildPosAppointEvent : tagGameEvent
{
    public int RoleID;
    public EGuildMemberPos ePos;
}
