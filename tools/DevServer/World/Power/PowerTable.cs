using System.Globalization;
using System.Xml.Linq;
using DevServer.World.Realm;

namespace DevServer.World.Power;

/// <summary>
/// The energy grades of the client's own table ("power" of the entry bundle), in file order, so that
/// both sides agree on the level a role's points reach. A row it cannot read is logged and left out.
/// </summary>
public sealed class PowerTable : IAreaTables<PowerTable>
{
    public const string Asset = "power";
    public const int DefaultKillPoints = 2;
    private const int MaxSetting = 1_000_000;
    private readonly List<PowerGrade> _grades = [];

    /// <summary>Raw points a kill earns (the realm table's power row, "kill").</summary>
    public int KillPoints { get; set; } = DefaultKillPoints;

    /// <summary>Raw points a role new to the realm starts with (the realm table's power row, "start").</summary>
    public int StartPoints { get; set; }

    public IReadOnlyList<PowerGrade> Grades => _grades;

    public PowerGrade? Find(int id) => _grades.Find(g => g.Id == id);

    /// <summary>The highest grade the points reach: the last row in file order whose low the points are at or above; 0 for none.</summary>
    public int MaxLevel(int points)
    {
        int level = 0;
        foreach (var g in _grades)
            if (points >= g.Low) level = g.Id;
        return level;
    }

    /// <summary>The client's power table and the realm table's power row.</summary>
    public static PowerTable Load(RealmData realm, RealmSource source)
    {
        if (source == RealmSource.None) return new PowerTable();
        var table = Load(source.Table(Asset, "the power table"), source.Log);
        table.Configure(source.RealmTable?.Element("power"), source.Log);
        return table;
    }

    public static PowerTable Load(XDocument? doc, Action<string> log)
    {
        var table = new PowerTable();
        if (doc?.Root == null) { log("the power table is missing; no role gains energy levels"); return table; }
        int line = 0;
        foreach (var row in doc.Root.Elements())
        {
            line++;
            int id = Int(row, "id");
            if (id <= 0 || table.Find(id) != null) { log($"power table row {line} has no id of its own; left out"); continue; }
            table._grades.Add(new PowerGrade(id, (string?)row.Attribute("name") ?? "", Int(row, "low"), Int(row, "high")));
        }
        return table;
    }

    /// <summary>
    /// The realm table's power row: what a kill earns and what a new role starts with. A setting that
    /// is no number from 0 to a million is logged and keeps its default.
    /// </summary>
    public void Configure(XElement? row, Action<string> log)
    {
        if (row == null) return;
        KillPoints = Setting(row, "kill", KillPoints, log);
        StartPoints = Setting(row, "start", StartPoints, log);
    }

    private static int Setting(XElement row, string name, int value, Action<string> log)
    {
        if ((string?)row.Attribute(name) is not { } text) return value;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v <= MaxSetting) return v;
        log($"the realm table's power {name} \"{text}\" is no number from 0 to {MaxSetting}; {value} is used");
        return value;
    }

    private static int Int(XElement e, string name) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
