using System.Numerics;
using Client.Common;
using Client.Map;
using Client.Roles;
using Engine.Scene3D;

namespace Client.Quest;

public sealed partial class QuestQuery
{
    public bool IsAcceptNPC(int npcID) => m_acceptQuestNPCs.Contains(npcID) || m_dynAcceptQuestNPCs.Contains(npcID);
    public bool IsCompleteNPC(int npcID) => m_completeQuestNPCs.Contains(npcID);
    public bool IsUpdateNPC(int npcID) => m_updateQuestNPCs.Contains(npcID);

    public HashSet<int> GetAcceptQuestNPCs() => m_acceptQuestNPCs;
    public HashSet<int> GetCompleteQuestNPCs() => m_completeQuestNPCs;
    public HashSet<int> GetUpdateQuestNPCs() => m_updateQuestNPCs;

    /// <summary>The three mark sets rebuilt together, in the order accept, complete, update.</summary>
    public void UpdateQuest()
    {
        BuildAcceptQuestNPCs();
        BuildCompleteQuestNPCs();
        BuildUpdateQuestNPCs();
    }

    public void BuildAcceptQuestNPCs()
    {
        m_acceptQuestNPCs.Clear();
        foreach (var npc in m_mapNPCMap.Keys) if (GivesAQuest(npc)) m_acceptQuestNPCs.Add(npc);
        m_dynAcceptQuestNPCs.Clear();
        foreach (var npc in m_dynamicNPCs) if (GivesAQuest(npc)) m_dynAcceptQuestNPCs.Add(npc);
    }

    private bool GivesAQuest(int npc)
    {
        if (Data.GetNPCAcceptQuests(npc) is not { } quests) return false;
        foreach (var q in quests) if (QuestCanAccept(q)) return true;
        return false;
    }

    public void BuildCompleteQuestNPCs()
    {
        m_completeQuestNPCs.Clear();
        foreach (var (id, _) in m_currentQuests)
        {
            if (!QuestCanComplete(id) || Data.GetQuestProto(id) is not { } q) continue;
            for (int i = 0; i < QuestDefine.QUEST_COMPLETE_NPC && q.complete_quest_npc[i] != 0; i++) m_completeQuestNPCs.Add(q.complete_quest_npc[i]);
        }
    }

    public void BuildUpdateQuestNPCs()
    {
        m_updateQuestNPCs.Clear();
        foreach (var (id, _) in m_currentQuests)
            foreach (var npc in TalkSlots(id))
                if (NPCCanUpdateQuest(npc, id)) m_updateQuestNPCs.Add(npc);
        if (m_updateQuestNPCs.Count > 0) RoleMgr.Instance.UpdataGameObjectQuestEffect();
    }

    // The NPC types a quest names to talk to, up to the first empty slot: its own or its dynamic target's.
    private static IEnumerable<int> TalkSlots(int questID)
    {
        var dyn = Data.GetQuestDynamicTarget(questID);
        if (dyn is not null)
        {
            if (dyn.eTargetType != EQuestTargetType.EQTT_NPCTalk) yield break;
            for (int k = 0; k < QuestDefine.DYNAMIC_TARGET_COUNT && dyn.dwTargetID[k] != 0; k++) yield return dyn.dwTargetID[k];
            yield break;
        }
        if (Data.GetQuestProto(questID) is not { } q) yield break;
        for (int i = 0; i < QuestDefine.QUEST_NPC_COUNT && q.complete_req_npc[i] != 0; i++) yield return q.complete_req_npc[i];
    }

    /// <summary>The NPC type's quests the player may accept now, in relation order (repeats kept).</summary>
    public List<int> GetNPCAcceptQuests(int npcID)
    {
        var list = new List<int>();
        if (Data.GetNPCAcceptQuests(npcID) is { } quests)
            foreach (var q in quests) if (QuestCanAccept(q)) list.Add(q);
        return list;
    }

    /// <summary>The current quests this NPC type takes back and that may be completed now.</summary>
    public List<int> GetNPCCompleteQuests(int npcID)
    {
        var list = new List<int>();
        foreach (var (id, _) in m_currentQuests)
        {
            if (Data.GetQuestProto(id) is not { } q) continue;
            bool names = false;
            for (int i = 0; i < QuestDefine.QUEST_COMPLETE_NPC && q.complete_quest_npc[i] != 0; i++) names |= q.complete_quest_npc[i] == npcID;
            if (names && QuestCanComplete(id)) list.Add(id);
        }
        return list;
    }

    /// <summary>The current quests for which the player must still talk to this NPC type.</summary>
    public List<int> GetNPCUpdateQuests(int npcID)
    {
        var list = new List<int>();
        foreach (var (id, _) in m_currentQuests)
            if (TalkSlots(id).Contains(npcID) && NPCCanUpdateQuest(npcID, id)) list.Add(id);
        return list;
    }

    // ---- map NPCs ----

    /// <summary>Where each NPC type of the current map's NPC list stands, in file order.</summary>
    public void BuildMapQuestNPCs()
    {
        m_mapNPCMap.Clear();
        var rows = MapMgr.Instance.m_gameMap?.m_npcs;
        if (rows is null) return;
        foreach (var row in rows)
        {
            if (!m_mapNPCMap.TryGetValue(row.TypeID, out var info)) m_mapNPCMap[row.TypeID] = info = new tagMapNPCInfo { dwObjID = row.TypeID };
            info.vPos.Add(row.Position);
        }
    }

    /// <summary>The NPC types whose quests come and go with the server (the dynamic NPC file).</summary>
    public void BuildDynamicQuestNPCs() => Data.BuildDynamicQuestNPCs();

    public List<Vector3> GetNPCsPosition(int npcID) => m_mapNPCMap.TryGetValue(npcID, out var info) ? info.vPos : [];

    /// <summary>One place of the NPC type: a random one, or the one nearest the player put on the ground.</summary>
    public Vector3 GetNPCPosition(int npcID, bool bRandom)
    {
        if (!m_mapNPCMap.TryGetValue(npcID, out var info) || info.vPos.Count == 0) return Vector3.Zero;
        if (bRandom) return info.vPos[Tools.Random(0, info.vPos.Count - 1)];
        var me = RoleMgr.Instance.LocalPlayer?.Position ?? Vector3.Zero;
        var best = info.vPos[0];
        float bestDist = 1000000f;
        foreach (var p in info.vPos)
        {
            float d = Tools.DistanceXZ(me, p);
            if (d < bestDist) { bestDist = d; best = p; }
        }
        var from = new Vector3(best.X, 100f, best.Z);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 150f, ~(1 << 2)) ? new Vector3(best.X, hit.Point.Y, best.Z) : from;
    }
}
