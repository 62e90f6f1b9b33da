using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Data;
using Client.Frames;
using Client.Platform;

namespace Client.Quest;

public sealed partial class QuestData
{
    private const string QuestFolder = "data/system/quest/";
    private const string LocalFolder = "data/local/zhCN/quest/";
    private const string ScriptFolder = "data/local/zhCN/script/";

    /// <summary>The quest list, then each quest's file and local text file. A quest whose file fails is left out (logged).</summary>
    public bool LoadQuestData()
    {
        var list = XMLReader.OpenXmlDoc(QuestFolder + "quest", "root");
        if (list is null) return true;
        for (int i = 0; i < list.ChildCount; i++)
        {
            var name = list[i].GetAttribute("name") ?? "";
            var proto = new tagQuestProto();
            if (LoadQuestFromXml(proto, name))
            {
                if (m_quests.TryAdd(proto.id, proto)) m_questStates[proto.id] = new tagQuestState();
                else DataHost.WriteLog(string.Format("quest {0} of {1} is listed twice; the first stays", proto.id, QuestFolder + name));
            }
            else DataHost.WriteLog(string.Format("load quest file {0} failed!", QuestFolder + name));
            LoadQuestLocal(name);
        }
        return true;
    }

    /// <summary>One quest file into ret; false when ret is null, the name is empty or the file (with its root "quest") is missing.</summary>
    public bool LoadQuestFromXml(tagQuestProto? ret, string szFileName)
    {
        if (ret is null || string.IsNullOrEmpty(szFileName)) return false;
        var path = QuestFolder + szFileName;
        var root = XMLReader.OpenXmlDoc(path, "quest");
        if (root is null) return false;
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int g = 0; g < root.ChildCount; g++)
        {
            var group = root[g];
            for (int e = 0; e < group.ChildCount; e++)
            {
                var entry = group[e];
                if (entry.AttributeCount == 0) continue;
                var first = entry.AttributeName(0);
                for (int a = 0; a < entry.AttributeCount; a++)
                {
                    var key = a == 0 ? first : first + "-" + entry.AttributeName(a);
                    if (!keys.TryAdd(key, entry.AttributeValue(a)))
                        DataHost.WriteLog(string.Format("{0}: key {1} stands twice; the first stays", path, key));
                }
            }
        }
        new QuestKeys(keys, path).Fill(ret);
        return true;
    }

    /// <summary>One local text file into the definition its "ID" names; false when there is none.</summary>
    public bool LoadQuestLocal(string szFileName)
    {
        if (string.IsNullOrEmpty(szFileName)) return false;
        var root = XMLReader.OpenXmlDoc(LocalFolder + szFileName, "quest-local");
        if (root is null) return false;
        string[] expected = ["ID", "Name", "Conditions", "Overview", "AcceptTalk", "CompleteTalk"];
        var values = new string?[expected.Length];
        int child = 0;
        // A field may be missing: each expected name is tried against the current element in turn.
        for (int n = 0; n < expected.Length && child < root.ChildCount; n++)
        {
            var el = root[child];
            if (el.AttributeCount == 0 || el.AttributeName(0) != expected[n]) continue;
            values[n] = el.AttributeValue(0);
            child++;
        }
        if (!short.TryParse(values[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            || !m_quests.TryGetValue(id, out var proto)) return false;
        proto.name = values[1] ?? "";
        proto.conditions = values[2] ?? "";
        proto.over_view = values[3] ?? "";
        proto.accept_talk_string = values[4] ?? "";
        proto.complete_talk_string = values[5] ?? "";
        return true;
    }

    /// <summary>The quest triggers, in file order.</summary>
    public bool LoadTriggerData()
    {
        foreach (var row in XMLReader.ReadRows(LocalFolder + "trigger", "root"))
            m_triggers.Add(new tagTriggerProto
            {
                name = XMLReader.ReadString(row, "name", ""),
                map = XMLReader.ReadString(row, "map", ""),
                id = XMLReader.ReadInt32(row, "id"),
                pos = new Vector3(XMLReader.ReadFloat(row, "x"), XMLReader.ReadFloat(row, "y"), XMLReader.ReadFloat(row, "z")),
            });
        return true;
    }

    public bool LoadNPCAcceptQuestFile() => LoadRelation(m_npc2AcceptQuests, "accept_quest_npc", "accept-quest-relation");
    public bool LoadNPCCompleteQuestFile() => LoadRelation(m_npc2CompleteQuests, "complete_quest_npc", "complete-quest-relation");
    public bool LoadNPCUpdateQuestFile() => LoadRelation(m_npc2UpdateQuests, "quest_npc", "quest-npc-relation");

    // Rows keep file order and repeats.
    private static bool LoadRelation(Dictionary<int, List<int>> table, string file, string root)
    {
        table.Clear();
        foreach (var row in XMLReader.ReadRows(QuestFolder + file, root))
        {
            int npc = XMLReader.ReadInt32(row, "NPCID");
            if (!table.TryGetValue(npc, out var list)) table[npc] = list = [];
            list.Add(XMLReader.ReadInt32(row, "QuestID"));
        }
        return true;
    }

    /// <summary>The path points' maps; false when the table is missing.</summary>
    public bool LoadPathfinding()
    {
        m_pathpoint2Map.Clear();
        return LoadCsvInto(m_pathpoint2Map, QuestFolder + "pathfinding");
    }

    public bool LoadQuestCategory()
    {
        foreach (var row in XMLReader.ReadRows(LocalFolder + "RCategory", "root"))
        {
            int id = XMLReader.ReadInt32(row, "id");
            if (!m_questcategoryname.TryAdd(id, XMLReader.ReadString(row, "name", "")))
                DataHost.WriteLog(string.Format("{0}: category {1} repeated; the first stays", LocalFolder + "RCategory", id));
        }
        return true;
    }

    public bool LoadQuestType()
    {
        foreach (var row in XMLReader.ReadRows(LocalFolder + "RType", "root"))
        {
            int id = XMLReader.ReadInt32(row, "id");
            var colour = XMLReader.ReadString(row, "color", "0xefefef");
            var hex = colour.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? colour[2..] : colour;
            if (!int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            {
                DataHost.WriteLog(string.Format("{0}: type {1} has colour {2}, not hexadecimal", LocalFolder + "RType", id, colour));
                rgb = 0xefefef;
            }
            if (!m_questtype.TryAdd(id, new NameAndColor { name = XMLReader.ReadString(row, "name", ""), color = rgb }))
            {
                DataHost.WriteLog(string.Format("{0}: type {1} repeated; the first stays", LocalFolder + "RType", id));
                continue;
            }
            int category = XMLReader.ReadInt32(row, "category");
            if (!m_questcategory.TryGetValue(category, out var types)) m_questcategory[category] = types = [];
            types.Add(id);
            m_questtype2category[id] = category;
        }
        return true;
    }

    /// <summary>No file: the default filters stay empty; a pending default-filter box is closed.</summary>
    public bool LoadQuestDefaultFilterConfig()
    {
        GameFrameMgr.Instance.KillObj(GameMsgFrameType.QuestDefFilter);
        return true;
    }

    /// <summary>The dialogue scripts of the NPC types: the common table, then the map's own. The result is the map table's.</summary>
    public bool LoadNPCScriptFile(string szMap)
    {
        m_npc2Script.Clear();
        LoadCSV(ScriptFolder + "common");
        return LoadCSV(ScriptFolder + szMap);
    }

    /// <summary>One script table added to the NPC script map; false when it is missing.</summary>
    public bool LoadCSV(string szPath) => LoadCsvInto(m_npc2Script, szPath);

    // A line whose first field is a number and that has a second field maps the one to the other; others are skipped.
    private static bool LoadCsvInto(Dictionary<int, string> into, string path)
    {
        var asset = ResMgr.GetTextAsset(path, "csv");
        if (asset is null) return false;
        var text = Encoding.UTF8.GetString(asset.Bytes).TrimStart('\uFEFF');
        foreach (var raw in text.Split('\n'))
        {
            var fields = raw.TrimEnd('\r').Split(',');
            if (fields.Length < 2 || !int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) continue;
            if (!into.TryAdd(id, fields[1])) DataHost.WriteLog(string.Format("{0}: id {1} repeated; the first stays", path, id));
        }
        return true;
    }
}
