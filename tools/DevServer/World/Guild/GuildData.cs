namespace DevServer.World.Guild;

/// <summary>One guild of the realm as the world keeps it: its facts and its members by role id.</summary>
public sealed class GuildData
{
    public int Id;
    public string Name = "";
    /// <summary>Its level, from 0 (the level table's rows are the levels above).</summary>
    public int Level;
    /// <summary>The guild's experience (its members' quests earn it).</summary>
    public int Exp;
    /// <summary>The guild's fund (the gold its members gave).</summary>
    public long Fund;
    public string Tenet = "";
    /// <summary>When it was founded (UTC).</summary>
    public DateTime Made;
    /// <summary>The guild spell's skill id; 0 for none.</summary>
    public int MagicId;
    public readonly Dictionary<int, GuildMember> Members = [];

    public GuildMember? Leader => Members.Values.FirstOrDefault(m => m.Pos == EGuildMemberPos.EGMP_Sysop);
}
