using Client.Common;
using Client.Data;

namespace Client.Quest;

/// <summary>
/// The static quest content: every quest definition with its texts, which NPC types give, take back
/// or take part in which quests, the dialogue scripts of the current map's NPC types, the quest
/// categories and types, the quest triggers and path points; and the run-time progress flags and
/// dynamic targets the quest manager keeps beside them. Loaded once at start-up; the script table
/// again whenever a map opens.
/// </summary>
public sealed partial class QuestData
{
    public static QuestData Instance => ClientContext.Current.QuestData ??= new QuestData();

    public static void ResetInstance() => ClientContext.Current.QuestData = null;

    /// <summary>Connects the quest files to the table load (the start-up may not reference the quest code: it sits above it).</summary>
    public static void InstallLoadHooks() => ClientPorts.Provide<IQuestFiles>(Files.Instance);

    private sealed class Files : IQuestFiles
    {
        public static readonly Files Instance = new();
        public bool LoadFromFile() => QuestData.LoadFromFile();
        public void Reset() => ResetInstance();
    }

    public readonly Dictionary<int, tagQuestProto> m_quests = [];
    public readonly Dictionary<int, tagQuestState> m_questStates = [];
    public readonly Dictionary<int, List<int>> m_npc2AcceptQuests = [];
    public readonly Dictionary<int, List<int>> m_npc2CompleteQuests = [];
    public readonly Dictionary<int, List<int>> m_npc2UpdateQuests = [];
    public readonly Dictionary<int, string> m_npc2Script = [];
    public readonly Dictionary<int, tagQuestDynamicTarget> m_questDynamicTarget = [];
    public readonly List<tagTriggerProto> m_triggers = [];
    public readonly Dictionary<int, string> m_pathpoint2Map = [];
    public readonly Dictionary<int, NameAndColor> m_questtype = [];
    public readonly Dictionary<int, List<int>> m_questcategory = [];
    public readonly Dictionary<int, int> m_questtype2category = [];
    public readonly Dictionary<int, string> m_questcategoryname = [];
    public readonly Dictionary<short, bool> m_deffilter1 = [], m_deffilter2 = [], m_customfilter1 = [], m_customfilter2 = [], m_nofilter = [];

    /// <summary>The NPC types of the dynamic NPC file, and the quests scripts have disabled: both kept from one stay in the world to the next.</summary>
    public readonly HashSet<int> m_dynamicNPCs = [];
    public readonly HashSet<int> m_disableQuests = [];

    public EQuestFilter CurFilter { get; set; } = EQuestFilter.EF_NoFilter;
    public EQuestFilter LastFilter { get; set; } = EQuestFilter.EF_CustomFilter1;
    public bool FilterByLevel { get; set; }

    /// <summary>
    /// The start-up load, in order: the dynamic NPC list, the quests, triggers, the three relation
    /// files, path points, categories, types and the default filters. A missing file is logged by
    /// the reader and leaves its table empty.
    /// </summary>
    public static bool LoadFromFile()
    {
        var d = Instance;
        d.BuildDynamicQuestNPCs();
        d.LoadQuestData();
        d.LoadTriggerData();
        d.LoadNPCAcceptQuestFile();
        d.LoadNPCCompleteQuestFile();
        d.LoadNPCUpdateQuestFile();
        d.LoadPathfinding();
        d.LoadQuestCategory();
        d.LoadQuestType();
        d.LoadQuestDefaultFilterConfig();
        return true;
    }

    /// <summary>The NPC types whose quests come and go with the server (the dynamic NPC file).</summary>
    public void BuildDynamicQuestNPCs()
    {
        m_dynamicNPCs.Clear();
        foreach (var row in XMLReader.ReadRows("data/system/quest/dynamicnpc", "root")) m_dynamicNPCs.Add(XMLReader.ReadInt32(row, "npc"));
    }

    /// <summary>Empties every table (the object is being let go).</summary>
    public void Destroy()
    {
        m_quests.Clear(); m_questStates.Clear(); m_npc2AcceptQuests.Clear(); m_npc2CompleteQuests.Clear();
        m_npc2UpdateQuests.Clear(); m_npc2Script.Clear(); m_questDynamicTarget.Clear(); m_triggers.Clear();
        m_pathpoint2Map.Clear(); m_questtype.Clear(); m_questcategory.Clear(); m_questtype2category.Clear();
        m_questcategoryname.Clear(); m_customfilter1.Clear(); m_customfilter2.Clear();
    }
}
