/*
 * Keeps the client's quest progress in step with the server for one stay in the world. Initialize
 * subscribes to game events and server messages, and Destroy undoes this. Commands go out through
 * the Send methods and change no quest progress themselves; the server's answer comes back to an
 * On handler, which updates QuestQuery and QuestData and then the log, tracking window, NPC list
 * and marks. AcceptQuest, CompleteQuest and DeleteQuest make those changes and are open to scripts
 * too. The recorded talk NPC links a conversation to the commands sent from it.
 */
using Client.Audio;
using Client.CombatSys;
using Client.Common;
using Client.Data;
using Client.Effect;
using Client.Frames;
using Client.Hud;
using Client.Item;
using Client.Message;
using Client.Net;
using Client.Roles;
using Client.Script;
using Engine.Core;

namespace Client.Quest;

/// <summary>
/// The quest manager of a stay in the world: it starts NPC talks (the NPC type's script builds the
/// dialogue), remembers the talk NPC that the service windows serve, sends the quest commands and
/// turns the server's quest messages into the client's quest state, its NPC marks and the dialogue
/// windows. The map and player changes that rebuild the marks stay with <see cref="QuestWorld"/>.
/// </summary>
public sealed class QuestMgr : IQuestMarks, IQuizAnswers
{
    /// <summary>
    /// Made on first use and held by the current world session, so a reference kept beyond that
    /// session would point to the old manager.
    /// </summary>
    public static QuestMgr Instance => Client.World.WorldSession.Current.QuestMgr ??= new QuestMgr();

    public const string SoundAccept = "quest_accept", SoundFailed = "quest_failed", SoundComplete = "quest_complete";

    /// <summary>
    /// One object changed in place for the whole stay. Its ids are -1 after ClearTalkNPC, and the
    /// accept, update and NPC-completion commands send its globalID as the clicked object.
    /// </summary>
    public readonly tagNPCInfo m_curTalkNPC = new();
    public readonly QuestScript m_pScript = new();
    /// <summary>The trigger the player stands in (the id the trigger-accept command carries); 0 outside one.</summary>
    public int m_curTrigger;

    /// <summary>The local player's attributes have come in this stay: the log has been filled.</summary>
    public bool m_bLPAttIsOK;

    public QuestData GetData() => QuestData.Instance;

    // The quest windows are standing windows of the world; each step that uses one is skipped without it.
    private static QuestMainFrame? MainFrame => GameFrameMgr.Instance.GetFrame(GameFrameType.QuestMainFrame) as QuestMainFrame;
    public QuestTrackFrame? m_pTrackFrame => GameFrameMgr.Instance.GetFrame(GameFrameType.QuestTrackFrame) as QuestTrackFrame;
    public QuestHelpFrame? m_pQuestHelpFrame => GameFrameMgr.Instance.GetFrame(GameFrameType.QuestHelpFrame) as QuestHelpFrame;
    public QuestNPCFrame? GetNPCFrame() => GameFrameMgr.Instance.GetFrame(GameFrameType.QuestNPCFrame) as QuestNPCFrame;
    public QuestQuery GetQuery() => QuestQuery.Instance;
    public QuestScript GetScript() => m_pScript;

    public int GetTalkNPCGlobalID() => m_curTalkNPC.globalID;
    public int GetTalkNPCTypeID() => m_curTalkNPC.typeID;

    /// <summary>
    /// Runs when a quest is started by use instead of by a talk, so that a following accept command
    /// carries -1 and not the NPC of an earlier conversation.
    /// </summary>
    public void ClearTalkNPC()
    {
        m_curTalkNPC.globalID = -1;
        m_curTalkNPC.typeID = -1;
    }

    // The quest marks the maps and the NPCs' heads show, from the quest query.
    bool IQuestMarks.IsAcceptNPC(int typeId) => QuestQuery.Instance.IsAcceptNPC(typeId);
    bool IQuestMarks.IsCompleteNPC(int typeId) => QuestQuery.Instance.IsCompleteNPC(typeId);
    bool IQuestMarks.IsUpdateNPC(int typeId) => QuestQuery.Instance.IsUpdateNPC(typeId);
    /// <summary>
    /// Passes on the query's own collection, which UpdateQuest rebuilds, so a caller should read it
    /// at once and not keep it.
    /// </summary>
    IEnumerable<int> IQuestMarks.AcceptNpcs() => QuestQuery.Instance.m_acceptQuestNPCs;
    IEnumerable<int> IQuestMarks.CompleteNpcs() => QuestQuery.Instance.m_completeQuestNPCs;
    /// <summary>
    /// The quest ids are fetched now but each name is looked up only when the caller enumerates the
    /// result.
    /// </summary>
    IEnumerable<string> IQuestMarks.AcceptQuestNames(int typeId) => QuestQuery.Instance.GetNPCAcceptQuests(typeId).Select(QuestData.Instance.GetQuestName);
    IEnumerable<string> IQuestMarks.CompleteQuestNames(int typeId) => QuestQuery.Instance.GetNPCCompleteQuests(typeId).Select(QuestData.Instance.GetQuestName);
    // Closing the zone map closes the quest NPC list with it.
    void IQuestMarks.CloseNpcFrame() => CloseNPCFrame(false);

    // A quiz's answer goes back to the asking NPC's script as a scenario step of its own numbers.
    void IQuizAnswers.Answered(QuizAnswer answer) => m_pScript.OnScenarioTalk(answer.Id, answer.Step);

    public void Initialize()
    {
        // The query completes quests through this delegate, which ties it to this manager until
        // Destroy replaces it.
        QuestQuery.Instance.SendCompleteQuest = SendCompleteQuest;
        TGameMessage.AddListener<tagStartNPCTalkEvent>(GameEventType.ChatEvent_NPCTalk, e => OnNPCTalk(e.globalID, e.typeID));
        TGameMessage.AddListener<tagUseQuestEvent>(GameEventType.QuestEvent_UseQuest, _ => ClearTalkNPC());
        TGameMessage.AddListener<tagEnterTriggerEvent>(GameEventType.MapEvent_EnterTrigger, e => m_curTrigger = e.triggerID);
        m_bLPAttIsOK = false;
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_Open, OnOpenLog);
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_Close, OnCloseLog);
        // The log's close request: what the quest toggle of the shortcut bar answers with its close.
        TGameMessage.AddListener<tagGameEvent>(GameEventType.QuestEvent_CloseUI, _ => OnCloseLogRequest());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.LPAttrInit, _ => OnLPAttIsOK());
        TGameMessage.AddListener<tagUpdateLPLevel>(GameEventType.LPLevelUpdate, _ => OnLevel());
        TGameMessage.AddListener<tagGameEvent>(GameEventType.OpenMap, _ => GetNPCFrame()?.UpdateNPCList());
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
        // An empty delegate instead of null lets the query go on calling it without a check, and
        // lets go of this manager.
        QuestQuery.Instance.SendCompleteQuest = static (_, _) => { };
        m_bLPAttIsOK = false;
    }

    // ---- the quest windows ----

    private void OnLPAttIsOK()
    {
        // Only the first event fills the log. A later one would run InitFocus again and move the
        // player's choice back to the first quest.
        if (m_bLPAttIsOK) return;
        // Set before the log is looked for, because OnIncompleteQuests tests it. Quests that
        // arrived earlier are added by the loop below; if the attributes come first, the loop
        // finds none and OnIncompleteQuests adds them later.
        m_bLPAttIsOK = true;
        if (MainFrame is not { } log) return;
        foreach (var (id, _) in QuestQuery.Instance.GetCurrentQuests()) log.AddQuest(id, false);
        log.InitFocus();
    }

    private void OnLevel()
    {
        // Item colours depend on the player's level. Before the attributes are in, the log has not
        // been filled, and the later fill uses the level of that moment.
        if (m_bLPAttIsOK) MainFrame?.ChangeColor();
    }

    private void OnOpenLog(tagGameEvent e) => MainFrame?.ShowWnd(true);
    private void OnCloseLog(tagGameEvent e) => MainFrame?.ShowWnd(false);

    private void OnCloseLogRequest()
    {
        // A request becomes a real close only while the log is visible; OnCloseLog then hides it.
        // Every NPC talk sends this request, so without the test a hidden log would announce a
        // close each time.
        if (MainFrame is { } log && log.IsVisible()) TGameMessage.Broadcast(GameEventType.QuestEvent_Close, new tagGameEvent());
    }

    public void OpenNPCFrame() => GetNPCFrame()?.ShowWnd(true);

    /// <summary>
    /// With bHide true the list is only hidden and the log's m_showNPC stays set, so the list
    /// returns when the log is shown again. With false the broadcast clears that flag and the list
    /// stays closed.
    /// </summary>
    public void CloseNPCFrame(bool bHide)
    {
        if (GetNPCFrame() is not { } f) return;
        f.ShowWnd(false);
        if (!bHide) TGameMessage.Broadcast(GameEventType.QuestEvent_CloseNPC, new tagGameEvent());
    }

    public void OpenTrackFrame()
    {
        if (m_pTrackFrame is not { } f) return;
        // The rows are refreshed before the window appears, so it does not open on old progress.
        f.UpdateQuestTrack();
        f.ShowWnd(true);
    }

    public void CloseTrackFrame() => m_pTrackFrame?.ShowWnd(false);

    public void OpenQuestHelpFrame() => m_pQuestHelpFrame?.ShowWnd(true);
    public void CloseQuestHelpFrame() => m_pQuestHelpFrame?.ShowWnd(false);
    public bool IsTrackFrameOpened() => m_pTrackFrame is not null;
    public bool IsQuestHelpFrameOpened() => m_pQuestHelpFrame is not null;

    private void RefreshTrack() => m_pTrackFrame?.UpdateQuestTrack();

    /// <summary>The help book at the quest's start picture, when the switch is on and the quest has one.</summary>
    public void HandleAcceptQuestHelp(int questID)
    {
        if (m_pQuestHelpFrame is not { } help) return;
        // Closed before any test, so a quest with the switch off, no row or no start page (-1)
        // ends with the book shut. Completion differs: there a missing row leaves the book alone.
        CloseQuestHelpFrame();
        if (!help.GetShowFrameFlag()) return;
        var row = help.GetQuestHelpInfo().Find(r => r.dwQuestId == questID);
        if (row is null || row.dwStartPicPage == -1) return;
        help.SetPicName(row.szStartPicName);
        help.SetCurPage(row.dwStartPicPage);
        OpenQuestHelpFrame();
    }

    /// <summary>The help book at the quest's finish picture; a quest without a row leaves the book as it was.</summary>
    public void HandleCompleteQuestHelp(int questID)
    {
        if (m_pQuestHelpFrame is not { } help) return;
        var row = help.GetQuestHelpInfo().Find(r => r.dwQuestId == questID);
        if (row is null) return;
        if (!help.GetShowFrameFlag() || row.dwFinishPicPage == -1)
        {
            CloseQuestHelpFrame();
            return;
        }
        help.SetPicName(row.szFinishPicName);
        help.SetCurPage(row.dwFinishPicPage);
        OpenQuestHelpFrame();
    }

    // A progress step: the log's description, the quest's state and, when it can now be handed in, its title.
    private static void AfterProgress(int questID, bool desc = true)
    {
        // The log redraws its description only if this id is the one selected in its tree.
        if (desc) MainFrame?.UpdateQuestDesc(questID);
        // A sub-quest is done through its parent: the parent becomes completable and gets the marks.
        int parent = QuestData.Instance.GetQuestProto(questID)?.parent_quest_id ?? 0;
        // With sub-quest 12 of parent 10, progress on 12 updates 10 while 10 is accepted; if 10 is
        // not accepted, or the quest has no parent (0), 12 itself is updated.
        int quest = parent != 0 && QuestQuery.Instance.QuestIsAccepted(parent) ? parent : questID;
        if (QuestQuery.Instance.UpdateQuestState(quest)) MainFrame?.SetQuestCompleteFlag(quest);
    }

    // ---- the talk ----

    /// <summary>Closes the other NPC windows, records the NPC and runs its type's script's OnTalk.</summary>
    public void OnNPCTalk(int globalID, int typeID)
    {
        // -1 stands for no NPC in either id, the same value ClearTalkNPC writes, so such an event
        // starts no talk and leaves the open windows as they are.
        if (globalID == -1 || typeID == -1) return;
        // Must come before OnTalk: the script builds the dialogue, and closing afterwards would
        // hide the talk window it had just opened.
        CloseAllQuestWnd();
        TGameMessage.Broadcast(GameEventType.Close_Compose, new tagGameEvent());
        m_curTalkNPC.globalID = globalID;
        m_curTalkNPC.typeID = typeID;
        m_pScript.OnTalk(typeID);
    }

    /// <summary>
    /// The talk window is hidden directly, while the others are asked by broadcast. For the log,
    /// QuestEvent_CloseUI leads to OnCloseLogRequest, which sends QuestEvent_Close only if the log
    /// is visible.
    /// </summary>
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
        // Only quests for which GetQuestSrcItem is true need room in the pocket; the rest are sent
        // even when it is full. The refusal is local and nothing reaches the server.
        if (QuestData.Instance.GetQuestSrcItem(questID) && ItemMgr.Instance.Pocket.IsFull())
        {
            Center("QuestAcceptFailed_BagFull");
            return;
        }
        // The four quest commands share one message and differ in the option byte: 1 accepts, 2
        // updates, 3 completes and 4 deletes.
        SendDbl(1, questID, m_curTalkNPC.globalID);
    }

    /// <summary>Accepts a quest a trigger offers, naming the trigger the player stands in.</summary>
    public void SendAcceptTriggerQuest(int questID) =>
        SocketInstance.Instance.SendSerialize(new tagNC_TriggerAcceptQuest { QuestID = unchecked((ushort)questID), TriggerID = m_curTrigger });

    public void SendUpdateQuest(int questID) => SendDbl(2, questID, m_curTalkNPC.globalID);

    public void SendCompleteQuest(int questID, int index)
    {
        // Compares free slots with the number of reward items: 2 free slots for 3 rewards is
        // refused, 3 for 3 is sent.
        if (ItemMgr.Instance.Pocket.Blank < QuestData.Instance.GetQuestRewItemNum(questID))
        {
            Center("QuestCompleteFailed_BagFull");
            // No command goes out, so no answer will reach OnCompleteQuest to clear the pending
            // entry; left in place, it would keep the quest marked as pending.
            QuestQuery.Instance.m_pendingComplete.Remove(questID);
            return;
        }
        // A first completion NPC other than 0 means the quest is handed in to an NPC, so the talk
        // NPC is named. Otherwise -1 is sent, even if a talk NPC is still recorded.
        bool byNpc = QuestData.Instance.GetQuestProto(questID) is { } q && q.complete_quest_npc[0] != 0;
        SendDbl(3, questID, byNpc ? m_curTalkNPC.globalID : -1, index);
    }

    /// <summary>
    /// The quest id fills both the key and the clicked id, as giving up a quest involves no NPC.
    /// The quest stays in the log until OnDeleteQuest receives a success.
    /// </summary>
    public void SendDeleteQuest(int questID) => SendDbl(4, questID, questID);

    // ---- state changes (also reached from scripts) ----

    public void AcceptQuest(int questID)
    {
        var q = QuestQuery.Instance;
        HandleAcceptQuestHelp(questID);
        // The quest goes into the query first, since the log entry, the tracking and the mark
        // rebuild that follow read it from there.
        q.AddQuests(questID, new tagQuestTrack());
        // The log selects the new item without describing it, and ignores the call when the id is
        // a sub-quest's.
        MainFrame?.AddQuest(questID, true);
        q.AddInvesObject(questID);
        q.AddTriggerEffect(questID);
        UpdateQuest();
    }

    public void CompleteQuest(int questID)
    {
        var q = QuestQuery.Instance;
        // Also removed here, not only in OnCompleteQuest, because scripts can call this method
        // directly.
        q.m_pendingComplete.Remove(questID);
        HandleCompleteQuestHelp(questID);
        // Recorded as done before UpdateQuest runs below, so the rebuilt marks take the completion
        // into account.
        q.AddDoneQuest(questID, 1, Tools.ParseUInt(DateTime.Now));
        // Its current sub-quests end with it: the log lists the quest under the sub-quest's id.
        for (int sub; (sub = q.GetQuestSubID(questID)) > 0;)
        {
            // The loop ends only when GetQuestSubID returns 0 or less. The cleanup in this body
            // therefore has to make the query stop naming this sub-quest, or the loop would not
            // end.
            q.DeleteInvesObject(sub);
            q.DeleteTriggerEffect(sub);
            q.RemoveQuestTrack(sub);
            QuestData.Instance.GetQuestState(sub)?.Clear();
            MainFrame?.DeleteQuest(sub);
        }
        if (q.QuestIsAccepted(questID))
        {
            q.DeleteInvesObject(questID);
            q.DeleteTriggerEffect(questID);
            // Read before RemoveQuestTrack, since the answer comes from the record being removed.
            // The tracking window is redrawn only if it was showing this quest.
            bool tracked = q.QuestIsTracked(questID);
            q.RemoveQuestTrack(questID);
            if (tracked) RefreshTrack();
        }
        // Covers a quest listed under its own id. If it was listed under a sub-quest, the loop has
        // already removed that item and this call finds nothing to remove.
        MainFrame?.DeleteQuest(questID);
        // Runs after all removals, so that the marks, and the NPC list refreshed next, reflect the
        // new quest state.
        UpdateQuest();
        GetNPCFrame()?.UpdateNPCList();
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
        // Progress and dynamic target are dropped even for a quest that is not current, so
        // leftovers cannot carry into a later run. The windows and marks below change only for a
        // current one.
        QuestData.Instance.GetQuestState(questID)?.Clear();
        QuestData.Instance.RemoveQuestDynamicTarget(questID);
        if (!current) return;
        bool tracked = q.QuestIsTracked(questID);
        q.RemoveQuestTrack(questID);
        if (tracked) RefreshTrack();
        MainFrame?.DeleteQuest(questID);
        UpdateQuest();
        GetNPCFrame()?.UpdateNPCList();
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

    /// <summary>
    /// Switches the quest's tracking and shows the tracking window. Switching on is refused at the
    /// window's limit: the quest stays untracked, the player is told, and the answer is false.
    /// </summary>
    public bool TrackQuest(int questID, bool show = true)
    {
        // Without a track record the quest is not a current one, and there is nothing to switch.
        if (QuestQuery.Instance.GetQuestTrack(questID) is not { } t) return false;
        // Switched before the limit is asked, so CanTrackQuest runs with this quest already marked
        // as tracked. If it refuses, the flag is put back to false below.
        t.isTracked = !t.isTracked;
        t.lastUpdateTime = Tools.RunTicks;
        // The limit belongs to the window; without a window the switch stands unchecked.
        if (m_pTrackFrame is not { } track) return true;
        // Switching off skips the limit check, so a full window can still be cleared.
        bool accepted = !t.isTracked || track.CanTrackQuest(questID);
        if (accepted) track.UpdateQuestTrack();
        else
        {
            t.isTracked = false;
            Center("Quest_TrackOverflow");
        }
        track.ShowWnd(true);
        return accepted;
    }

    public bool MoveToMap(string mapName, ref System.Numerics.Vector3 pos) => true;
    public string ParseQuestView(string text) => text;

    // ---- server messages ----

    private void OnAcceptQuest(tagNS_AcceptQuest m)
    {
        // This message only reports the result. The quest itself enters the log when the server's
        // add message reaches OnAddQuest.
        if (m.ErrorCode == EQuestState.Quest_AcceptSucceed)
        {
            Center("Quest_AcceptSucceed", QuestData.Instance.GetQuestName(m.QuestID));
            Sound(SoundAccept);
            return;
        }
        // The error's enum name doubles as its string table key, such as QuestFailed_TooFar. A
        // value outside the enum, say 999, gives the key "999", and an empty text falls back to
        // QuestFailed_None.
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
            // Any target from an earlier run is removed before the new one is added, and this is
            // done before AcceptQuest, whose steps may read the target.
            data.RemoveQuestDynamicTarget(m.QuestID);
            data.AddQuestDynamicTarget(m.QuestID, m.DynamicTarget);
        }
        // Clears the progress of an earlier run, so old talk or trigger flags do not count towards
        // this one. The item counts the server sends are applied further down.
        data.GetQuestState(m.QuestID)?.Clear();
        AcceptQuest(m.QuestID);
        if (MainFrame is not null && data.ShowQuestAtOnce(m.QuestID)) TGameMessage.Broadcast(GameEventType.QuestEvent_OpenUI, new tagGameEvent());
        // TrackQuest toggles, so this counts on the fresh, untracked record that AcceptQuest has
        // just added. At the limit it returns false and the title gets no track flag.
        if (TrackQuest(m.QuestID)) MainFrame?.SetQuestTrackFlag(m.QuestID);
        // Items the player already holds are replayed as ordinary updates; zero counts are
        // skipped. This has to follow AcceptQuest, because OnUpdateItem ignores a quest without a
        // track record. Coming after the track flag, it also lets a quest that is already
        // completable end with the complete flag in its title.
        for (int i = 0; i < m.ItemCount.Length && i < QuestDefine.QUEST_ITEMS_COUNT; i++)
            if (m.ItemCount[i] != 0) OnUpdateItem(new tagNS_QuestUpdateItem { QuestID = m.QuestID, ItemIndex = i, NewItemNum = m.ItemCount[i] });
        DestroyQuestTalk();
    }

    private void OnCompleteQuest(tagNS_CompleteQuest m)
    {
        // Cleared on success and failure alike, so a refused quest can be handed in again.
        QuestQuery.Instance.m_pendingComplete.Remove(m.QuestID);
        // The same success value serves the accept, add-progress and delete answers as well as
        // this one.
        if (m.ErrorCode == EQuestState.Quest_AcceptSucceed)
        {
            Center("Quest_CompleteSucceed", QuestData.Instance.GetQuestName(m.QuestID));
            Sound(SoundComplete);
            EffectMgr.Instance.PlayRoleEffect(RoleMgr.Instance.LocalPlayerID, StringTable.Instance["eft_quest_com"], "", EEffectScaleType.EEST_Y, "combat");
            CompleteQuest(m.QuestID);
            return;
        }
        // These enum names differ from the string keys, so they are mapped by hand. A full bag
        // reported by the server gives the same text as the local check in SendCompleteQuest.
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
        // A code without a mapping is logged with its quest id and shown to the player as the
        // general failure text.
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
        // The index comes from the message, so it is checked against the array; a bad index or a
        // quest without state drops the whole update.
        if (QuestData.Instance.GetQuestState(m.QuestID) is not { } state || m.Index < 0 || m.Index >= state.beTalked.Length) return;
        state.beTalked[m.Index] = true;
        var q = QuestQuery.Instance;
        // Accept marks are unaffected by a talk, so only the update set is rebuilt, after the flag
        // above is set.
        q.BuildUpdateQuestNPCs();
        AfterProgress(m.QuestID, desc: false);
        MarkTracked(m.QuestID);
        int npc = QuestData.Instance.GetCompleteReqNPC(m.QuestID, m.Index);
        if (CreatureData.Instance.FindNpcData(npc) is { } proto)
            Center("Quest_UpdateNPCTalk", QuestData.Instance.GetQuestName(m.QuestID), proto.Name);
    }

    private void OnIncompleteQuests(tagNS_GetRoleInitState_IncompleteQuest m)
    {
        var q = QuestQuery.Instance;
        // Stored first, because the log and the tracking window below read the current quests from
        // the query.
        q.SetIncompleteQuests(m.incompleteQuest);
        // A dynamic quest takes its description from the script text named by its tips id. This is
        // set before the tracking window is redrawn; ids of 0 or less and quests of other modes
        // keep the description they have.
        foreach (var e in m.incompleteQuest)
            if (e.DynamicTarget.dwQuestTipsID > 0 && QuestData.Instance.GetQuestProto(e.QuestID) is { target_mode: EQuestTargetMode.EQTM_DYNAMIC })
                QuestData.Instance.SetQuestDesc(e.QuestID, GameScriptMgr.Instance.GetQuestDesc(e.DynamicTarget.dwQuestTipsID));
        RefreshTrack();
        // A list that comes in after the player was ready still reaches the log.
        if (m_bLPAttIsOK && MainFrame is { } log)
            foreach (var (id, _) in q.GetCurrentQuests()) log.AddQuest(id, false);
        // The marks are not rebuilt here; QuestWorld is told that they are out of date.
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
        // Updates for a quest that is not current are ignored.
        if (q.GetQuestTrack(m.QuestID) is null) return;
        if (q.SetQuestItemCount(m.QuestID, m.ItemIndex, m.NewItemNum))
        {
            MarkTracked(m.QuestID);
            // The shown count is capped at the need: 7 collected of 5 reads as 5 of 5. Without a
            // requirement or item data the message is left out, but the progress still counts.
            if (QuestData.Instance.GetQuestRequiredItemCount(m.QuestID, m.ItemIndex, out int id, out int need)
                && ItemProtoData.Instance.FindItemDisplay(id) is { } item)
                Center("Quest_UpdateItem", QuestData.Instance.GetQuestName(m.QuestID), item.Name, Math.Min(m.NewItemNum, need), need);
            q.UpdateInvesObject(m.QuestID);
        }
        // Runs even if the count was not changed, so the description and the completable state are
        // checked on each update.
        AfterProgress(m.QuestID);
        QuestWorld.Instance.MarkStale();
    }

    private void OnUpdateKill(tagNS_QuestUpdateKillCreature m)
    {
        var q = QuestQuery.Instance;
        if (q.GetQuestTrack(m.QuestID) is null) return;
        if (q.SetQuestCreatureCount(m.QuestID, m.CreatureIndex, m.NewKillNum))
        {
            MarkTracked(m.QuestID);
            // One kill target can list up to three monster types. CreatureCol says which one was
            // killed and is checked to be 0 to 2 before it picks the name; otherwise only the
            // message is skipped.
            var ids = new int[3];
            if (QuestData.Instance.GetQuestRequiredCreatureCount(m.QuestID, m.CreatureIndex, ref ids, out int need)
                && m.CreatureCol is >= 0 and < 3 && CreatureData.Instance.FindMonsterData(ids[m.CreatureCol]) is { } mon)
                Center("Quest_UpdateKillCreature", QuestData.Instance.GetQuestName(m.QuestID), mon.Name, Math.Min(m.NewKillNum, need), need);
        }
        AfterProgress(m.QuestID);
        QuestWorld.Instance.MarkStale();
    }

    private void OnUpdateTrigger(tagNS_QuestUpdateTrigger m)
    {
        var q = QuestQuery.Instance;
        // The flag, effect and completion check need a valid index, while the tracking and the
        // stale mark below do not depend on it.
        if (QuestData.Instance.GetQuestState(m.QuestID) is { } state && m.Index >= 0 && m.Index < state.beTriggered.Length)
        {
            state.beTriggered[m.Index] = true;
            q.UpdateTriggerEffect(m.QuestID);
            AfterProgress(m.QuestID, desc: false);
        }
        MarkTracked(m.QuestID);
        QuestWorld.Instance.MarkStale();
    }

    private void OnUpdateInvest(tagNS_QuestUpdateInveset m)
    {
        var q = QuestQuery.Instance;
        // Applies only to an accepted quest whose dynamic target is of the invest type; a quest
        // with no dynamic target also fails the pattern and is left alone.
        if (QuestData.Instance.GetQuestDynamicTarget(m.QuestID) is not { eTargetType: EQuestTargetType.EQTT_Invest } || !q.QuestIsAccepted(m.QuestID)) return;
        if (q.SetQuestInvesObj(m.QuestID, m.Index))
        {
            MarkTracked(m.QuestID);
            // Only the object at this index is removed, so the quest's other objects stay
            // available.
            q.DeleteInvesObject(m.QuestID, m.Index);
        }
        AfterProgress(m.QuestID);
    }

    // ---- helpers ----

    private void MarkTracked(int questID)
    {
        // Progress always turns tracking on, even if the player had switched it off, and does so
        // without asking the window's limit, unlike TrackQuest. Quests without a record are
        // skipped.
        if (QuestQuery.Instance.GetQuestTrack(questID) is not { } t) return;
        t.isTracked = true;
        t.lastUpdateTime = Tools.RunTicks;
        RefreshTrack();
    }

    private static void DestroyQuestTalk()
    {
        // The window is queued for destruction instead of being destroyed on the spot, and nothing
        // happens if none is open.
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.QuestTalkFrame) is { } f) GameFrameMgr.Instance.AddToDestroyList(f);
    }

    /// <summary>
    /// The key selects the text and the arguments fill its placeholders, so their order must match
    /// the string table entry.
    /// </summary>
    private static void Center(string key, params object?[] args) =>
        CombatSysUtil.Instance.ShowScreenCenterMsg(StringTable.Instance[key], args);

    private static void Sound(string name) => AudioSys.Instance.Play2DSound(name, 1f);
}
