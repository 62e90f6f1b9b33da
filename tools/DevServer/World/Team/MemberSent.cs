namespace DevServer.World.Team;

/// <summary>The life, level and place of a member as its team was last told them.</summary>
public sealed class MemberSent
{
    public float Life = -1, MaxLife = -1;
    public int Level = -1, MapId = -1;
    public float X, Z;
}
