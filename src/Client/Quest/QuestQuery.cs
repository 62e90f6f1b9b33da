using Client.Common;
using Client.Platform;

namespace Client.Quest;

/// <summary>
/// The client's picture of the local player's quests: the current ones with their progress, the
/// completed and the disabled ones, and where the quest NPCs of the current map stand; and the
/// client's quest rules over it, which build the NPC mark sets that heads, the minimap and the zone
/// map show. The server decides every acceptance and completion: these rules only steer marks and
/// option lists.
/// </summary>
public sealed partial class QuestQuery
{
    public static QuestQuery Instance => Client.World.WorldSession.Current.QuestQuery ??= new QuestQuery();

    public readonly HashSet<int> m_acceptQuestNPCs = new();
    public readonly HashSet<int> m_dynAcceptQuestNPCs = new();
    public readonly HashSet<int> m_completeQuestNPCs = new();
    public readonly HashSet<int> m_updateQuestNPCs = new();
    public readonly OrderedDictionary<int, tagQuestTrack> m_currentQuests = new();
    public readonly Dictionary<int, tagMapNPCInfo> m_mapNPCMap = new();
    // These two outlive a stay in the world, so the run-long quest data keeps them.
    public HashSet<int> m_dynamicNPCs => QuestData.Instance.m_dynamicNPCs;
    public HashSet<int> m_disableQuests => QuestData.Instance.m_disableQuests;
    public readonly Dictionary<int, tagDoneQuest> m_doneQuests = new();
    /// <summary>Quests without a complete NPC whose completion was sent and not yet answered.</summary>
    public readonly HashSet<int> m_pendingComplete = new();

    // ---- what the quest rules read of the subsystems around them ----

    /// <summary>
    /// How many items of a type the local player holds in the bag and the quest bag. The item
    /// manager sets it when it comes; until then the player holds nothing, so a quest that needs
    /// items to be accepted is not offered.
    /// </summary>
    public Func<int, int> ItemCount = static _ => 0;

    /// <summary>The local date and time the daily rules compare against.</summary>
    public Func<DateTime> Now = static () => DateTime.Now;

    /// <summary>
    /// Asks the server to complete a quest that has no complete NPC (quest id, reward choice). The
    /// quest manager sets it; until it exists nothing is sent.
    /// </summary>
    public Action<int, int> SendCompleteQuest = static (_, _) => { };

    private static QuestData Data => QuestData.Instance;

    // ---- current quests ----

    /// <summary>Adds the quest as current with its track (a new one when null); a quest already current keeps its track.</summary>
    public void AddQuests(int quest, tagQuestTrack? track) => m_currentQuests.TryAdd(quest, track ?? new tagQuestTrack());

    public bool QuestIsAccepted(int questID) => m_currentQuests.ContainsKey(questID);
    public tagQuestTrack? GetQuestTrack(int questID) => m_currentQuests.GetValueOrDefault(questID);

    public bool RemoveQuestTrack(int questID)
    {
        m_triggerHolds.Remove(questID);
        m_invesHolds.Remove(questID);
        return m_currentQuests.Remove(questID);
    }

    public OrderedDictionary<int, tagQuestTrack> GetCurrentQuests() => m_currentQuests;
    public int GetCurrentQuestCount => m_currentQuests.Count;
    public bool QuestIsTracked(int questID) => GetQuestTrack(questID) is { isTracked: true };

    public int GetQuestItemCount(int questID, int num) =>
        (uint)num < QuestDefine.QUEST_ITEMS_COUNT && GetQuestTrack(questID) is { } t ? t.itemCount[num] : 0;

    public int GetQuestCreatureCount(int questID, int num) =>
        (uint)num < QuestDefine.QUEST_CREATURES_COUNT && GetQuestTrack(questID) is { } t ? t.creatureCount[num] : 0;

    public bool ObjBeInves(int questID, int num) =>
        (uint)num < QuestDefine.DYNAMIC_TARGET_COUNT && GetQuestTrack(questID) is { } t && t.invesObj[num];

    public bool SetQuestItemCount(int questID, int index, short count)
    {
        if ((uint)index >= QuestDefine.QUEST_ITEMS_COUNT || GetQuestTrack(questID) is not { } t) return false;
        t.itemCount[index] = count;
        return true;
    }

    public bool SetQuestCreatureCount(int questID, int index, short count)
    {
        if ((uint)index >= QuestDefine.QUEST_CREATURES_COUNT || GetQuestTrack(questID) is not { } t) return false;
        t.creatureCount[index] = count;
        return true;
    }

    public bool SetQuestInvesObj(int questID, int index)
    {
        if ((uint)index >= QuestDefine.QUEST_ITEMS_COUNT || GetQuestTrack(questID) is not { } t) return false;
        t.invesObj[index] = true;
        return true;
    }

    /// <summary>The first current quest whose parent is questID; 0 when none.</summary>
    public int GetQuestSubID(int questID)
    {
        foreach (var (id, _) in m_currentQuests)
            if (Data.GetQuestProto(id) is { } q && q.parent_quest_id == questID && questID != 0) return id;
        return 0;
    }

    /// <summary>
    /// The server's open-quest list at login: the current quests become those of the list, each
    /// tracked with its counts and its markers. An id without a definition is logged and skipped;
    /// the rest of the list still loads. A list that comes again in the same stay replaces the
    /// first: the markers the old quests held are let go before the new ones hold theirs, and a
    /// quest that stays current keeps the tracking the player chose.
    /// </summary>
    public void SetIncompleteQuests(IEnumerable<tagIncompleteQuestMsgInfo> list)
    {
        var tracked = new Dictionary<int, bool>();
        foreach (var (id, t) in m_currentQuests)
        {
            tracked[id] = t.isTracked;
            DeleteTriggerEffect(id);
            DeleteInvesObject(id);
        }
        m_currentQuests.Clear();
        m_triggerHolds.Clear();
        m_invesHolds.Clear();
        foreach (var e in list)
        {
            if (Data.GetQuestProto(e.QuestID) is not { } proto)
            {
                DataHost.WriteLog(string.Format("Invalid Quest ID: {0}", e.QuestID));
                continue;
            }
            var track = new tagQuestTrack { isTracked = tracked.GetValueOrDefault(e.QuestID, true) };
            for (int i = 0; i < QuestDefine.QUEST_CREATURES_COUNT && i < e.CreatureNum.Length; i++) track.creatureCount[i] = e.CreatureNum[i];
            for (int i = 0; i < QuestDefine.QUEST_ITEMS_COUNT && i < e.ItemNum.Length; i++) track.itemCount[i] = e.ItemNum[i];
            AddQuests(e.QuestID, track);
            if (proto.target_mode == EQuestTargetMode.EQTM_DYNAMIC)
            {
                Data.RemoveQuestDynamicTarget(e.QuestID);
                Data.AddQuestDynamicTarget(e.QuestID, e.DynamicTarget);
            }
            AddInvesObject(e.QuestID);
            UpdateInvesObject(e.QuestID);
            UpdateTriggerEffect(e.QuestID);
        }
    }

    /// <summary>
    /// The server's completed-quest list at login. Its counts are the server's: a quest already
    /// done here (the list came again in the same stay) takes the list's count and date instead of
    /// counting one more completion.
    /// </summary>
    public void SetCompleteQuests(IEnumerable<tagCompleteQuestMsgInfo> list)
    {
        foreach (var e in list)
        {
            m_doneQuests.Remove(e.QuestID);
            AddDoneQuest(e.QuestID, e.CompleteCount, e.StartDate);
        }
    }

    // ---- completed and disabled quests ----

    /// <summary>
    /// Records a completion: a first one takes the count and date given; a later one on the same
    /// day adds 1, and one on a later day starts the day's count again at 1.
    /// </summary>
    public void AddDoneQuest(int id, int nTimes, uint dwStartTime)
    {
        var when = Tools.ParseDateTime(dwStartTime);
        if (!m_doneQuests.TryGetValue(id, out var done))
        {
            m_doneQuests[id] = new tagDoneQuest { Count = nTimes, doneTimes = when };
            return;
        }
        done.Count = done.doneTimes.Date == when.Date ? done.Count + 1 : 1;
        done.doneTimes = when;
    }

    public bool CheckDoneQuest(int id) => m_doneQuests.ContainsKey(id);
    public bool QuestIsCompleted(int questID) => m_doneQuests.TryGetValue(questID, out var d) && d.Count > 0;

    /// <summary>Today's completions: 0 when the last completion fell on another day. Reading changes nothing.</summary>
    public int GetDoneQuestCount(int id)
    {
        if (!m_doneQuests.TryGetValue(id, out var d)) return 0;
        return d.doneTimes.Date == Now().Date ? d.Count : 0;
    }

    public void AddDisableQuest(int questID) => m_disableQuests.Add(questID);

    /// <summary>Empties the mark sets only (the head marks' own reset).</summary>
    public void Clear()
    {
        m_acceptQuestNPCs.Clear();
        m_dynAcceptQuestNPCs.Clear();
        m_completeQuestNPCs.Clear();
        m_updateQuestNPCs.Clear();
    }

    /// <summary>Leaving the world: everything but the dynamic NPC set and the disabled quests. Playing markers are left as they are.</summary>
    public void Reset()
    {
        Clear();
        m_currentQuests.Clear();
        m_mapNPCMap.Clear();
        m_invesObjects.Clear();
        m_triggers.Clear();
        m_triggerHolds.Clear();
        m_invesHolds.Clear();
        m_doneQuests.Clear();
        m_pendingComplete.Clear();
    }
}
