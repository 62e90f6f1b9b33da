namespace DevServer.World.Items;

/// <summary>What the server needs of one item type, read from the client's item table.</summary>
public sealed class ItemFact
{
    public int TypeId;
    public int Kind;
    /// <summary>The equipment position it is worn at; 0 for an item that is not worn.</summary>
    public int Wear;
    public bool Stacks;
    public int MaxStack = 1;
    public byte Quality;
    public ushort Durability;
    public byte Level;
    /// <summary>What a shop pays for one ("price"), and what one costs in a shop ("buy").</summary>
    public int Price, Buy;
    /// <summary>The type may not be dropped ("NoDrop").</summary>
    public bool NoDrop;
}
