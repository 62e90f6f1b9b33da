/*
 * Answers questions about quests, NPC types and triggers from the tables that the load fills, and
 * manages the run-time side: dynamic targets, progress flags and category filters. Getters for a
 * quest's own fields go through GetQuestProto, and an unknown id gives a neutral value instead of
 * an exception. The required-target methods ask for the quest's dynamic target first and fall back
 * on its definition. Definitions, lists and dictionaries are handed out as the stored objects, so
 * a caller that changes one changes it for every reader.
 */
using System.Numerics;

namespace Client.Quest;

public sealed partial class QuestData
{
    public tagQuestProto? GetQuestProto(int questID) => m_quests.GetValueOrDefault(questID);

    public string GetQuestName(int questID) => GetQuestProto(questID)?.name ?? "";
    public string GetQuestDesc(int questID) => GetQuestProto(questID)?.over_view ?? "";
    public int GetQuestType(int questID) => GetQuestProto(questID)?.type ?? 0;
    public int GetQuestLevel(int questID) => GetQuestProto(questID)?.quest_level ?? 0;
    public int GetQuestRewMoney(int questID) => GetQuestProto(questID)?.rew_money ?? 0;
    public int GetQuestRewXP(int questID) => GetQuestProto(questID)?.rew_xp ?? 0;
    public int GetNextQuest(int questID) => GetQuestProto(questID)?.next_quest_id ?? 0;
    /// <summary>
    /// The pattern fails on a missing definition as well as on a zero src_item, so false covers
    /// both cases.
    /// </summary>
    public bool GetQuestSrcItem(int questID) => GetQuestProto(questID) is { src_item: not 0 };
    public bool BoSubQuest(int questID) => GetQuestProto(questID) is { parent_quest_id: not 0 };
    /// <summary>
    /// An unknown quest counts as not deletable, because the pattern needs a definition whose
    /// no_delete is false. A plain negation of no_delete with a false default would turn that
    /// answer round.
    /// </summary>
    public bool QuestCanDelete(int questID) => GetQuestProto(questID) is { no_delete: false };
    public bool ShowQuestAtOnce(int questID) => GetQuestProto(questID)?.show_quest_dialog ?? false;
    public bool QuestAddNext(int questID) => GetQuestProto(questID)?.auto_add_quest ?? false;
    /// <summary>The quest completes without an NPC.</summary>
    public bool GetQuestAutoComplete(int questID) => GetQuestProto(questID) is { } q && q.complete_quest_npc[0] == 0;

    /// <summary>
    /// The cast to uint checks both ends of the range at once: -1 becomes 4294967295 and fails just
    /// as 8 does. A miss gives -1 here, which differs from a slot holding 0; the item level getters
    /// below give 0.
    /// </summary>
    public int GetCompleteReqNPC(int questID, int index) =>
        GetQuestProto(questID) is { } q && (uint)index < QuestDefine.QUEST_NPC_COUNT ? q.complete_req_npc[index] : -1;

    public int GetQuestItemLevel(int questID, int index) =>
        GetQuestProto(questID) is { } q && (uint)index < QuestDefine.QUEST_REW_ITEM ? q.rew_item_level[index] : 0;

    public int GetQuestChoiceItemLevel(int questID, int index) =>
        GetQuestProto(questID) is { } q && (uint)index < QuestDefine.QUEST_REW_ITEM ? q.rew_choice_level[index] : 0;

    /// <summary>The reward items up to the first empty slot, and one more for the choice items, however many.</summary>
    public int GetQuestRewItemNum(int questID)
    {
        if (GetQuestProto(questID) is not { } q) return 0;
        // Counting stops at the first 0, so an item after a gap is not counted. With two filled
        // slots, then a 0, and a first choice item, the result is 2 + 1 = 3.
        int n = 0;
        while (n < QuestDefine.QUEST_REW_ITEM && q.rew_item[n] != 0) n++;
        return q.rew_choice_item[0] != 0 ? n + 1 : n;
    }

    public Vector3 GetQuestDestPos(int questID) =>
        GetQuestProto(questID) is { } q ? new Vector3(q.destination_x, q.destination_y, q.destination_z) : Vector3.Zero;

    /// <summary>
    /// Two lookups, quest to type and type to colour; a miss in either gives white.
    /// </summary>
    public int GetQuestTypeColor(int questID) =>
        GetQuestProto(questID) is { } q && m_questtype.TryGetValue(q.type, out var t) ? t.color : 0xffffff;

    /// <summary>Grey, green, white, yellow or red by how far the quest's level lies from the role's.</summary>
    public int GetQuestLevelColor(int questID, int roleLvl)
    {
        // Level 0, which an unknown quest also gives, is white. For a role of level 20 the tests
        // give grey up to 15, green for 16 to 18, white for 19 to 21, yellow for 22 to 24 and red
        // from 25. Each test relies on the earlier ones having returned, so their order matters.
        int l = GetQuestLevel(questID);
        if (l == 0) return 0xffffff;
        if (l <= roleLvl - 5) return 0xaeaeae;
        if (l < roleLvl - 1) return 0x51dc3e;
        if (l <= roleLvl + 1) return 0xffffff;
        if (l < roleLvl + 5) return 0xffe400;
        return 0xff4200;
    }

    public int GetQuestCategoryByQuestID(int QuestID) => GetQuestCategoryByQuestType(GetQuestType(QuestID));

    public void SetQuestDesc(int questID, string szDesc)
    {
        // Overwrites the text in the loaded definition, so GetQuestDesc returns the new one from
        // then on; Reset does not bring the old text back.
        if (GetQuestProto(questID) is { } q) q.over_view = szDesc;
    }

    public string GetQuestTypeName(int type) => m_questtype.TryGetValue(type, out var t) ? t.name : "";
    public int GetQuestCategoryByQuestType(int RType) => m_questtype2category.GetValueOrDefault(RType);
    public Dictionary<int, string> GetCategoryName() => m_questcategoryname;

    /// <summary>
    /// Null, not an empty list, when the NPC type has no entry; the next two behave the same.
    /// </summary>
    public List<int>? GetNPCAcceptQuests(int npcID) => m_npc2AcceptQuests.GetValueOrDefault(npcID);
    public List<int>? GetNPCCompleteQuests(int npcID) => m_npc2CompleteQuests.GetValueOrDefault(npcID);
    public List<int>? GetNPCUpdateQuests(int npcID) => m_npc2UpdateQuests.GetValueOrDefault(npcID);

    /// <summary>
    /// The folder is added only on a hit, so an NPC type without a script gives an empty string and
    /// not a bare folder path.
    /// </summary>
    public string GetNPCScriptFile(int npcID) => m_npc2Script.TryGetValue(npcID, out var f) ? ScriptFolder + f : "";
    public string GetPathPointMap(int npcID) => m_pathpoint2Map.GetValueOrDefault(npcID) ?? "";

    public Vector3 GetTriggerPosition(string triggerName)
    {
        // The first match in list order wins. A miss gives the zero vector, which a trigger at the
        // origin would give too.
        foreach (var t in m_triggers) if (t.name == triggerName) return t.pos;
        return Vector3.Zero;
    }

    public string GetTriggerName(int id)
    {
        foreach (var t in m_triggers) if (t.id == id) return t.name;
        return "";
    }

    // ---- required targets ----

    public bool GetQuestRequiredItemCount(int questID, int num, out int id, out int count)
    {
        id = 0;
        count = 0;
        // A collect target replaces the definition's items: it has 4 slots instead of 8, and an
        // empty one returns false without trying the definition. A dynamic target of another type
        // is passed over here.
        if (GetQuestDynamicTarget(questID) is { eTargetType: EQuestTargetType.EQTT_Collect } dyn)
        {
            if ((uint)num >= QuestDefine.DYNAMIC_TARGET_COUNT) return false;
            id = dyn.dwTargetID[num];
            if (id == 0) return false;
            count = dyn.nTargetNum[num];
            return true;
        }
        if (GetQuestProto(questID) is not { } q || (uint)num >= QuestDefine.QUEST_ITEMS_COUNT) return false;
        id = q.complete_req_item[num];
        if (id == 0) return false;
        count = q.complete_req_item_num[num];
        return true;
    }

    /// <summary>id: the caller's array of at least three, given the slot's creature ids.</summary>
    public bool GetQuestRequiredCreatureCount(int questID, int num, ref int[] id, out int count)
    {
        count = 0;
        if (GetQuestDynamicTarget(questID) is { eTargetType: EQuestTargetType.EQTT_Kill } dyn)
        {
            if ((uint)num >= QuestDefine.DYNAMIC_TARGET_COUNT) return false;
            id[0] = dyn.dwTargetID[num];
            count = dyn.nTargetNum[num];
            return true;
        }
        if (GetQuestProto(questID) is not { } q || (uint)num >= QuestDefine.QUEST_CREATURES_COUNT) return false;
        // Each slot owns three neighbouring ids that share one count: slot 2 reads elements 6, 7
        // and 8, and slot 5 ends at 17. The slot is empty only when all three are 0.
        int a = q.complete_req_creature[3 * num], b = q.complete_req_creature[3 * num + 1], c = q.complete_req_creature[3 * num + 2];
        if (a == 0 && b == 0 && c == 0) return false;
        id[0] = a; id[1] = b; id[2] = c;
        count = q.complete_req_creature_num[num];
        return true;
    }

    public bool QuestRequireItemOrCreature(short questID)
    {
        // Here a dynamic target of whatever type settles the answer alone; the definition is read
        // only when there is none.
        if (GetQuestDynamicTarget(questID) is { } dyn)
        {
            if (dyn.eTargetType is not (EQuestTargetType.EQTT_Kill or EQuestTargetType.EQTT_Collect)) return false;
            foreach (var t in dyn.dwTargetID) if (t > 0) return true;
            return false;
        }
        if (GetQuestProto(questID) is not { } q) return false;
        foreach (var i in q.complete_req_item) if (i > 0) return true;
        for (int n = 0; n < QuestDefine.QUEST_CREATURES_COUNT; n++) if (q.complete_req_creature[3 * n] > 0) return true;
        return false;
    }

    // ---- progress flags and dynamic targets ----

    public tagQuestState? GetQuestState(int id) => m_questStates.GetValueOrDefault(id);

    /// <summary>
    /// The range test comes first, so a bad index never reaches the array; a quest without a state
    /// counts as not talked to.
    /// </summary>
    public bool NPCBeTalked(int questID, int index) =>
        (uint)index < QuestDefine.QUEST_NPC_COUNT && GetQuestState(questID) is { } s && s.beTalked[index];

    public bool BeTriggered(int questID, int index) =>
        (uint)index < QuestDefine.QUEST_TRIGGERS_COUNT && GetQuestState(questID) is { } s && s.beTriggered[index];

    public tagQuestDynamicTarget? GetQuestDynamicTarget(int questID) => m_questDynamicTarget.GetValueOrDefault(questID);

    /// <summary>Keeps a target the quest already has: the quest manager removes the old one first.</summary>
    public void AddQuestDynamicTarget(int questID, tagQuestDynamicTarget target) => m_questDynamicTarget.TryAdd(questID, target);

    public void RemoveQuestDynamicTarget(int questID) => m_questDynamicTarget.Remove(questID);

    /// <summary>Drops every dynamic target and clears every quest's flags (leaving the world).</summary>
    public void Reset()
    {
        m_questDynamicTarget.Clear();
        // The state objects stay in the dictionary and are cleared in place, so references to them
        // remain valid.
        foreach (var s in m_questStates.Values) s.Clear();
    }

    // ---- filters ----

    public void SetQuestFilter(EQuestFilter eFilter, short n16Category, bool bSet)
    {
        // Only the two custom filters can be written; a call for another filter does nothing.
        if (eFilter == EQuestFilter.EF_CustomFilter1) m_customfilter1[n16Category] = bSet;
        else if (eFilter == EQuestFilter.EF_CustomFilter2) m_customfilter2[n16Category] = bSet;
    }

    /// <summary>True for a category the current filter has no entry for, and always without a filter.</summary>
    public bool IsFiltered(short n16Category)
    {
        // True means the category is let through. The range test relies on the enum keeping the
        // four real filters between these two values.
        if (CurFilter is < EQuestFilter.EF_DefFilter1 or > EQuestFilter.EF_CustomFilter2) return true;
        return !GetFilter(CurFilter).TryGetValue(n16Category, out var on) || on;
    }

    public Dictionary<short, bool> GetFilter(EQuestFilter eFilter) => eFilter switch
    {
        EQuestFilter.EF_DefFilter1 => m_deffilter1,
        EQuestFilter.EF_DefFilter2 => m_deffilter2,
        EQuestFilter.EF_CustomFilter1 => m_customfilter1,
        EQuestFilter.EF_CustomFilter2 => m_customfilter2,
        _ => m_nofilter,
    };
}
