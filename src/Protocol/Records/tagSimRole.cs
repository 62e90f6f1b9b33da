
namespace Protocol.Records;

/// <summary>The summary of one role of the account, as the server lists it (fields in wire order).</summary>
public class tagSimRole
{
    public int dwRoleID;
    public string szRoleName = "";
    public int Level;
    /// <summary>Key of the map table.</summary>
    public int dwMapID;
    /// <summary>Total time online, in minutes.</summary>
    public int dwTotalTime;
    /// <summary>Last login, in the packed calendar-time format.</summary>
    public uint LastDateTime;
    public tagAvatarAtt Avatar = new();
    public tagAvatarEquip AvatarEquip = new();
}
