namespace DevServer.World.Guild;

/// <summary>One member of a guild, online or not: what the member list shows of it.</summary>
public sealed class GuildMember
{
    public int RoleId;
    public int GuildId;
    public EGuildMemberPos Pos;
    public string Name = "";
    public int Level = 1;
    public ERoleSex Sex;

    public int SerialId => RoleId / 10;
}
