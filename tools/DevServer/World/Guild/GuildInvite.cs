namespace DevServer.World.Guild;

/// <summary>The invitation a player was last sent and has not answered (a part of the invited player).</summary>
public sealed class GuildInvite
{
    public int InviterRoleId;
    public int GuildId;
    /// <summary>The tick after which an answer no longer counts.</summary>
    public long Until;
}
