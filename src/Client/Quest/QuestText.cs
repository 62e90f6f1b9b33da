using System.Globalization;
using System.Text;
using Client.Data;

namespace Client.Quest;

/// <summary>
/// The texts of the quest log's description and of a tracking entry, in the label markup: colour
/// runs and the quest links of <see cref="QuestLinks"/>. Both read the quest of the current
/// sub-quest when there is one.
/// </summary>
public static class QuestText
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static string S(string key) => StringTable.Instance[key];

    private static void Add(StringBuilder sb, string format, params object?[] args) => sb.AppendFormat(Inv, format, args);

    /// <summary>The quest the texts describe: its current sub-quest, or itself.</summary>
    public static int Shown(int questID)
    {
        // GetQuestSubID looks one level down and gives 0 when no current quest has this parent:
        // with quest 11 current under parent 10, 10 gives 11; without such a child it gives 10.
        int sub = QuestQuery.Instance.GetQuestSubID(questID);
        return sub > 0 ? sub : questID;
    }

    // ---- the quest log ----

    /// <summary>The quest log's description: overview, targets with progress and the NPCs to report to.</summary>
    public static string Description(int questID)
    {
        var data = QuestData.Instance;
        int q = Shown(questID);
        var d = data.GetQuestProto(q);
        var sb = new StringBuilder();
        Add(sb, "{0}\n    {1}", S("Quest_DescOverview"), d?.over_view ?? "");
        if (data.QuestRequireItemOrCreature(unchecked((short)q))) Add(sb, "\n \n{0}\n", S("Quest_DescCompleteConditions"));
        // A quest without a dynamic target counts as EQTT_NULL and takes the default branch, as
        // talk and investigation targets do: all item slots, then all creature slots.
        var kind = data.GetQuestDynamicTarget(q)?.eTargetType ?? EQuestTargetType.EQTT_NULL;
        switch (kind)
        {
            case EQuestTargetType.EQTT_Kill:
                DynamicKills(sb, q);
                ItemLines(sb, q, QuestDefine.QUEST_ITEMS_COUNT);
                break;
            case EQuestTargetType.EQTT_Collect:
                // Collect targets use only the dynamic slots, so no item slot past
                // DYNAMIC_TARGET_COUNT is read here.
                ItemLines(sb, q, QuestDefine.DYNAMIC_TARGET_COUNT);
                CreatureLines(sb, q);
                break;
            default:
                ItemLines(sb, q, QuestDefine.QUEST_ITEMS_COUNT);
                CreatureLines(sb, q);
                break;
        }
        string reply = ReplyList(d, "[ABABFF]");
        if (reply.Length > 0) Add(sb, "\n{0}{1}", S("QuestTrack_Reply"), reply);
        return sb.ToString();
    }

    private static void DynamicKills(StringBuilder sb, int q)
    {
        var ids = new int[3];
        for (int slot = 0; slot < QuestDefine.DYNAMIC_TARGET_COUNT; slot++)
        {
            if (!QuestData.Instance.GetQuestRequiredCreatureCount(q, slot, ref ids, out int need)) continue;
            if (CreatureData.Instance.FindMonsterData(ids[0]) is not { } mon) continue;
            Add(sb, "    {0} {1} {2}/{3}\n", S("Quest_TrackKillCreatureDesc"),
                mon.Name, Math.Min(QuestQuery.Instance.GetQuestCreatureCount(q, slot), need), need);
        }
    }

    private static void ItemLines(StringBuilder sb, int q, int slots)
    {
        for (int slot = 0; slot < slots; slot++)
        {
            if (!QuestData.Instance.GetQuestRequiredItemCount(q, slot, out int id, out int need)) continue;
            string name = ItemProtoData.Instance.FindItemDisplay(id)?.Name ?? "";
            Add(sb, "    {0} {1} {2}/{3}\n", S("Quest_TrackGetItemDesc"), name, Math.Min(QuestQuery.Instance.GetQuestItemCount(q, slot), need), need);
        }
    }

    private static void CreatureLines(StringBuilder sb, int q)
    {
        var ids = new int[3];
        for (int slot = 0; slot < QuestDefine.QUEST_CREATURES_COUNT; slot++)
        {
            // The buffer is shared by all slots. Without the clearing, an id left from the slot
            // before could show up as an alternative of this one when fewer ids are filled in.
            Array.Clear(ids);
            if (!QuestData.Instance.GetQuestRequiredCreatureCount(q, slot, ref ids, out int need)) continue;
            Add(sb, "    {0}", S("Quest_TrackKillCreatureDesc"));
            // Up to three monsters share one count: two known ones with 3 of 5 kills read "A /
            // B(3/5)" after the label. An id the table lacks adds nothing.
            for (int alt = 0; alt < 3; alt++)
                if (CreatureData.Instance.FindMonsterData(ids[alt]) is { } mon) Add(sb, alt == 0 ? " {0}" : " / {0}", mon.Name);
            Add(sb, "({0}/{1})\n", Math.Min(QuestQuery.Instance.GetQuestCreatureCount(q, slot), need), need);
        }
    }

    /// <summary>The hand-in NPCs as links, comma-separated: up to the first empty entry, NPCs the table lacks left out.</summary>
    private static string ReplyList(tagQuestProto? d, string colour)
    {
        if (d is null) return "";
        string list = "";
        foreach (int npc in d.complete_quest_npc)
        {
            // Zero ends the list, but an unknown id is only skipped: 7, 0, 9 gives 7 alone, while
            // 7, an unknown id, 9 gives 7 and 9.
            if (npc == 0) break;
            if (CreatureData.Instance.FindNpcData(npc) is not { } proto) continue;
            string link = string.Format(Inv, "{0}[url=npc{1}]{2}[/url][-]", colour, npc, proto.Name);
            list = list.Length == 0 ? link : string.Format(Inv, "{0},{1}", list, link);
        }
        return list;
    }

    // ---- the tracking window ----

    /// <summary>One tracking entry: the numbered heading with its state, the conditions and a line per target.</summary>
    public static string TrackEntry(int questID, int number)
    {
        var data = QuestData.Instance;
        var query = QuestQuery.Instance;
        int s = Shown(questID);
        var d = data.GetQuestProto(s);
        var sb = new StringBuilder();
        // The heading takes the name of the quest asked for, while colour, state and targets come
        // from the shown one, so a sub-quest runs under its parent's name. X prints the colour as
        // hex digits for the markup tag.
        Add(sb, "{0}. [{1:X}]{2}[ffffff]", number, data.GetQuestTypeColor(s), data.GetQuestName(questID));
        Add(sb, "({0})[-]\n", S(query.QuestCanComplete(s) ? "QuestTrack_Done" : "QuestTrack_Doing"));
        if (!string.IsNullOrEmpty(d?.conditions)) Add(sb, "    [ffffff]{0}[-]\n", QuestMgr.Instance.ParseQuestView(d.conditions));
        var dyn = data.GetQuestDynamicTarget(s);
        var kind = dyn?.eTargetType ?? EQuestTargetType.EQTT_NULL;
        // The dynamic lines come first, and each test below then leaves out the fixed section of
        // the same sort. A kill quest lists its kills here, then items, talks and triggers, but
        // skips TrackCreatures, which would read the same creature slots again. With EQTT_NULL all
        // four sections run.
        if (dyn is not null) TrackDynamic(sb, s, dyn);
        if (kind != EQuestTargetType.EQTT_Collect) TrackItems(sb, s, d);
        if (kind != EQuestTargetType.EQTT_Kill) TrackCreatures(sb, s, d);
        if (kind != EQuestTargetType.EQTT_NPCTalk) TrackTalks(sb, s, d);
        if (kind != EQuestTargetType.EQTT_Invest) TrackTriggers(sb, s, d);
        string reply = ReplyList(d, "[ababff]");
        if (reply.Length > 0) Add(sb, "    {0}{1}", S("QuestTrack_Reply"), reply);
        if (d is { complete_req_level: > 0 }) Add(sb, "\n    {0}{1}", S("QuestTrack_Req_Lev"), d.complete_req_level);
        // The QuestTrack_Day text is itself a format string that gets today's completions and
        // accept_times, so it may only use {0} and {1}. An accept_times of 0 is shown as 1.
        if (d is { period: true })
            Add(sb, "\n    {0}", string.Format(Inv, S("QuestTrack_Day"), query.GetDoneQuestCount(s), d.accept_times == 0 ? 1 : d.accept_times));
        return sb.ToString();
    }

    private static void TrackDynamic(StringBuilder sb, int s, tagQuestDynamicTarget dyn)
    {
        var data = QuestData.Instance;
        var query = QuestQuery.Instance;
        switch (dyn.eTargetType)
        {
            case EQuestTargetType.EQTT_Kill:
            {
                var ids = new int[3];
                for (int slot = 0; slot < QuestDefine.DYNAMIC_TARGET_COUNT; slot++)
                {
                    if (!data.GetQuestRequiredCreatureCount(s, slot, ref ids, out int r)) continue;
                    if (CreatureData.Instance.FindMonsterData(ids[0]) is not { } mon) continue;
                    int k = query.GetQuestCreatureCount(s, slot);
                    Add(sb, k < r ? "    [31a0ff][url=monster{0}]{1}[/url][-][dddddd]({2}/{3})[-]\n"
                        : "    [31a0ff][url=monster{0}]{1}[/url][-][f6eb78]({2}/{3})[-]\n",
                        mon.Name, mon.Name, k < r ? k : r, r);
                }
                break;
            }
            case EQuestTargetType.EQTT_Collect:
                for (int slot = 0; slot < QuestDefine.DYNAMIC_TARGET_COUNT; slot++)
                {
                    if (!data.GetQuestRequiredItemCount(s, slot, out int id, out int r)) continue;
                    int h = query.GetQuestItemCount(s, slot);
                    string name = ItemProtoData.Instance.FindItemDisplay(id)?.Name ?? "";
                    Add(sb, h < r ? "    [31a0ff][url=item{0}]{1}[/url][-][dddddd]({2}/{3})[-]\n"
                        : "    [31a0ff][url=item{0}]{1}[/url][-][f6eb78]({2}/{3})[-]\n",
                        id, name, h < r ? h : r, r);
                }
                break;
            case EQuestTargetType.EQTT_NPCTalk:
                for (int i = 0; i < QuestDefine.DYNAMIC_TARGET_COUNT && dyn.dwTargetID[i] != 0; i++)
                    Add(sb, "    [ababff][url=npc{0}]{1}[/url] [-][f6eb78]({2})[-]\n", dyn.dwTargetID[i], QuestLinks.NpcName(dyn.dwTargetID[i]),
                        S(data.NPCBeTalked(s, i) ? "QuestTrack_NPCTalked" : "QuestTrack_NPCNoTalk"));
                break;
            case EQuestTargetType.EQTT_Invest:
                for (int i = 0; i < QuestDefine.DYNAMIC_TARGET_COUNT && dyn.dwTargetID[i] != 0; i++)
                    Add(sb, "    [ababff]{0} [-][f6eb78]({1})[-]\n", QuestLinks.NpcName(dyn.dwTargetID[i]),
                        S(query.ObjBeInves(s, i) ? "QuestTrack_TriggerUpdated" : "QuestTrack_TriggerNoUpdate"));
                break;
        }
    }

    private static void TrackItems(StringBuilder sb, int s, tagQuestProto? d)
    {
        if (d is { only_one_item: true }) Add(sb, "    ({0})\n", S("QuestTrack_Only_One_Item"));
        for (int slot = 0; slot < QuestDefine.QUEST_ITEMS_COUNT; slot++)
        {
            if (!QuestData.Instance.GetQuestRequiredItemCount(s, slot, out int id, out int r)) continue;
            int h = QuestQuery.Instance.GetQuestItemCount(s, slot);
            string name = ItemProtoData.Instance.FindItemDisplay(id)?.Name ?? "";
            if (h >= r) Add(sb, "    [a1d3fe][url=item{0}]{1}[/url][-][f6eb78]({2}/{3})[-]\n", id, name, r, r);
            else Add(sb, "    [a1d3fe][url=item{0}]{1}[/url][-][dddddd]({2}/{3})[-]\n", id, name, h, r);
        }
    }

    private static void TrackCreatures(StringBuilder sb, int s, tagQuestProto? d)
    {
        if (d is { only_one_creature: true }) Add(sb, "    ({0})\n", S("QuestTrack_Only_One_Creature"));
        var ids = new int[3];
        for (int slot = 0; slot < QuestDefine.QUEST_CREATURES_COUNT; slot++)
        {
            Array.Clear(ids);
            if (!QuestData.Instance.GetQuestRequiredCreatureCount(s, slot, ref ids, out int r)) continue;
            for (int alt = 0; alt < 3; alt++)
            {
                if (CreatureData.Instance.FindMonsterData(ids[alt]) is not { } mon) continue;
                Add(sb, alt == 0 ? "    [00de2a][url=monster{0}]{1}[/url][-]" : "[f6eb78] / [-][00de2a][url=monster{0}]{1}[/url][-]", mon.Name, mon.Name);
            }
            // One count serves the alternatives just listed, so it is written once, after the last
            // name.
            int k = QuestQuery.Instance.GetQuestCreatureCount(s, slot);
            Add(sb, k >= r ? "[f6eb78]({0}/{1})[-]\n" : "[dddddd]({0}/{1})[-]\n", Math.Min(k, r), r);
        }
    }

    private static void TrackTalks(StringBuilder sb, int s, tagQuestProto? d)
    {
        // Unlike the item and creature sections, the loop below reads d itself, so a missing
        // definition ends here.
        if (d is null) return;
        if (d.only_one_npc) Add(sb, "    ({0})\n", S("QuestTrack_Only_One_NPC"));
        // complete_req_npc is read up to its first zero: 5, 0, 8 lists only 5.
        for (int i = 0; i < QuestDefine.QUEST_NPC_COUNT && d.complete_req_npc[i] != 0; i++)
            Add(sb, "    [ababff][url=npc{0}]{1}[/url] [-][f6eb78]({2})[-]\n", d.complete_req_npc[i], QuestLinks.NpcName(d.complete_req_npc[i]),
                S(QuestData.Instance.NPCBeTalked(s, i) ? "QuestTrack_NPCTalked" : "QuestTrack_NPCNoTalk"));
    }

    private static void TrackTriggers(StringBuilder sb, int s, tagQuestProto? d)
    {
        if (d is null) return;
        // Also stops at the first zero. BeTriggered is asked by the position in
        // complete_req_trigger, not by the trigger id; only the name is looked up by that id.
        for (int i = 0; i < QuestDefine.QUEST_TRIGGERS_COUNT && d.complete_req_trigger[i] != 0; i++)
            Add(sb, "    [ababff]{0} [-][f6eb78]({1})[-]\n", QuestData.Instance.GetTriggerName(d.complete_req_trigger[i]),
                S(QuestData.Instance.BeTriggered(s, i) ? "QuestTrack_TriggerUpdated" : "QuestTrack_TriggerNoUpdate"));
    }
}
