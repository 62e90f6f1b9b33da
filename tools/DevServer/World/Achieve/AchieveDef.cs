using System.Globalization;
using System.Xml.Linq;

namespace DevServer.World.Achieve;

/// <summary>One achievement of the client's achievement table, with what counts toward it and the title it grants.</summary>
public sealed class AchieveDef
{
    /// <summary>Triggers below the first monster type: any monster, the level reached, quests handed in.</summary>
    public const int AnyKill = 1, LevelReached = 2, QuestsDone = 3;

    public int Id;
    public int Trigger;
    public int Count = 1;
    public int Title;

    /// <summary>The rows of the table; a row without an id or with a bad number is logged and left out.</summary>
    public static List<AchieveDef> Load(XDocument? doc, Action<string> log)
    {
        var list = new List<AchieveDef>();
        foreach (var row in doc?.Root?.Elements() ?? [])
        {
            try
            {
                var d = new AchieveDef
                {
                    Id = Int(row, "id"), Trigger = Int(row, "trigger"), Count = Math.Max(1, Int(row, "count")),
                    Title = Int(row, "title")
                };
                if (d.Id <= 0) { log("an achievement without an id; left out"); continue; }
                if (list.Exists(o => o.Id == d.Id)) { log($"achievement {d.Id} is listed twice; the first stays"); continue; }
                list.Add(d);
            }
            catch (FormatException e) { log($"an achievement row is damaged ({e.Message}); left out"); }
        }
        return list;
    }

    private static int Int(XElement e, string name) =>
        e.Attribute(name)?.Value is { Length: > 0 } v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
}
