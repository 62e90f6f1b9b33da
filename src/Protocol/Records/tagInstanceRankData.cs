namespace Protocol.Records;

/// <summary>One entry of the dungeon ranking.</summary>
public class tagInstanceRankData
{
    public int Index;
    public int RoleID;
    public uint CreateDate;
    public int UseTick;
    public int Level;
}
