namespace Client.Guild;

/// <summary>The guild's limits; only the name's length enters a client check.</summary>
public static class GuildDefine
{
    public const int MAX_GUILDMEM_DISPLAY_PERPAGE = 26;
    public const int MAX_GUILD_LEVEL = 10;
    public const int MAX_GUILD_NAME = 20;
    public const int MIN_GUILD_NAME = 2;
    public const int MAX_GUILD_TENET = 400;

    /// <summary>Whether the position is an office: vice leader or leader.</summary>
    public static bool IsGuildPosValid(EGuildMemberPos ePos) => ePos is EGuildMemberPos.EGMP_SubSysop or EGuildMemberPos.EGMP_Sysop;
}
