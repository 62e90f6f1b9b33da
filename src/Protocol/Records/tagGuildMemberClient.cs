
namespace Protocol.Records;

/// <summary>One member of a guild's member list.</summary>
public class tagGuildMemberClient
{
    public int RoleID;
    public EGuildMemberPos Position;
    public int Level;
    public ERoleSex Sex;
    public bool boOnline;
}
