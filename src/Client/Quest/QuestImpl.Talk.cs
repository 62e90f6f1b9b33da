/*
 * Gives NPC scripts one static surface over the client's managers, so a script call ends in a
 * frame method, a manager call, a network message or a broadcast event. The dialogue functions
 * fetch their window through a getter that builds it on demand, fill it and then show it, while
 * closing hides it and queues it for destruction. Quest changes go through the quest manager, and
 * quest questions are answered by the quest query object. Service windows are reached by events,
 * most of the NPC ones through a shared helper that stamps the talk NPC on the event. The class
 * holds no state of its own; what must last between calls lives in the frames and managers.
 */
using Client.CombatSys;
using Client.Currency;
using Client.Data;
using Client.Effect;
using Client.Frames;
using Client.Item;
using Client.Login;
using Client.Map;
using Client.Message;
using Client.Net;
using Client.Roles;
using Engine.Core;

namespace Client.Quest;

/// <summary>
/// The NPC scripts' functions: the dialogue and quest dialogue windows, the quest state, facts about
/// the player, the service windows (opened by their events, so a window not built yet is a no-op)
/// and messages. Every function that acts for the NPC reads the talk NPC at the moment of the call.
/// </summary>
public static partial class QuestImpl
{
    private static QuestMgr Mgr => QuestMgr.Instance;
    private static int TalkNPC => Mgr.GetTalkNPCGlobalID();

    // ---- the NPC dialogue ----

    /// <summary>The dialogue window (made when absent and asked for), its caption set to the talk NPC's name.</summary>
    public static NPCTalkFrame? GetNPCTalkFrame(bool bCreate)
    {
        var fm = GameFrameMgr.Instance;
        // An existing frame is reused, and one is created only when bCreate is true. The cast
        // turns a failed creation or a frame of another class into null, which callers must allow
        // for.
        var frame = (fm.GetFrame(GameFrameType.NPCTalkFrame) ?? (bCreate ? fm.CreateFrame(GameFrameType.NPCTalkFrame) : null)) as NPCTalkFrame;
        // This runs on each fetch, so a caption set by SetNPCTalkCaption lasts only until the next
        // function that comes through here, NPCTalk included. A script that wants its own caption
        // must set it after those calls. When the role is not found the caption becomes empty.
        frame?.SetCaption(RoleMgr.Instance.FindRole(TalkNPC, false, false)?.RoleName ?? "");
        return frame;
    }

    public static void NPCTalk(int p1, int p2, string szContent)
    {
        if (GetNPCTalkFrame(true) is not { } f) return;
        f.SetTarget(p1, p2);
        // With an empty text SetContent is not called, so the window opens on whatever content the
        // frame already holds.
        if (!string.IsNullOrEmpty(szContent)) f.SetContent(szContent);
        f.ShowWnd(true);
    }

    public static void ClearNPCTalkOptions() => GetNPCTalkFrame(true)?.ClearOptions();

    public static void CloseNPCTalk()
    {
        // Looks the frame up directly rather than through GetNPCTalkFrame, so closing neither
        // creates a window nor touches its caption.
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.NPCTalkFrame) is not { } f) return;
        f.ShowWnd(false);
        GameFrameMgr.Instance.AddToDestroyList(f);
    }

    public static void SetAcceptOptions(int npcID) => GetNPCTalkFrame(true)?.AddAcceptOptions(npcID);
    public static void SetCompleteOptions(int npcID) => GetNPCTalkFrame(true)?.AddCompleteOptions(npcID);

    /// <summary>
    /// The script passes a plain number, which is checked against the enum before use: a value with
    /// no defined member is added as EOT_None instead of reaching the frame as an unknown type.
    /// </summary>
    public static void SetNPCTalkOption(int optionType, int p1, int p2, string strContent) =>
        GetNPCTalkFrame(true)?.AddTalkOption(strContent, p1, p2, Enum.IsDefined((EOptionType)optionType) ? (EOptionType)optionType : EOptionType.EOT_None);

    public static void SetProduceOptions(int p1, int p2, string szContent) => SetNPCTalkOption((int)EOptionType.EOT_ProduceSkillTalk, p1, p2, szContent);

    public static void SetNPCTalkCaption(string strContent) => GetNPCTalkFrame(true)?.SetCaption(strContent);

    public static void NPCChatPop(string szContent) => RoleMgr.Instance.ShowChatPop(TalkNPC, szContent);

    /// <summary>
    /// Sends the text to the server under the talk NPC's role id; a null text goes out as an empty
    /// string.
    /// </summary>
    public static void ServerCtrlTalk(string szContent) =>
        SocketInstance.Instance.SendSerialize(
            new tagNC_NPCTalk { Window = WindowClass.WINDOW_NPCTRADE, Key = 0, dwNPCId = TalkNPC, Content = szContent ?? "" });

    // ---- the quest dialogue ----

    public static QuestTalkFrame? GetQuestTalkFrame(bool bCreate)
    {
        var fm = GameFrameMgr.Instance;
        return (fm.GetFrame(GameFrameType.QuestTalkFrame) ?? (bCreate ? fm.CreateFrame(GameFrameType.QuestTalkFrame) : null)) as QuestTalkFrame;
    }

    /// <summary>
    /// Shared by the four wrappers below. Accepting passes canSelect false and completing passes it
    /// true; the trigger variants add the script's own text and set the trigger flag, while the
    /// plain ones pass an empty text. The frame is filled before it is shown.
    /// </summary>
    private static void QuestTalk(int questID, string? text, bool accept, bool canSelect, bool trigger)
    {
        if (GetQuestTalkFrame(true) is not { } f) return;
        f.SetContent(questID, text, accept);
        f.SetCanSelect(canSelect);
        f.SetTrigger(trigger);
        f.ShowWnd(true);
    }

    public static void AcceptQuestTalk(int questID) => QuestTalk(questID, "", true, false, false);
    public static void TriggerAcceptQuestTalk(int questID, string szContent) => QuestTalk(questID, szContent, true, false, true);
    public static void CompleteQuestTalk(int questID) => QuestTalk(questID, "", false, true, false);
    public static void TriggerCompleteQuestTalk(int questID, string szContent) => QuestTalk(questID, szContent, false, true, true);

    // ---- the quest state ----

    public static void UpdateQuest(int questID) => Mgr.SendUpdateQuest(questID);
    public static void AcceptQuest(int questID) => Mgr.AcceptQuest(questID);
    public static void CompleteQuest(int questID) => Mgr.CompleteQuest(questID);
    public static void DisableQuest(int questID) => Mgr.AddDisableQuest(questID);
    public static bool QuestIsCompleted(int questID) => QuestQuery.Instance.QuestIsCompleted(questID);
    public static bool QuestIsAccepted(int questID) => QuestQuery.Instance.QuestIsAccepted(questID);
    public static bool QuestCanAccept(int questID) => QuestQuery.Instance.QuestCanAccept(questID);
    public static bool QuestCanComplete(int questID) => QuestQuery.Instance.QuestCanComplete(questID);
    public static void SetQuestDesc(int questID, string szContent) => QuestData.Instance.SetQuestDesc(questID, szContent);
    public static int QuestCount() => QuestQuery.Instance.GetCurrentQuestCount;

    // ---- the player ----

    public static string GetPlayerName() => RoleMgr.Instance.LocalPlayer?.RoleName ?? "";
    /// <summary>
    /// Without a local player the result is 0, which a script cannot tell from a sex whose enum
    /// value is 0.
    /// </summary>
    public static int GetPlayerSex() => RoleMgr.Instance.LocalPlayer is { } lp ? (int)lp.GetPlayerSex() : 0;
    public static int GetPlayerLevel() => RoleMgr.Instance.LocalPlayer?.RoleLevel ?? 0;
    public static long GetPlayerMoney() => CurrencyMgr.Instance.BaseMoney;
    /// <summary>
    /// Having exactly the required amount is enough: 100 held against 100 required gives true.
    /// </summary>
    public static bool MoneyIsEnough(long requireMoney) => GetPlayerMoney() >= requireMoney;

    /// <summary>
    /// Adds the counts of three containers, so a piece in the equipment container counts as owned
    /// too: 2 in the pocket, none among the quest items and 1 in equipment give 3.
    /// </summary>
    public static int GetItemNum(int typeID)
    {
        var items = ItemMgr.Instance;
        return items.Pocket.GetCount(typeID) + items.Quest.GetCount(typeID) + items.Equipment.GetCount(typeID);
    }

    /// <summary>
    /// The level is a minimum, and a skill the player does not have gives false whatever level is
    /// asked.
    /// </summary>
    public static bool PlayerHasSkill(int skillID, int level) =>
        Skill.SkillMgr.Instance.GetSkill(skillID) is { } s && s.Level >= level;

    public static string GetMapName() => MapMgr.Instance.GetCurMapName();

    public static int GetTeamNum()
    {
        // The party port's count is raised by one for the player: 3 teammates give 4. A count of
        // zero or less gives 1, so a player alone is a team of one.
        int n = Common.WorldPorts.Get<Hud.IParty>().TeammateCount();
        return n > 0 ? n + 1 : 1;
    }

    /// <summary>
    /// Not a silent query: a false result, also the one for a missing local player, puts the guild
    /// error message on the screen. Scripts need not show their own.
    /// </summary>
    public static bool IsInGuild()
    {
        if (RoleMgr.Instance.LocalPlayer is { } lp && lp.IsInGuild()) return true;
        CombatSysUtil.Instance.ShowScreenCenterMsg(StringTable.Instance["GuildError_7"], []);
        return false;
    }

    public static int GetVersion() => RoleConfig.Instance.GameVersion;

    // ---- the service windows: each is opened by its event for the talk NPC ----

    public static void OpenShop() => TGameMessage.Broadcast(GameEventType.Open_Shop, new tagGameEvent());
    public static void OpenPackage() => TGameMessage.Broadcast(GameEventType.Open_Role, new tagOpenRoleEvent(false));
    public static void OpenWare() => TGameMessage.Broadcast(GameEventType.Open_Storage, new tagOpenWareEvent { bWalkWare = false });
    public static void GuildCreate() => TGameMessage.Broadcast(GameEventType.GuildEvent_Create, new tagGameEvent());
    /// <summary>
    /// The explicit type argument broadcasts the event as tagGameEvent; type inference would choose
    /// tagStartNPCTalkEvent instead.
    /// </summary>
    public static void OpenGuildStorage() =>
        TGameMessage.Broadcast<tagGameEvent>(GameEventType.GuildEvent_OpenStorage,
            new tagStartNPCTalkEvent { globalID = TalkNPC, typeID = Mgr.GetTalkNPCTypeID() });

    /// <summary>
    /// The optional fill runs after the NPC id and type are set and before the broadcast, so
    /// listeners receive a complete event. It lets a window with extra parameters share this path.
    /// </summary>
    private static void Compose(EFunctionNPCType type, Action<tagNPCcomposeEvent>? fill = null)
    {
        var e = new tagNPCcomposeEvent { globalID = TalkNPC, typeID = type };
        fill?.Invoke(e);
        TGameMessage.Broadcast(GameEventType.ComposeEvent, e);
    }

    public static void OpenGemSplit() => Compose(EFunctionNPCType.GemSplit);
    public static void OpenGemRemoval() => Compose(EFunctionNPCType.GemRemoval);
    public static void OpenSagecraft() => Compose(EFunctionNPCType.Sagecraft);
    public static void OpenGemCompose() => Compose(EFunctionNPCType.GemCompose);
    public static void OpenDecompose() => Compose(EFunctionNPCType.DeCompose);
    public static void OpenAuction() => Compose(EFunctionNPCType.Auction);
    public static void OpenRecoverEquip() => Compose(EFunctionNPCType.RestoreEquip);
    public static void OpenMatCompose() => Compose(EFunctionNPCType.MatCompose);
    public static void OpenJobGrade() => Compose(EFunctionNPCType.JobGrade);
    public static void OpenRepair() => Compose(EFunctionNPCType.Repair);
    public static void OpenRecast() => Compose(EFunctionNPCType.Recast);
    public static void OpenQuench() => Compose(EFunctionNPCType.Quench);
    public static void OpenTransEquip(string caption, int kind) => Compose(EFunctionNPCType.Trans, e => { e.strCaption = caption; e.kind = kind; });

    /// <summary>
    /// The level bounds travel as params1 and params2, and p1 and p2 as params3 and params4, so a
    /// range of 10 to 20 arrives as params1 = 10 and params2 = 20. Listeners depend on this order.
    /// </summary>
    public static void OpenInstanceSelect(int minlev, int maxlev, int p1, int p2, string szCaption, string strClass, int kind = 0) =>
        Compose(EFunctionNPCType.Instance, e =>
        {
            e.params1 = minlev; e.params2 = maxlev; e.params3 = p1; e.params4 = p2; e.kind = kind; e.strCaption = szCaption; e.strClass = strClass;
        });

    /// <summary>
    /// Raises the same event as OpenInstanceSelect; only kind differs, 1 here against the default
    /// 0.
    /// </summary>
    public static void OpenInstanceTeamSelect(int minlev, int maxlev, int p1, int p2, string szCaption, string strClass) =>
        OpenInstanceSelect(minlev, maxlev, p1, p2, szCaption, strClass, 1);

    // ---- messages, effects and the log ----

    public static void ShowScreenInfo(string szContent) => CombatSysUtil.Instance.ShowScreenCenterMsg(szContent, []);
    public static void ShowChatInfo(string szContent) => CombatSysUtil.Instance.ShowSystemMsg(szContent, []);

    /// <summary>
    /// An npcID of 0 plays the effect on the local player, unlike QuizShow, where a role id of 0
    /// stands for the talk NPC.
    /// </summary>
    public static void PlayEffect(int npcID, string szEffect) =>
        EffectMgr.Instance.PlayRoleEffect(npcID == 0 ? RoleMgr.Instance.LocalPlayerID : npcID, szEffect, "", EEffectScaleType.EEST_Y, "combat");

    public static void StopEffect(int effectID) => EffectMgr.Instance.StopEffect(effectID);
    public static void Print(string info) => Log.Write(LogLevel.Debug, "Script: " + info, null);

    public static int GetMsgValue() => 1;
    public static int GetServerTime() => 1;
    public static int GetTriggerID() => Mgr.m_curTrigger;
    public static int GetTriggerPos(int triggerID) => 2;
    public static void PlayEmotionAct(int actID) { }
}
