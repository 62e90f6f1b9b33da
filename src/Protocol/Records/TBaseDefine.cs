namespace Protocol.Records;

/// <summary>Id and NPC-type constants shared with the server.</summary>
public static class TBaseDefine
{
    /// <summary>Ids of non-player objects count upward from here.</summary>
    public const int STARTNEWID = 10000;
    /// <summary>NPC type of the guild's male NPC, which shows the guild name the server gives.</summary>
    public const int GUILD_NPCMAN_NAME = 103;
    /// <summary>NPC type of the guild's female NPC, likewise.</summary>
    public const int GUILD_NPCWOMAN_NAME = 104;
}
