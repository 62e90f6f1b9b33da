using System.Globalization;
using System.Xml.Linq;
using DevServer.World.Realm;
using Engine.Assets;

namespace DevServer.World.Quests;

/// <summary>
/// The quests the server checks against: read from the same quest files the client reads (the list
/// "quest" and one file a quest in data/system/quest), so an accept, a kill and a hand-in are judged
/// by what the player's client shows. A damaged file is left out with one line naming it.
/// </summary>
public sealed class QuestBook : IAreaTables<QuestBook>
{
    public const string Bundle = "data/system/quest";
    private readonly Dictionary<int, QuestDef> _quests = [];

    public int Count => _quests.Count;
    public QuestDef? Find(int id) => _quests.GetValueOrDefault(id);
    public IEnumerable<QuestDef> All => _quests.Values;

    public static QuestBook Load(RealmData realm, RealmSource source) => Load(source.Content, source.Log);

    public static QuestBook Load(ContentSource source, Action<string> log)
    {
        var book = new QuestBook();
        var list = Xml(source(Bundle, "quest", AssetKind.TextAsset), "the quest list", log);
        foreach (var row in list?.Root?.Elements() ?? [])
        {
            string name = (string?)row.Attribute("name") ?? "";
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\')) continue;
            var doc = Xml(source(Bundle, name, AssetKind.TextAsset), "quest file " + name, log);
            if (doc?.Root is not { } root) continue;
            try
            {
                var q = Read(root);
                if (q.Id <= 0) { log($"quest file {name} names no quest id; left out"); continue; }
                if (!book._quests.TryAdd(q.Id, q)) log($"quest {q.Id} of {name} is listed twice; the first stays");
            }
            catch (FormatException e) { log($"quest file {name} is damaged ({e.Message}); left out"); }
        }
        return book;
    }

    /// <summary>The sub-quests the server gives with the quest when it is taken.</summary>
    public IEnumerable<QuestDef> SubQuestsOf(int parent) => _quests.Values.Where(q => q.ParentQuest == parent && q.SystemRelease && q.Id != parent);

    /// <summary>Adds a quest (tests, and realms built in code).</summary>
    public void Add(QuestDef q) => _quests[q.Id] = q;

    private static XDocument? Xml(byte[]? bytes, string what, Action<string> log)
    {
        if (bytes == null) { log(what + " is missing"); return null; }
        try { return XDocument.Load(new MemoryStream(bytes)); }
        catch (System.Xml.XmlException e) { log($"{what} is damaged: {e.Message}"); return null; }
    }

    // The quest file's entries are flat keys: an entry's first attribute names it, its others are
    // "first-other" (the client reads them the same way).
    private static QuestDef Read(XElement root)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var group in root.Elements())
            foreach (var entry in group.Elements())
            {
                var attrs = entry.Attributes().ToList();
                if (attrs.Count == 0) continue;
                string first = attrs[0].Name.LocalName;
                for (int i = 0; i < attrs.Count; i++) keys.TryAdd(i == 0 ? first : first + "-" + attrs[i].Name.LocalName, attrs[i].Value);
            }
        int I(string k) => keys.TryGetValue(k, out var v) ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
        void Slots(int[] into, string key, string suffix = "")
        {
            for (int n = 0; n < into.Length; n++) into[n] = I(key + (n + 1).ToString(CultureInfo.InvariantCulture) + suffix);
        }
        var q = new QuestDef
        {
            Id = I("ID"), PrevQuest = I("PrevQuestID"), PrevQuest2 = I("PrevQuest2ID"),
            ParentQuest = I("ParentQuestID"), SystemRelease = I("QuestSystemRelease") != 0,
            MinLevel = I("GetQuestRequiredMinLevel"), MaxLevel = I("GetQuestRequiredMaxLevel"),
            Repeatable = I("Repeatable") != 0, Periodic = I("Periodic") != 0, Times = I("DoQuestTimes"),
            RewXp = I("RewXP"), RewMoney = I("RewMoney"), RewGuildXp = I("RewGuildXP"), ChoiceRandom = I("RewChoicesRandom") != 0,
            DeleteItems = I("DeleteItem") != 0,
        };
        Slots(q.AcceptNpcs, "AcceptQuestNPCID");
        Slots(q.CompleteNpcs, "CompleteQuestNPCID");
        for (int n = 0; n < QuestDef.Creatures; n++)
        {
            string k = "CompleteQuestRequiredCreatureID" + (n + 1).ToString(CultureInfo.InvariantCulture);
            q.Creature[3 * n] = I(k);
            q.Creature[3 * n + 1] = I(k + "-id2");
            q.Creature[3 * n + 2] = I(k + "-id3");
            q.CreatureNum[n] = I(k + "-value");
        }
        Slots(q.Item, "CompleteQuestRequiredItemID");
        Slots(q.ItemNum, "CompleteQuestRequiredItemID", "-value");
        Slots(q.TalkNpcs, "CompleteQuestRequiredNPC");
        Slots(q.TriggerIds, "CompleteQuestReqTriggersID");
        Slots(q.RewItem, "RewItemID");
        Slots(q.RewItemNum, "RewItemID", "-value");
        Slots(q.ChoiceItem, "RewChoicesItemID");
        Slots(q.ChoiceItemNum, "RewChoicesItemID", "-value");
        return q;
    }
}
