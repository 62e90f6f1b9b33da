namespace DevServer.World.Items;

/// <summary>One item of the realm: its serial (issued by the database) and the one slot it is in.</summary>
public sealed class RealmItem
{
    public long Serial;
    public int Owner;
    public int Container;
    public int Slot;
    public int TypeId;
    public int Count;
}
