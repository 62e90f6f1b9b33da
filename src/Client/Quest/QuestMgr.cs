using Client.Audio;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Frames;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Script;
using Engine.Core;

namespace Client.Quest;

/// <summary>The NPC the player talks to: 0 before the first talk, -1 once cleared.</summary>
public sealed class tagNPCInfo
{
    public int globalID;
    public int typeID;
}

/// <summary>
/// The quest manager of a stay in the world: it starts NPC talks (the NPC type's script builds the
/// dialogue), remembers the talk NPC that the service windows serve, sends the quest commands and
/// turns the server's quest messages into the client's quest state, its NPC marks and the dialogue
/// windows. The map and player changes that rebuild the marks stay with <see cref="QuestWorld"/>.
/// </summary>
public sealed class QuestMgr
{
    public static QuestMgr Instance => Client.World.WorldSession.Current.QuestMgr ??= new QuestMgr();

    public const string SoundAccept = "quest_accept", SoundFailed = "quest_failed", SoundComplete = "quest_complete";

    public readonly tagNPCInfo m_curTalkNPC = new();
    public readonly QuestScript m_pScript = new();
    /// <summary>The trigger the player stands in (the id the trigger-accept command carries); 0 outside one.</summary>
    public int m_curTrigger;

    public QuestData GetData() => QuestData.Instance;
    public QuestQuery GetQuery() => QuestQuery.Instance;
    public QuestScript GetScript() => m_pScript;

    public int GetTalkNPCGlobalID() => m_curTalkNPC.globalID;
    public int GetTalkNPCTypeID() => m_curTalkNPC.typeID;

    public void ClearTalkNPC()
    {
        m_curTalkNPC.globalID = -1;
        m_curTalkNPC.typeID = -1;
    }

    public void Initialize()
    {
        QuestQuery.Instance.SendCompleteQuest = SendCompleteQuest;
        // A quiz's answer goes back to the asking NPC's script as a scenario step of its own numbers.
        QuestImpl.QuizAnswered = a => m_pScript.OnScenarioTalk(a.Id, a.Step);
        TGameMessage.AddListener<tagStartNPCTalkEvent>(GameEventType.ChatEvent_NPCTalk, e => OnNPCTalk(e.globalID, e.typeID));
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_UseQuest, _ => ClearTalkNPC());
        TGameMessage.AddListener<tagEnterTriggerEvent>(GameEventType.MapEvent_EnterTrigger, e => m_curTrigger = e.triggerID);
        TNetMessage.AddListener<tagNS_AcceptQuest>(ServerMessage.SM_ACCEPTQUEST, OnAcceptQuest);
        TNetMessage.AddListener<tagNS_AddQuest>(ServerMessage.SM_ADDQUEST, OnAddQuest);
        TNetMessage.AddListener<tagNS_CompleteQuest>(ServerMessage.SM_COMPLETEQUEST, OnCompleteQuest);
        TNetMessage.AddListener<tagNS_DeleteQuest>(ServerMessage.SM_DELETEQUEST, OnDeleteQuest);
        TNetMessage.AddListener<tagNS_QuestUpdateNPCTalk>(ServerMessage.SM_NPCTALKQUEST, OnUpdateNPCTalk);
        TNetMessage.AddListener<tagNS_GetRoleInitState_IncompleteQuest>(ServerMessage.SM_INCOMPLETEQUESTLIST, OnIncompleteQuests);
        TNetMessage.AddListener<tagNS_GetRoleInitState_CompleteQuest>(ServerMessage.SM_COMPLETEQUESTLIST, OnCompleteQuests);
        TNetMessage.AddListener<tagNS_QuestUpdateItem>(ServerMessage.SM_QUESTUPDATEITEM, OnUpdateItem);
        TNetMessage.AddListener<tagNS_QuestUpdateKillCreature>(ServerMessage.SM_QUESTUPDATEKILL, OnUpdateKill);
        TNetMessage.AddListener<tagNS_QuestUpdateTrigger>(ServerMessage.SM_QUESTUPDATETRIGGER, OnUpdateTrigger);
        TNetMessage.AddListener<tagNS_QuestUpdateInveset>(ServerMessage.SM_QUESTUPDATEINVEST, OnUpdateInvest);
    }

    public void Destroy()
    {
        TGameMessage.RemoveThisAllListener(this);
        TNetMessage.RemoveThisAllListener(this);
        QuestQuery.Instance.SendCompleteQuest = static (_, _) => { };
        QuestImpl.QuizAnswered = null;
    }

    // ---- the talk ----

    /// <summary>Closes the other NPC windows, records the NPC and runs its type's script's OnTalk.</summary>
    public void OnNPCTalk(int globalID, int typeID)
    {
        if (globalID == -1 || typeID == -1) return;
        CloseAllQuestWnd();
        TGameMessage.Broadcast(GameEventType.Close_Compose, new tagGameEvent());
        m_curTalkNPC.globalID = globalID;
        m_curTalkNPC.typeID = typeID;
        m_pScript.OnTalk(typeID);
    }

    public void CloseAllQuestWnd()
    {
        TGameMessage.Broadcast(GameEventType.QuestEvent_CloseUI, new tagGameEvent());
        GameFrameMgr.Instance.GetFrame(GameFrameType.NPCTalkFrame)?.ShowWnd(false);
        TGameMessage.Broadcast(GameEventType.Close_Shop, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.Close_VipShop, new tagGameEvent());
        TGameMessage.Broadcast(GameEventType.Close_Storage, new tagGameEvent());
    }

    // ---- commands ----

    private void SendDbl(byte opt, int key, int clicked, int param1 = 0) =>
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick
        {
            Window = WindowClass.WINDOW_QUESTLIST, ClickedId = clicked, OptType = opt, Key = key, Param1 = param1,
        });

    public void SendAcceptQuest(int questID)
    {
        if (QuestData.Instance.GetQuestSrcItem(questID) && ItemMgr.Instance.Pocket.IsFull())
        {
            Center("QuestAcceptFailed_BagFull");
            return;
        }
        SendDbl(1, questID, m_curTalkNPC.globalID);
    }

    /// <summary>Accepts a quest a trigger offers, naming the trigger the player stands in.</summary>
    public void SendAcceptTriggerQuest(int questID) =>
        SocketInstance.Instance.SendSerialize(new tagNC_TriggerAcceptQuest { QuestID = unchecked((ushort)questID), TriggerID = m_curTrigger });

    public void SendUpdateQuest(int questID) => SendDbl(2, questID, m_curTalkNPC.globalID);

    public void SendCompleteQuest(int questID, int index)
    {
        if (ItemMgr.Instance.Pocket.Blank < QuestData.Instance.GetQuestRewItemNum(questID))
        {
            Center("QuestCompleteFailed_BagFull");
            QuestQuery.Instance.m_pendingComplete.Remove(questID);
            return;
        }
        bool byNpc = QuestData.Instance.GetQuestProto(questID) is { } q && q.complete_quest_npc[0] != 0;
        SendDbl(3, questID, byNpc ? m_curTalkNPC.globalID : -1, index);
    }

    public void SendDeleteQuest(int questID) => SendDbl(4, questID, questID);

    // ---- state changes (also reached from scripts) ----

    public void AcceptQuest(int questID)
    {
        var q = QuestQuery.Instance;
        q.AddQuests(questID, new tagQuestTrack());
        q.AddInvesObject(questID);
        q.AddTriggerEffect(questID);
        UpdateQuest();
    }

    public void CompleteQuest(int questID)
    {
        var q = QuestQuery.Instance;
        q.m_pendingComplete.Remove(questID);
        q.AddDoneQuest(questID, 1, Tools.ParseUInt(DateTime.Now));
        if (q.QuestIsAccepted(questID))
        {
            q.DeleteInvesObject(questID);
            q.DeleteTriggerEffect(questID);
            q.RemoveQuestTrack(questID);
        }
        UpdateQuest();
        DestroyQuestTalk();
    }

    public void DeleteQuest(int questID)
    {
        var q = QuestQuery.Instance;
        q.m_pendingComplete.Remove(questID);
        bool current = q.QuestIsAccepted(questID);
        if (current)
        {
            q.DeleteInvesObject(questID);
            q.DeleteTriggerEffect(questID);
        }
        QuestData.Instance.GetQuestState(questID)?.Clear();
        QuestData.Instance.RemoveQuestDynamicTarget(questID);
        if (!current) return;
        q.RemoveQuestTrack(questID);
        UpdateQuest();
    }

    public void AddDisableQuest(int questID) => QuestQuery.Instance.AddDisableQuest(questID);

    /// <summary>Rebuilds the three NPC mark sets.</summary>
    public void UpdateQuest()
    {
        var q = QuestQuery.Instance;
        q.BuildAcceptQuestNPCs();
        q.BuildCompleteQuestNPCs();
        q.BuildUpdateQuestNPCs();
    }

    public bool TrackQuest(int questID, bool show = true)
    {
        if (QuestQuery.Instance.GetQuestTrack(questID) is not { } t) return false;
        t.isTracked = !t.isTracked;
        t.lastUpdateTime = Tools.RunTicks;
        return true;
    }

    public bool MoveToMap(string mapName, ref System.Numerics.Vector3 pos) => true;
    public string ParseQuestView(string text) => text;

    // ---- server messages ----

    private void OnAcceptQuest(tagNS_AcceptQuest m)
    {
        if (m.ErrorCode == EQuestState.Quest_AcceptSucceed)
        {
            Center("Quest_AcceptSucceed", QuestData.Instance.GetQuestName(m.QuestID));
            Sound(SoundAccept);
            return;
        }
        string key = Enum.IsDefined(m.ErrorCode) ? m.ErrorCode.ToString() : ((int)m.ErrorCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string text = StringTable.Instance[key];
        CombatSysUtil.Instance.ShowScreenCenterMsg(string.IsNullOrEmpty(text) ? StringTable.Instance["QuestFailed_None"] : text, []);
        Sound(SoundFailed);
    }

    private void OnAddQuest(tagNS_AddQuest m)
    {
        var data = QuestData.Instance;
        if (data.GetQuestProto(m.QuestID) is not { } proto)
        {
            Log.Warning(string.Format("Invalid Quest ID = {0}", m.QuestID));
            return;
        }
        if (proto.target_mode == EQuestTargetMode.EQTM_DYNAMIC)
        {
            data.RemoveQuestDynamicTarget(m.QuestID);
            data.AddQuestDynamicTarget(m.QuestID, m.DynamicTarget);
        }
        data.GetQuestState(m.QuestID)?.Clear();
        AcceptQuest(m.QuestID);
        TrackQuest(m.QuestID);
        for (int i = 0; i < m.ItemCount.Length && i < QuestDefine.QUEST_ITEMS_COUNT; i++)
            if (m.ItemCount[i] != 0) OnUpdateItem(new tagNS_QuestUpdateItem { QuestID = m.QuestID, ItemIndex = i, NewItemNum = m.ItemCount[i] });
        DestroyQuestTalk();
    }

    private void OnCompleteQuest(tagNS_CompleteQuest m)
    {
        QuestQuery.Instance.m_pendingComplete.Remove(m.QuestID);
        if (m.ErrorCode == EQuestState.Quest_AcceptSucceed)
        {
            Center("Quest_CompleteSucceed", QuestData.Instance.GetQuestName(m.QuestID));
            Sound(SoundComplete);
            EffectMgr.Instance.PlayRoleEffect(RoleMgr.Instance.LocalPlayerID, StringTable.Instance["eft_quest_com"], "", EEffectScaleType.EEST_Y, "combat");
            CompleteQuest(m.QuestID);
            return;
        }
        string? key = m.ErrorCode switch
        {
            EQuestState.QuestFailed_QuestNotExist => "QuestFailed_QuestNotExist",
            EQuestState.QuestFailed_TooFar => "QuestFailed_TooFar",
            EQuestState.CanCompleteQuest_FAILED_MISSING_Creature => "QuestCompleteFailed_MissCreature",
            EQuestState.CanCompleteQuest_FAILED_MISSING_NPC => "QuestCompleteFailed_MissNPC",
            EQuestState.CanCompleteQuest_FAILED_MISSING_ITEMS => "QuestCompleteFailed_MissItem",
            EQuestState.CanCompleteQuest_FAILEDENOUGH_MONEY => "QuestCompleteFailed_NotEnoughMoney",
            EQuestState.CanCompleteQuest_BAG_FULL => "QuestCompleteFailed_BagFull",
            _ => null,
        };
        if (key is null)
        {
            Log.Error(string.Format("quest failed: {0} - {1}", m.ErrorCode, m.QuestID));
            key = "QuestFailed_None";
        }
        Center(key);
        Sound(SoundFailed);
    }

    private void OnDeleteQuest(tagNS_DeleteQuest m)
    {
        if (m.ErrorCode == EQuestState.Quest_AcceptSucceed)
        {
            DeleteQuest(m.QuestID);
            Center("Quest_DeleteSucceed", QuestData.Instance.GetQuestName(m.QuestID));
        }
        else Center("Quest_DeleteFailed", QuestData.Instance.GetQuestName(m.QuestID));
    }

    private void OnUpdateNPCTalk(tagNS_QuestUpdateNPCTalk m)
    {
        if (m.ErrorCode != EQuestState.Quest_AcceptSucceed) return;
        if (QuestData.Instance.GetQuestState(m.QuestID) is not { } state || m.Index < 0 || m.Index >= state.beTalked.Length) return;
        state.beTalked[m.Index] = true;
        var q = QuestQuery.Instance;
        q.BuildUpdateQuestNPCs();
        q.UpdateQuestState(m.QuestID);
        MarkTracked(m.QuestID);
        int npc = QuestData.Instance.GetCompleteReqNPC(m.QuestID, m.Index);
        if (CreatureData.Instance.FindNpcData(npc) is { } proto)
            Center("Quest_UpdateNPCTalk", QuestData.Instance.GetQuestName(m.QuestID), proto.Name);
    }

    private void OnIncompleteQuests(tagNS_GetRoleInitState_IncompleteQuest m)
    {
        var q = QuestQuery.Instance;
        q.SetIncompleteQuests(m.incompleteQuest);
        foreach (var e in m.incompleteQuest)
            if (e.DynamicTarget.dwQuestTipsID > 0 && QuestData.Instance.GetQuestProto(e.QuestID) is { target_mode: EQuestTargetMode.EQTM_DYNAMIC })
                QuestData.Instance.SetQuestDesc(e.QuestID, GameScriptMgr.Instance.GetQuestDesc(e.DynamicTarget.dwQuestTipsID));
        QuestWorld.Instance.MarkStale();
    }

    private void OnCompleteQuests(tagNS_GetRoleInitState_CompleteQuest m)
    {
        QuestQuery.Instance.SetCompleteQuests(m.completeQuest);
        QuestWorld.Instance.MarkStale();
    }

    private void OnUpdateItem(tagNS_QuestUpdateItem m)
    {
        var q = QuestQuery.Instance;
        if (q.GetQuestTrack(m.QuestID) is null) return;
        if (q.SetQuestItemCount(m.QuestID, m.ItemIndex, m.NewItemNum))
        {
            MarkTracked(m.QuestID);
            if (QuestData.Instance.GetQuestRequiredItemCount(m.QuestID, m.ItemIndex, out int id, out int need)
                && ItemProtoData.Instance.FindItemDisplay(id) is { } item)
                Center("Quest_UpdateItem", QuestData.Instance.GetQuestName(m.QuestID), item.Name, Math.Min(m.NewItemNum, need), need);
            q.UpdateInvesObject(m.QuestID);
        }
        q.UpdateQuestState(m.QuestID);
        QuestWorld.Instance.MarkStale();
    }

    private void OnUpdateKill(tagNS_QuestUpdateKillCreature m)
    {
        var q = QuestQuery.Instance;
        if (q.GetQuestTrack(m.QuestID) is null) return;
        if (q.SetQuestCreatureCount(m.QuestID, m.CreatureIndex, m.NewKillNum))
        {
            MarkTracked(m.QuestID);
            var ids = new int[3];
            if (QuestData.Instance.GetQuestRequiredCreatureCount(m.QuestID, m.CreatureIndex, ref ids, out int need)
                && m.CreatureCol is >= 0 and < 3 && CreatureData.Instance.FindMonsterData(ids[m.CreatureCol]) is { } mon)
                Center("Quest_UpdateKillCreature", QuestData.Instance.GetQuestName(m.QuestID), mon.Name, Math.Min(m.NewKillNum, need), need);
        }
        q.UpdateQuestState(m.QuestID);
        QuestWorld.Instance.MarkStale();
    }

    private void OnUpdateTrigger(tagNS_QuestUpdateTrigger m)
    {
        var q = QuestQuery.Instance;
        if (QuestData.Instance.GetQuestState(m.QuestID) is { } state && m.Index >= 0 && m.Index < state.beTriggered.Length)
        {
            state.beTriggered[m.Index] = true;
            q.UpdateTriggerEffect(m.QuestID);
            q.UpdateQuestState(m.QuestID);
        }
        MarkTracked(m.QuestID);
        QuestWorld.Instance.MarkStale();
    }

    private void OnUpdateInvest(tagNS_QuestUpdateInveset m)
    {
        var q = QuestQuery.Instance;
        if (QuestData.Instance.GetQuestDynamicTarget(m.QuestID) is not { eTargetType: EQuestTargetType.EQTT_Invest } || !q.QuestIsAccepted(m.QuestID)) return;
        if (q.SetQuestInvesObj(m.QuestID, m.Index))
        {
            MarkTracked(m.QuestID);
            q.DeleteInvesObject(m.QuestID, m.Index);
        }
        q.UpdateQuestState(m.QuestID);
    }

    // ---- helpers ----

    private static void MarkTracked(int questID)
    {
        if (QuestQuery.Instance.GetQuestTrack(questID) is not { } t) return;
        t.isTracked = true;
        t.lastUpdateTime = Tools.RunTicks;
    }

    private static void DestroyQuestTalk()
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.QuestTalkFrame) is { } f) GameFrameMgr.Instance.AddToDestroyList(f);
    }

    private static void Center(string key, params object?[] args) =>
        CombatSysUtil.Instance.ShowScreenCenterMsg(StringTable.Instance[key], args);

    private static void Sound(string name) => AudioSys.Instance.Play2DSound(name, 1f);
}
