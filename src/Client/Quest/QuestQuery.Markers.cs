using System.Numerics;
using Client.Data;
using Client.Effect;
using Client.Map;
using Client.Roles;

namespace Client.Quest;

/// <summary>
/// Trigger markers and investigation objects: each is counted once per need. A quest's slot holds
/// its count from when the quest needs it until it is reached (or met) or the quest ends, and the
/// per-slot hold flags make a repeated progress message release a slot only once.
/// </summary>
public sealed partial class QuestQuery
{
    /// <summary>Trigger id → its marker.</summary>
    public readonly Dictionary<int, tagTriggerEffect> m_triggers = new();
    /// <summary>Object type id → how many needs hold it (entries only while at least 1).</summary>
    public readonly Dictionary<int, int> m_invesObjects = new();

    // Quest id → which of its trigger slots (or investigation slots) hold a count now.
    private readonly Dictionary<int, bool[]> m_triggerHolds = new();
    private readonly Dictionary<int, bool[]> m_invesHolds = new();

    private static bool[] Holds(Dictionary<int, bool[]> table, int questID)
    {
        if (!table.TryGetValue(questID, out var h)) table[questID] = h = new bool[QuestDefine.QUEST_TRIGGERS_COUNT];
        return h;
    }

    // ---- trigger markers ----

    /// <summary>A quest has been accepted: every trigger it names holds a marker.</summary>
    public void AddTriggerEffect(int questID)
    {
        if (!QuestIsAccepted(questID) || Data.GetQuestProto(questID) is not { } q) return;
        var holds = Holds(m_triggerHolds, questID);
        for (int n = 0; n < QuestDefine.QUEST_TRIGGERS_COUNT; n++)
        {
            int id = q.complete_req_trigger[n];
            if (id == 0 || holds[n]) continue;
            holds[n] = true;
            HoldTrigger(id);
        }
    }

    /// <summary>
    /// Progress (or the open-quest list at login): an unreached trigger holds its marker, a reached
    /// one lets it go once; with one-suffices triggers a reached one lets all of them go.
    /// </summary>
    public void UpdateTriggerEffect(int questID)
    {
        if (!QuestIsAccepted(questID) || Data.GetQuestProto(questID) is not { } q) return;
        var holds = Holds(m_triggerHolds, questID);
        bool reached = false;
        for (int n = 0; n < QuestDefine.QUEST_TRIGGERS_COUNT; n++)
        {
            int id = q.complete_req_trigger[n];
            if (id == 0) continue;
            bool done = Data.BeTriggered(questID, n);
            reached |= done;
            if (done && holds[n]) { holds[n] = false; ReleaseTrigger(id); }
            else if (!done && !holds[n]) { holds[n] = true; HoldTrigger(id); }
        }
        if (reached && q.only_one_trigger)
            for (int n = 0; n < QuestDefine.QUEST_TRIGGERS_COUNT; n++)
                if (holds[n]) { holds[n] = false; ReleaseTrigger(q.complete_req_trigger[n]); }
        PlaceMissingMarkers();
    }

    /// <summary>The quest is completed or given up: its held markers go.</summary>
    public void DeleteTriggerEffect(int questID)
    {
        if (!QuestIsAccepted(questID) || Data.GetQuestProto(questID) is not { } q) return;
        if (!m_triggerHolds.Remove(questID, out var holds)) return;
        for (int n = 0; n < QuestDefine.QUEST_TRIGGERS_COUNT; n++)
            if (holds[n]) ReleaseTrigger(q.complete_req_trigger[n]);
    }

    /// <summary>A map has opened: markers of its triggers play, the others forget their effect and keep their count.</summary>
    public void UpdateTriggerEffect()
    {
        foreach (var (id, rec) in m_triggers)
        {
            if (!MapMgr.Instance.GetTriggerPos(id, out var pos, out _)) rec.effectID = -1;
            else if (rec.effectID == -1) rec.effectID = PlayMarker(pos);
        }
    }

    public bool HasTriggerEffect(int triggerID) => m_triggers.ContainsKey(triggerID);

    private void HoldTrigger(int id)
    {
        if (m_triggers.TryGetValue(id, out var rec)) { rec.refNum++; return; }
        rec = new tagTriggerEffect();
        m_triggers[id] = rec;
        if (MapMgr.Instance.GetTriggerPos(id, out var pos, out _)) rec.effectID = PlayMarker(pos);
    }

    private void ReleaseTrigger(int id)
    {
        if (!m_triggers.TryGetValue(id, out var rec)) return;
        if (--rec.refNum > 0) return;
        EffectMgr.Instance.StopEffect(rec.effectID);
        m_triggers.Remove(id);
    }

    private void PlaceMissingMarkers()
    {
        foreach (var (id, rec) in m_triggers)
            if (rec.effectID == -1 && MapMgr.Instance.GetTriggerPos(id, out var pos, out _)) rec.effectID = PlayMarker(pos);
    }

    // -1 when effects are turned down or the effect cannot be loaded: the next map opening tries again.
    private static int PlayMarker(Vector3 pos) =>
        EffectMgr.Instance.PlayEffect(pos, Vector3.Zero, StringTable.Instance["eft_quest_new"], Vector3.Zero, EEffectScaleType.EEST_Null, "combat");

    // ---- investigation objects ----

    public bool IsInvesObject(int typeID) => m_invesObjects.ContainsKey(typeID);

    /// <summary>A quest has become current: every object it has to investigate is counted.</summary>
    public void AddInvesObject(int questID)
    {
        if (QuestIsAccepted(questID) && Data.GetQuestProto(questID) is { } q)
        {
            var holds = Holds(m_invesHolds, questID);
            var dyn = Data.GetQuestDynamicTarget(questID);
            if (dyn is null)
            {
                for (int i = 0; i < QuestDefine.QUEST_ITEMS_COUNT; i++)
                    if (q.investigate_objects[i] != 0 && !holds[i]) { holds[i] = true; CountUp(q.investigate_objects[i]); }
            }
            else if (dyn.eTargetType == EQuestTargetType.EQTT_Invest)
            {
                for (int k = 0; k < QuestDefine.DYNAMIC_TARGET_COUNT && dyn.dwTargetID[k] != 0; k++)
                    if (!holds[k]) { holds[k] = true; CountUp(dyn.dwTargetID[k]); }
            }
        }
        RoleMgr.Instance.UpdataGameObjectQuestEffect();
    }

    /// <summary>An item count has changed: the objects whose item slot is met are let go, once; with one-suffices items, all of them.</summary>
    public void UpdateInvesObject(int questID)
    {
        if (QuestIsAccepted(questID) && Data.GetQuestProto(questID) is { } q && m_invesHolds.TryGetValue(questID, out var holds)
            && Data.GetQuestDynamicTarget(questID) is null)
        {
            bool met = false;
            for (int i = 0; i < QuestDefine.QUEST_ITEMS_COUNT; i++)
            {
                if (q.investigate_objects[i] == 0 || InvesSlotNeeded(questID, q, i)) continue;
                met = true;
                if (holds[i]) { holds[i] = false; CountDown(q.investigate_objects[i]); }
            }
            if (met && q.only_one_item)
                for (int i = 0; i < QuestDefine.QUEST_ITEMS_COUNT; i++)
                    if (holds[i]) { holds[i] = false; CountDown(q.investigate_objects[i]); }
        }
        RoleMgr.Instance.UpdataGameObjectQuestEffect();
    }

    /// <summary>The quest is completed or given up: the objects it still held are let go.</summary>
    public void DeleteInvesObject(int questID)
    {
        if (QuestIsAccepted(questID) && Data.GetQuestProto(questID) is { } q && m_invesHolds.Remove(questID, out var holds))
        {
            var dyn = Data.GetQuestDynamicTarget(questID);
            for (int i = 0; i < QuestDefine.QUEST_ITEMS_COUNT; i++)
            {
                if (!holds[i]) continue;
                CountDown(dyn is null ? q.investigate_objects[i] : dyn.dwTargetID[i]);
            }
        }
        RoleMgr.Instance.UpdataGameObjectQuestEffect();
    }

    /// <summary>Dynamic investigation target index (0 to 3) is done.</summary>
    public void DeleteInvesObject(int questID, int index)
    {
        if ((uint)index >= QuestDefine.DYNAMIC_TARGET_COUNT || !QuestIsAccepted(questID)) return;
        if (Data.GetQuestDynamicTarget(questID) is not { eTargetType: EQuestTargetType.EQTT_Invest } dyn) return;
        if (!m_invesHolds.TryGetValue(questID, out var holds) || !holds[index]) return;
        holds[index] = false;
        CountDown(dyn.dwTargetID[index]);
    }

    // A static quest's investigation objects pair with its item slots.
    private bool InvesSlotNeeded(int questID, tagQuestProto q, int i) => GetQuestItemCount(questID, i) < q.complete_req_item_num[i];

    private void CountUp(int id) => m_invesObjects[id] = m_invesObjects.GetValueOrDefault(id) + 1;

    private void CountDown(int id)
    {
        if (!m_invesObjects.TryGetValue(id, out var n)) return;
        if (n <= 1) m_invesObjects.Remove(id);
        else m_invesObjects[id] = n - 1;
    }
}
