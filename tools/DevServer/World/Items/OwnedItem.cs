namespace DevServer.World.Items;

/// <summary>One item of a role: its serial and the one (container, slot) it lies in.</summary>
public sealed class OwnedItem
{
    public int Serial;
    public EItemConType Container;
    public int Slot;
    public int TypeId;
    public int Count;
    public ushort Durability;

    public OwnedItem Copy() => (OwnedItem)MemberwiseClone();
}
