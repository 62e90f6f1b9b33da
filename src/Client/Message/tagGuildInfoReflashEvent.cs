namespace Client.Message;

/// <summary>Carried by GuildEvent_PosChange, GuildEvent_RemoveMember, GuildEvent_ReflashReq, GuildEvent_InfoReflash.</summary>
public class tagGuildInfoReflashEvent : tagGameEvent
{
    public int RoleID;
}
