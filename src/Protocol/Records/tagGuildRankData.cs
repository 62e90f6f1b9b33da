namespace Protocol.Records;

/// <summary>One entry of the guild ranking.</summary>
public class tagGuildRankData
{
    public int GuildID;
    public int Sysop;
    public int Level;
    public int Count;
}
