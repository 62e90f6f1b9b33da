namespace Protocol.Records;

/// <summary>A member's place in a guild.</summary>
public class tagGuildMember
{
    public int dwRoleID;
    public EGuildMemberPos eGuildPos;
}
