using System.Globalization;
using System.Xml.Linq;

namespace DevServer.World.Power;

/// <summary>
/// The energy grades of the client's own table ("power" of the entry bundle), in file order, so that
/// both sides agree on the level a role's points reach. A row it cannot read is logged and left out.
/// </summary>
public sealed class PowerTable
{
    public const string Asset = "power";
    private readonly List<PowerGrade> _grades = [];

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

    private static int Int(XElement e, string name) =>
        int.TryParse((string?)e.Attribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
