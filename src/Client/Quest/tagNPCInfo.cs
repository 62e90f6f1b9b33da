namespace Client.Quest;

/// <summary>The NPC the player talks to: 0 before the first talk, -1 once cleared.</summary>
public sealed class tagNPCInfo
{
    public int globalID;
    public int typeID;
}
