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
    // The serial and the owner as the database's values, boxed once rather than for every write of the item.
    internal object? SerialValue, OwnerValue;
}
