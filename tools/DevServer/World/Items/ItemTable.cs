using System.Globalization;
using System.Xml.Linq;

namespace DevServer.World.Items;

/// <summary>
/// The item types the server accepts, from the client's own item table ("item" of the entry bundle),
/// so both sides agree on what stacks and where a thing is worn. A row it cannot read is logged and left out.
/// </summary>
public sealed class ItemTable
{
    public const string Asset = "item";
    private readonly Dictionary<int, ItemFact> _facts = [];

    public int Count => _facts.Count;

    public ItemFact? Find(int typeId) => _facts.GetValueOrDefault(typeId);

    /// <summary>Every type, in id order.</summary>
    public IEnumerable<ItemFact> All => _facts.Values.OrderBy(f => f.TypeId);

    public void Add(ItemFact fact) => _facts[fact.TypeId] = fact;

    /// <summary>The first type (by id) of that name; null for none.</summary>
    public ItemFact? FindByName(string name) => _facts.Values.Where(f => f.Name == name).MinBy(f => f.TypeId);

    public static ItemTable Load(XDocument? doc, Action<string> log)
    {
        var table = new ItemTable();
        if (doc?.Root == null) { log("the item table is missing; no role gets items"); return table; }
        int line = 0;
        foreach (var row in doc.Root.Elements())
        {
            line++;
            int id = Int(row, "id");
            if (id <= 0) { log($"item table row {line} has no type id; left out"); continue; }
            table.Add(new ItemFact
            {
                TypeId = id,
                Name = (string?)row.Attribute("name") ?? "",
                Kind = Int(row, "kind"),
                Wear = Int(row, "wear"),
                Stacks = Int(row, "stack") != 0,
                MaxStack = Math.Max(1, Int(row, "max")),
                Quality = (byte)Math.Clamp(Int(row, "quality"), 0, 8),
                Durability = (ushort)Math.Clamp(Int(row, "dura"), 0, ushort.MaxValue),
                Level = (byte)Math.Clamp(Int(row, "level"), 0, 255),
                Sex = row.Attribute("sex") is null ? ItemFact.AnySex : (byte)Math.Clamp(Int(row, "sex"), 0, 1),
                Price = Math.Max(0, Int(row, "price")),
                Buy = Math.Max(0, Int(row, "buy")),
                NoDrop = Int(row, "NoDrop") != 0,
                Color = Int(row, "color"),
                Lottery = Int(row, "lottery"),
                NoTrade = Int(row, "NoTrade") != 0 || Int(row, "NoExchange") != 0,
                NoAuction = Int(row, "NoAuction") != 0,
                Unrepairable = Int(row, "Unrepairable") != 0
                    || string.Equals((string?)row.Attribute("Unrepairable"), "true", StringComparison.OrdinalIgnoreCase),
            });
        }
        return table;
    }

    private static int Int(XElement e, string name) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
