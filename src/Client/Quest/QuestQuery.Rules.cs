using Client.Currency;
using Client.Platform;
using Client.Roles;
using Client.Skill;

namespace Client.Quest;

public sealed partial class QuestQuery
{
    private static int PlayerLevel => RoleMgr.Instance.LocalPlayer?.RoleLevel ?? 0;

    /// <summary>Whether the player may accept the quest now, by the client's own rules (the server has the last word).</summary>
    public bool QuestCanAccept(int questID)
    {
        if (Data.GetQuestProto(questID) is not { } q)
        {
            DataHost.WriteLog(string.Format("Don't find quest {0}!", questID));
            return false;
        }
        if (QuestIsAccepted(questID)) return false;
        int level = PlayerLevel;
        if (q.accept_req_max_level != 0 && level > q.accept_req_max_level) return false;
        if (q.accept_req_min_level != 0 && level < q.accept_req_min_level) return false;
        if (!q.repeatable && CheckDoneQuest(questID)) return false;
        if (q.need_vip && RoleMgr.Instance.LocalPlayer is not { BoVip: true }) return false;
        bool a = q.prev_quest_id == 0 || CheckDoneQuest(q.prev_quest_id);
        bool b = q.prev_quest2_id == 0 || CheckDoneQuest(q.prev_quest2_id);
        if (q.prev_quest_relation == 0 && !(a && b)) return false;
        if (q.prev_quest_relation == 1 && !(a || b)) return false;
        if (m_disableQuests.Contains(questID)) return false;
        if (q.uncomplete_quest_id != 0 && (QuestIsAccepted(q.uncomplete_quest_id) || CheckDoneQuest(q.uncomplete_quest_id))) return false;
        if (NextQuestIsCurrent(q)) return false;
        for (int i = 0; i < QuestDefine.QUEST_ITEMS_COUNT && q.accept_req_item[i] != 0; i++)
            if (ItemCount(q.accept_req_item[i]) < q.accept_req_item_num[i]) return false;
        for (int i = 0; i < QuestDefine.QUEST_SKILLS_COUNT && q.accept_req_skill[i] != 0; i++)
        {
            if (SkillMgr.Instance.GetSkill(q.accept_req_skill[i]) is not { } skill || skill.Level < q.accept_req_skill_val[i]) return false;
        }
        if (q.period && m_doneQuests.TryGetValue(questID, out var done))
        {
            var now = Now();
            if (done.doneTimes.Date == now.Date && (q.accept_times == 0 || GetDoneQuestCount(questID) >= q.accept_times)) return false;
            if (q.period_type == EQuestPeriodic.EQuestPeriodic_WEEK && now.DayOfWeek != q.week) return false;
        }
        return true;
    }

    // A later quest of the chain is current. A chain that comes back on itself ends where it closes.
    private bool NextQuestIsCurrent(tagQuestProto q)
    {
        var walked = new HashSet<int> { q.id };
        for (int next = q.next_quest_id; next != 0 && walked.Add(next);)
        {
            if (QuestIsAccepted(next)) return true;
            if (Data.GetQuestProto(next) is not { } n) break;
            next = n.next_quest_id;
        }
        return false;
    }

    /// <summary>Whether the quest may be completed now; a parent quest is completed through its current sub-quest.</summary>
    public bool QuestCanComplete(int questID)
    {
        if (Data.GetQuestProto(questID) is not { } own || own.parent_quest_id != 0) return false;
        int sub = GetQuestSubID(questID);
        int t = sub != 0 ? sub : questID;
        if (GetQuestTrack(t) is not { } track || Data.GetQuestProto(t) is not { } q) return false;
        if (q.complete_req_level != 0 && PlayerLevel < q.complete_req_level) return false;

        var dyn = Data.GetQuestDynamicTarget(t);
        var kind = dyn?.eTargetType ?? EQuestTargetType.EQTT_NULL;
        if (dyn is not null)
        {
            switch (kind)
            {
                case EQuestTargetType.EQTT_Kill:
                    for (int k = 0; k < QuestDefine.DYNAMIC_TARGET_COUNT && dyn.dwTargetID[k] != 0; k++)
                        if (track.creatureCount[k] < dyn.nTargetNum[k]) return false;
                    break;
                case EQuestTargetType.EQTT_Collect:
                    if (!OneSuffices(QuestDefine.DYNAMIC_TARGET_COUNT, k => dyn.dwTargetID[k], k => track.itemCount[k] >= dyn.nTargetNum[k], q.only_one_item))
                        return false;
                    break;
                case EQuestTargetType.EQTT_NPCTalk:
                    if (!OneSuffices(QuestDefine.DYNAMIC_TARGET_COUNT, k => dyn.dwTargetID[k], k => Data.NPCBeTalked(t, k), q.only_one_npc)) return false;
                    break;
                case EQuestTargetType.EQTT_Invest:
                    for (int k = 0; k < QuestDefine.DYNAMIC_TARGET_COUNT; k++)
                        if (dyn.dwTargetID[k] != 0 && !track.invesObj[k]) return false;
                    break;
            }
        }

        if (kind != EQuestTargetType.EQTT_Collect)
        {
            var r = SlotGroup(QuestDefine.QUEST_ITEMS_COUNT, i => q.complete_req_item[i],
                i => track.itemCount[i] >= q.complete_req_item_num[i], q.only_one_item);
            if (r == Group.Failed) return false;
            if (r == Group.Passed && q.only_one_condition) return true;
        }
        if (kind != EQuestTargetType.EQTT_Kill)
        {
            var r = SlotGroup(QuestDefine.QUEST_CREATURES_COUNT, i => q.complete_req_creature[3 * i],
                i => track.creatureCount[i] >= q.complete_req_creature_num[i], q.only_one_creature);
            if (r == Group.Failed) return false;
            if (r == Group.Passed && q.only_one_condition) return true;
        }
        if (kind != EQuestTargetType.EQTT_NPCTalk)
        {
            if (!OneSuffices(QuestDefine.QUEST_NPC_COUNT, i => q.complete_req_npc[i], i => Data.NPCBeTalked(t, i), q.only_one_npc)) return false;
            if (q.complete_req_npc[0] != 0 && q.only_one_condition) return true;
        }
        if (kind != EQuestTargetType.EQTT_Invest)
        {
            if (!OneSuffices(QuestDefine.QUEST_TRIGGERS_COUNT, i => q.complete_req_trigger[i], i => Data.BeTriggered(t, i), q.only_one_trigger)) return false;
            if (q.complete_req_trigger[0] != 0 && q.only_one_condition) return true;
        }
        return CurrencyMgr.Instance.BaseMoney >= q.complete_req_money;
    }

    private enum Group { Empty, Passed, Failed }

    // Items and creatures: empty slots are passed over. With "one" set the first met slot passes the
    // group, and a group with no met slot (none at all included) fails.
    private static Group SlotGroup(int count, Func<int, int> id, Func<int, bool> met, bool one)
    {
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            if (id(i) == 0) continue;
            any = true;
            if (met(i)) { if (one) return Group.Passed; }
            else if (!one) return Group.Failed;
        }
        if (one) return Group.Failed;
        return any ? Group.Passed : Group.Empty;
    }

    // NPCs, triggers and dynamic targets: the slots up to the first empty one. With "one" set the
    // first met slot passes; a walk whose first slot is empty passes either way.
    private static bool OneSuffices(int count, Func<int, int> id, Func<int, bool> met, bool one)
    {
        if (id(0) == 0) return true;
        for (int i = 0; i < count && id(i) != 0; i++)
        {
            if (met(i)) { if (one) return true; }
            else if (!one) return false;
        }
        return !one;
    }

    /// <summary>Whether the player still has to talk to that NPC type for the current quest.</summary>
    public bool NPCCanUpdateQuest(int npcID, int questID)
    {
        if (!QuestIsAccepted(questID) || Data.GetQuestProto(questID) is not { } q) return false;
        var dyn = Data.GetQuestDynamicTarget(questID);
        if (dyn is null)
        {
            for (int i = 0; i < QuestDefine.QUEST_NPC_COUNT; i++)
            {
                int npc = q.complete_req_npc[i];
                if (npc == 0) return false;
                bool talked = Data.NPCBeTalked(questID, i);
                if (npc == npcID && !talked) return true;
                if (q.only_in_order && npc != npcID && !talked) return false;
            }
            return false;
        }
        if (dyn.eTargetType != EQuestTargetType.EQTT_NPCTalk) return false;
        for (int k = 0; k < QuestDefine.DYNAMIC_TARGET_COUNT && dyn.dwTargetID[k] != 0; k++)
            if (dyn.dwTargetID[k] == npcID && !Data.NPCBeTalked(questID, k)) return true;
        return false;
    }

    /// <summary>
    /// After a progress message: when the quest can be completed now its complete NPCs get the
    /// take-back mark, or, without a complete NPC, the completion is sent at once.
    /// </summary>
    public bool UpdateQuestState(int questID)
    {
        if (!QuestCanComplete(questID) || Data.GetQuestProto(questID) is not { } q) return false;
        if (q.complete_quest_npc[0] != 0)
        {
            foreach (var npc in q.complete_quest_npc) if (npc != 0) m_completeQuestNPCs.Add(npc);
        }
        // One completion goes out per quest until the server answers it: every progress message
        // after the last count would otherwise send it again.
        else if (m_pendingComplete.Add(questID)) SendCompleteQuest(questID, 0);
        return true;
    }

    /// <summary>Whether the quest has anything for the tracking window to show.</summary>
    public bool QuestCanTrack(int questID)
    {
        if (Data.GetQuestDynamicTarget(questID) is
            { eTargetType: EQuestTargetType.EQTT_Kill or EQuestTargetType.EQTT_NPCTalk or EQuestTargetType.EQTT_Collect } dyn)
            foreach (var id in dyn.dwTargetID) if (id != 0) return true;
        if (Data.GetQuestProto(questID) is not { } q) return false;
        foreach (var i in q.complete_req_item) if (i != 0) return true;
        for (int n = 0; n < QuestDefine.QUEST_CREATURES_COUNT; n++) if (q.complete_req_creature[3 * n] != 0) return true;
        foreach (var i in q.complete_req_npc) if (i != 0) return true;
        foreach (var i in q.complete_req_trigger) if (i != 0) return true;
        return false;
    }
}
