namespace Protocol.Records;

/// <summary>One friend or black-list entry.</summary>
public class tagFriendInfo
{
    public int dwFriendID;
    public byte nType;
    public int nLevel;
    public bool bOnline;
}
