using System.Globalization;
using System.Xml.Linq;

namespace DevServer.World.Items;

/// <summary>
/// What a new role finds in its bag: the rows of the realm's starter kit ("starter_kit" beside the
/// realm table), each a type of the item table and a count (kept within the type's stack).
/// </summary>
public static class StarterKit
{
    public const string Asset = "starter_kit";

    public static List<(int TypeId, int Count)> Load(XDocument? doc, ItemTable items, Action<string> log)
    {
        var kit = new List<(int, int)>();
        if (doc?.Root == null) { log("the starter kit is missing; new roles start with empty bags"); return kit; }
        foreach (var row in doc.Root.Elements("item"))
        {
            int type = Int(row, "type"), count = Math.Max(1, Int(row, "count"));
            if (items.Find(type) is not { } fact) { log($"the starter kit names item type {type}, which the item table lacks; left out"); continue; }
            kit.Add((type, fact.Stacks ? Math.Min(count, fact.MaxStack) : 1));
        }
        return kit;
    }

    /// <summary>The silver of the kit's money row ("money amount"), 0 without one; a negative or unreadable amount is logged and gives 0.</summary>
    public static long Silver(XDocument? doc, Action<string> log)
    {
        if (doc?.Root?.Element("money") is not { } row) return 0;
        if (long.TryParse((string?)row.Attribute("amount"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v >= 0) return v;
        log("the starter kit's money row has no amount of 0 or more; new roles start without silver");
        return 0;
    }

    private static int Int(XElement e, string name) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
