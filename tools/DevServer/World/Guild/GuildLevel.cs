using System.Globalization;
using System.Xml.Linq;

namespace DevServer.World.Guild;

/// <summary>
/// One row of the client's guild level table: what reaching the level asks (the guild's experience
/// and fund, a material from the upgrader's bag) and how many members it holds.
/// </summary>
public sealed class GuildLevel
{
    public const string Asset = "guild";

    public int Id;
    public int Exp;
    public long Cash;
    /// <summary>The material's item type (0 for none) and how many of it.</summary>
    public int MaterialType, MaterialCount;
    public int MemberLimit;

    /// <summary>
    /// The rows by level; a row without an id, or naming an unknown material, is logged (the row is
    /// left out, or kept without its material). No table: no level can be reached.
    /// </summary>
    public static Dictionary<int, GuildLevel> Load(XDocument? doc, Items.ItemTable items, Action<string> log)
    {
        var levels = new Dictionary<int, GuildLevel>();
        if (doc?.Root == null) { log("the guild level table is missing; no guild can be upgraded"); return levels; }
        int line = 0;
        foreach (var row in doc.Root.Elements())
        {
            line++;
            int id = Int(row, "id");
            if (id <= 0) { log($"guild level table row {line} has no level id; left out"); continue; }
            var level = new GuildLevel { Id = id, Exp = Int(row, "exp"), Cash = Math.Max(0, Int(row, "cash")), MemberLimit = Int(row, "count") };
            if ((string?)row.Attribute("item") is { Length: > 0 } mat)
            {
                var parts = mat.Split(':');
                if (parts.Length == 2 && items.FindByName(parts[0]) is { } fact
                    && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
                    (level.MaterialType, level.MaterialCount) = (fact.TypeId, n);
                else log($"guild level table row {line}: material \"{mat}\" is no known item with a count; the level asks none");
            }
            if (!levels.TryAdd(id, level)) log($"guild level table row {line} repeats level {id}; left out");
        }
        return levels;
    }

    private static int Int(XElement e, string name) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
