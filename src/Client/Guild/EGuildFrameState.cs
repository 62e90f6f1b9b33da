namespace Client.Guild;

/// <summary>The guild window's page.</summary>
public enum EGuildFrameState
{
    MemberList = 0,
    GuildInfo = 1,
}
