using System.Globalization;
using System.Xml.Linq;

namespace DevServer.World.Instance;

/// <summary>
/// One dungeon of the realm table (an "instance" row): the class name its NPC's picker sends, the NPC
/// type that opens it, the map a copy is made of, the levels offered, its time limit, whether a team
/// shares one copy, and how many entries a role has a day.
/// </summary>
public sealed class InstanceDef
{
    public string Class = "";
    public int NpcType;
    public int MapId;
    public int LowLevel = 1, HighLevel = 1;
    /// <summary>The time limit in milliseconds; 0 or less: none.</summary>
    public int LimitMs;
    public bool Team;
    public int Daily = 1;

    /// <summary>The rows of the realm table; a row that names no class, NPC or known map is logged and left out.</summary>
    public static Dictionary<string, InstanceDef> Load(XElement? root, Realm.RealmData realm, Action<string> log)
    {
        var defs = new Dictionary<string, InstanceDef>(StringComparer.Ordinal);
        foreach (var e in root?.Elements("instance") ?? [])
        {
            var d = new InstanceDef
            {
                Class = (string?)e.Attribute("class") ?? "",
                NpcType = Int(e, "npc"),
                MapId = Int(e, "map"),
                LowLevel = Math.Max(1, Int(e, "low")),
                LimitMs = (int)Math.Clamp(Int(e, "minutes") * 60_000L, 0, int.MaxValue),
                Team = Int(e, "team") != 0,
                Daily = Math.Max(1, Int(e, "daily")),
            };
            d.HighLevel = Math.Max(d.LowLevel, Int(e, "high"));
            if (d.Class.Length == 0 || d.Class.Contains('_') || d.NpcType <= 0 || realm.Find(d.MapId) is null)
            {
                log($"the realm table's instance \"{d.Class}\" names no class (without '_'), NPC or known map; left out");
                continue;
            }
            if (!defs.TryAdd(d.Class, d)) log($"the realm table names instance \"{d.Class}\" twice; the first is kept");
        }
        return defs;
    }

    private static int Int(XElement e, string name) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
