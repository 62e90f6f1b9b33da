namespace Protocol.Records;

/// <summary>One entry of the player ranking.</summary>
public class tagAgeRankData
{
    public int Index;
    public int RoleID;
    public int Level;
    public int Age;
    public int Power;
}
