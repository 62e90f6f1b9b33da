namespace DevServer.World.Items;

/// <summary>What the server needs of one item type, read from the client's item table.</summary>
public sealed class ItemFact
{
    public int TypeId;
    /// <summary>Its name in the item table (tables beside it name items by it).</summary>
    public string Name = "";
    public int Kind;
    /// <summary>The equipment position it is worn at; 0 for an item that is not worn.</summary>
    public int Wear;
    public bool Stacks;
    public int MaxStack = 1;
    public byte Quality;
    public ushort Durability;
    public byte Level;
    /// <summary>The sex that may wear it (<see cref="ERoleSex"/>); <see cref="AnySex"/> for either.</summary>
    public byte Sex = AnySex;
    public const byte AnySex = 255;
    /// <summary>The worn kind ("kind" 6) of the item table.</summary>
    public const int WornKind = 6;
    /// <summary>What a shop pays for one ("price"), and what one costs in a shop ("buy").</summary>
    public int Price, Buy;
    /// <summary>The type may not be dropped ("NoDrop").</summary>
    public bool NoDrop;
    /// <summary>No smith mends it.</summary>
    public bool Unrepairable;
    /// <summary>Never handed to another player in an exchange (the table's NoTrade or NoExchange).</summary>
    public bool NoTrade;
    /// <summary>Never listed at the auction ("NoAuction").</summary>
    public bool NoAuction;
    /// <summary>The table's colour number; for a lottery box it is the lottery's type.</summary>
    public int Color;
    /// <summary>The lottery type whose box may draw this item ("lottery"); 0 for none.</summary>
    public int Lottery;

    /// <summary>What a worn main-hand weapon adds to the wearer's damage, by its level (the table has no column of its own for it).</summary>
    public int Attack => Kind == WornKind && Wear == 9 ? 10 + 4 * Level : 0;

    /// <summary>What worn armour adds to the wearer's toughness, by its level.</summary>
    public int Armor => Kind == WornKind && Wear is not (0 or 9 or 11 or 12 or 13) ? 5 + 3 * Level : 0;
}
