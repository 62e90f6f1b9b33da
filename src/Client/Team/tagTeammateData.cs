namespace Client.Team;

/// <summary>One member of the local player's team, as the server last reported it.</summary>
public sealed class tagTeammateData
{
    public int dwRoleID = -1;
    public byte Sex;
    /// <summary>Empty while the name is not cached.</summary>
    public string strName = "";
    /// <summary>-1 while no map is set.</summary>
    public int dwMapID = -1;
    public int nLevel;
    public float nMaxHP;
    public float nHP;
    public float fX;
    public float fZ;
    public readonly tagAvatarAtt AvatarAtt = new();
}
