using System.Globalization;
using System.Xml.Linq;
using DevServer.World.Realm;

namespace DevServer.World.Crafting;

/// <summary>
/// The equipment-work tables the client's windows read (entry bundle: gem, decompose, repair,
/// sagecraft, job, material, quench, recast, trans), read the same way, so both sides check one set of numbers. A row that cannot be
/// read is logged and left out; a missing table leaves its window refusing everything.
/// </summary>
public sealed class WorkTables : IAreaTables<WorkTables>
{
    public readonly Dictionary<int, GemRow> Gems = [];
    public readonly List<DecomposeRow> Decompose = [];
    public readonly Dictionary<int, RepairRow> Repair = [];
    public readonly List<SagecraftRow> Sagecraft = [];
    public readonly List<JobRow> Jobs = [];
    public readonly Dictionary<int, MaterialRow> MaterialRecipes = [];
    public readonly Dictionary<int, QuenchRow> Quench = [];
    public readonly List<RecastRow> Recast = [];
    public readonly Dictionary<int, TransRow> Trans = [];

    /// <summary>The row of a job grade, or null.</summary>
    public JobRow? Job(int grade) => Jobs.FirstOrDefault(j => j.Grade == grade);

    /// <summary>The recast materials of the first row of that position, for quality 5 to 7; null otherwise.</summary>
    public (RecastRow Row, IReadOnlyList<Material> Materials)? FindRecast(int wear, int quality) =>
        quality is < 5 or > 7 || Recast.FirstOrDefault(r => r.Wear == wear) is not { } row ? null : (row, row.ByGrade[quality - 5]);

    public GemRow? Gem(int id) => Gems.GetValueOrDefault(id);

    /// <summary>The first decompose row of that quality whose level range holds the level and whose wear list holds the position.</summary>
    public DecomposeRow? FindDecompose(int quality, int level, int wear) =>
        Decompose.FirstOrDefault(r => r.Quality == quality && r.Low <= level && level <= r.High && r.Wears.Contains(wear));

    /// <summary>The first sagecraft row of that position and level; null for a quality outside 5 to 7.</summary>
    public SagecraftRow? FindSagecraft(int wear, int level, int quality) =>
        quality is < 5 or > 7 ? null : Sagecraft.FirstOrDefault(r => r.Wear == wear && r.Low <= level && level <= r.High);

    /// <summary>
    /// The job grade of a role of that level: the grade of the row whose level range holds it, 0 without
    /// one. Asked at every level reached, so it walks the rows without a closure.
    /// </summary>
    public int JobGrade(int level)
    {
        foreach (var j in Jobs)
            if (j.Low <= level && level <= j.High) return j.Grade;
        return 0;
    }

    public static WorkTables Load(RealmData realm, RealmSource source) =>
        source == RealmSource.None ? new WorkTables() : Load(name => source.Table(name, "the " + name + " table"), source.Log);

    public static WorkTables Load(Func<string, XDocument?> table, Action<string> log)
    {
        var t = new WorkTables();
        Rows(table("gem"), "gem", log, (e, line) =>
        {
            var row = new GemRow(Int(e, "id"), Int(e, "material"), Int(e, "number"), Int(e, "money"), Int(e, "group"));
            if (row.Id <= 0 || row.MaterialType <= 0 || row.Number <= 0
                || row.Money < 0) throw new FormatException("needs an id, a material, a number above 0 and money");
            t.Gems.TryAdd(row.Id, row);
        });
        Rows(table("decompose"), "decompose", log, (e, line) =>
        {
            var level = ((string?)e.Attribute("level") ?? "").Split('-');
            if (level.Length != 2) throw new FormatException("level needs two numbers (low-high)");
            var wears = ((string?)e.Attribute("wear") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Number).ToList();
            t.Decompose.Add(new DecomposeRow(Int(e, "quality"), Number(level[0]), Number(level[1]), wears, Materials((string?)e.Attribute("material")),
                NonNegative(e, "money")));
        });
        Rows(table("repair"), "repair", log, (e, line) =>
        {
            var row = new RepairRow(Int(e, "id"), Materials((string?)e.Attribute("material")), NonNegative(e, "money"));
            t.Repair.TryAdd(row.Item, row);
        });
        Rows(table("sagecraft"), "sagecraft", log, (e, line) =>
            t.Sagecraft.Add(new SagecraftRow(Int(e, "wear"), Int(e, "low"), Int(e, "high"), Int(e, "tech"),
                [Materials((string?)e.Attribute("grade5")), Materials((string?)e.Attribute("grade6")), Materials((string?)e.Attribute("grade7"))])));
        Rows(table("job"), "job", log,
            (e, line) => t.Jobs.Add(new JobRow(Int(e, "grade"), Int(e, "slev"), Int(e, "elev"), Materials((string?)e.Attribute("tech")))));
        Rows(table("material"), "material", log, (e, line) =>
        {
            var row = new MaterialRow(Int(e, "id"), Int(e, "item"), Int(e, "material"), Int(e, "number"), NonNegative(e, "money"), Int(e, "group"));
            if (row.Id <= 0 || row.Item <= 0 || row.MaterialType <= 0
                || row.Number <= 0) throw new FormatException("needs an id, an item, a material and a number above 0");
            t.MaterialRecipes.TryAdd(row.Id, row);
        });
        Rows(table("quench"), "quench", log, (e, line) =>
        {
            // Up to three materials in m1/n1 .. m3/n3; an unused pair is absent or 0.
            var mats = new List<Material>();
            for (int i = 1; i <= 3; i++)
            {
                int type = Optional(e, "m" + i), count = Optional(e, "n" + i);
                if (type > 0 && count > 0) mats.Add(new Material(type, count));
            }
            t.Quench.TryAdd(Int(e, "level"), new QuenchRow(Int(e, "level"), NonNegative(e, "money"), mats));
        });
        Rows(table("recast"), "recast", log, (e, line) =>
            t.Recast.Add(new RecastRow(Int(e, "wear"), Int(e, "tech"),
                [Materials((string?)e.Attribute("grade5")), Materials((string?)e.Attribute("grade6")), Materials((string?)e.Attribute("grade7"))])));
        Rows(table("trans"), "trans", log, (e, line) =>
        {
            var row = new TransRow(Int(e, "id"), Materials((string?)e.Attribute("material")), NonNegative(e, "money"), Int(e, "kind"), Optional(e, "to"));
            t.Trans.TryAdd(row.Item, row);
        });
        return t;
    }

    /// <summary>A material list as the tables write it: "type:count;type:count".</summary>
    public static List<Material> Materials(string? text)
    {
        var list = new List<Material>();
        foreach (var piece in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = piece.Split(':');
            if (parts.Length < 2) throw new FormatException($"material \"{piece}\" has no count");
            int type = Number(parts[0]), count = Number(parts[1]);
            if (type <= 0 || count <= 0) throw new FormatException($"material \"{piece}\" needs a type and a count above 0");
            list.Add(new Material(type, count));
        }
        return list;
    }

    private static void Rows(XDocument? doc, string name, Action<string> log, Action<XElement, int> read)
    {
        if (doc?.Root == null) { log($"the {name} table is missing; its window refuses everything"); return; }
        int line = 0;
        foreach (var e in doc.Root.Elements())
        {
            line++;
            try { read(e, line); }
            catch (FormatException x) { log($"{name} table row {line}: {x.Message}; left out"); }
        }
    }

    private static int Number(string text) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
            : throw new FormatException($"\"{text}\" is not a whole number");

    private static int Int(XElement e, string name) => Number((string?)e.Attribute(name) ?? throw new FormatException($"no {name}"));

    private static int Optional(XElement e, string name) => e.Attribute(name) is { } a ? Number(a.Value) : 0;

    private static int NonNegative(XElement e, string name) => Int(e, name) is >= 0 and var v ? v : throw new FormatException($"{name} is below 0");
}
