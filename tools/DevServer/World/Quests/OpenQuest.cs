using System.Globalization;

namespace DevServer.World.Quests;

/// <summary>One open quest of a role: its kill, item, talk and trigger progress.</summary>
public sealed class OpenQuest
{
    public int Id;
    public readonly int[] Kills = new int[QuestDef.Creatures];
    public readonly int[] Items = new int[QuestDef.Items];
    public readonly bool[] Talked = new bool[QuestDef.Npcs];
    public readonly bool[] Triggered = new bool[QuestDef.Triggers];
    /// <summary>The completion was asked for and not yet answered (a quest without a completion NPC).</summary>
    public bool Completing;

    public string Progress() => string.Join(",",
        Kills.Select(k => k.ToString(CultureInfo.InvariantCulture))
            .Concat(Items.Select(k => k.ToString(CultureInfo.InvariantCulture)))
            .Concat(Talked.Select(t => t ? "1" : "0"))
            .Concat(Triggered.Select(t => t ? "1" : "0")));

    /// <summary>The progress a row stored; a damaged text leaves the counts at 0.</summary>
    public static OpenQuest Parse(int id, string progress)
    {
        var q = new OpenQuest { Id = id };
        var parts = progress.Split(',');
        if (parts.Length != QuestDef.Creatures + QuestDef.Items + QuestDef.Npcs + QuestDef.Triggers) return q;
        int i = 0;
        for (int n = 0; n < q.Kills.Length; n++) q.Kills[n] = Int(parts[i++]);
        for (int n = 0; n < q.Items.Length; n++) q.Items[n] = Int(parts[i++]);
        for (int n = 0; n < q.Talked.Length; n++) q.Talked[n] = parts[i++] == "1";
        for (int n = 0; n < q.Triggered.Length; n++) q.Triggered[n] = parts[i++] == "1";
        return q;
    }

    private static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : 0;
}
