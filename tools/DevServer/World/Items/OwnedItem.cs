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
    /// <summary>The durability of an item stored before durability was kept: the type's full one.</summary>
    public const ushort UnknownDurability = ushort.MaxValue;
    /// <summary>What equipment work left on it (its affixes, set gems and the affix it was sagecrafted at), as <see cref="ItemWork"/> writes it; "" for
    /// none.</summary>
    public string Work = "";

    public OwnedItem Copy() => (OwnedItem)MemberwiseClone();
}
