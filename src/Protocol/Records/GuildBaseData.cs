/*
 * Plain data holder for one guild, with no checks of its own. Before it is filled, Title is empty
 * rather than null, and MyPower reads as EGMP_Member because that rank is zero.
 */
namespace Protocol.Records;

/// <summary>A guild's data as the server sends it.</summary>
public class GuildBaseData
{
    public int ID;
    public int MapID;
    public int X;
    public int Y;
    public int LeaderRoleID;
    public int GuildLevel;
    public int Durability;
    public int MaxDurability;
    public int GuildExp;
    public int GuildNextExp;
    public int MemberCount;
    public int MemberLimit;
    public EGuildMemberPos MyPower;
    public uint MakeDate;
    public int MagicID;
    public int ItemCount;
    public string Title = "";
    public int BrowseLev;
    public int PushLev;
    public int PullLev;
}
