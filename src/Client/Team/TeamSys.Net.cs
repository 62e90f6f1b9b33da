/*
 * Carries the team's exchange with the server in both directions. The public actions check the
 * local rules, then send a request or open a confirming box whose answer returns as a game event;
 * an action itself changes neither members nor leader. The server handlers, registered by
 * Initialize, update m_List, m_LeaderRoleID and the pending ids, and tell the player through
 * events, chat lines and boxes. Invitations and applications also depend on Update, which refuses
 * them when their box times out and takes applicants from the queue one by one.
 */
using Client.Audio;
using Client.Chat;
using Client.CombatSys;
using Client.Data;
using Client.Frames;
using Client.Message;
using Client.Net;
using Client.Platform;

namespace Client.Team;

/// <summary>The team's actions, its server messages and its boxes' answers.</summary>
public sealed partial class TeamSys
{
    /// <summary>
    /// Send casts these values to the OptType byte of the request, so the existing numbers must not
    /// change.
    /// </summary>
    public enum TeamOpt : byte
    {
        Invite = 0,
        AnswerInvite = 1,
        Kick = 2,
        HandOutLeader = 3,
        Leave = 4,
        Apply = 5,
        AnswerApply = 6,
    }

    // ---------------------------------------------------------------- actions

    /// <summary>Invites the player of a serial id; inviting while in no team starts one.</summary>
    public void InviteJoinTeam(int dwRoleID)
    {
        // A name the cache has not resolved yet has no serial id: nothing to invite.
        if (dwRoleID <= 0) { DataHost.WriteLog(Format("Team: an invitation without a serial id ({0}) was not sent", dwRoleID)); return; }
        // A player without a team may invite, so leadership is only required once the list has
        // members. The first check that fails gives the one chat line shown, and nothing is sent.
        if (m_List.Count > 0 && !LocalIsLeader) { HandleNSErrorCode(ETeamState.E_Team_Not_Leader); return; }
        if (IsTeamFull()) { HandleNSErrorCode(ETeamState.E_Team_Member_Full); return; }
        // The argument is a serial id while the list is keyed by run-time role id, so IsTeammate
        // would compare unlike numbers here.
        if (IsTeammateSerial(dwRoleID)) { HandleNSErrorCode(ETeamState.E_Team_Target_Have_Team); return; }
        Send(TeamOpt.Invite, dwRoleID, 0);
    }

    /// <summary>Applies to the team of the player of a serial id.</summary>
    public void ApplyJoinTeam(int dwRoleID)
    {
        if (dwRoleID <= 0) { DataHost.WriteLog(Format("Team: an application without a serial id ({0}) was not sent", dwRoleID)); return; }
        if (IsInTeam()) { HandleNSErrorCode(ETeamState.E_Team_You_Have_Team); return; }
        Send(TeamOpt.Apply, dwRoleID, 0);
    }

    /// <summary>Asks to confirm removing a member (leader only).</summary>
    public void KickTeammate(int dwTeammateID)
    {
        if (!LocalIsLeader) { HandleNSErrorCode(ETeamState.E_Team_Not_Leader); return; }
        if (GetTeammateData(dwTeammateID) is not { } m) return;
        // OnKickMemberMsgBox takes the member from this field, not from the box's event, so it
        // must be set before the box can be answered.
        m_KickingMemberID = dwTeammateID;
        Box(GameMsgFrameType.KickTeamMember, GameEventType.MBCB_OnKickMember, Format(Text("Team_KickMemberPrompt"), Shown(m.strName)), modal: true);
    }

    /// <summary>
    /// Sends at once, without a confirming box. It takes the run-time role id of a current member,
    /// and the old leader stays in m_LeaderRoleID until OnNS_ChangeLeader runs.
    /// </summary>
    public void HandOutLeader(int dwNewLeaderID)
    {
        if (!LocalIsLeader) { HandleNSErrorCode(ETeamState.E_Team_Not_Leader); return; }
        if (!IsTeammate(dwNewLeaderID)) { HandleNSErrorCode(ETeamState.E_Team_Target_Not_Exit); return; }
        Send(TeamOpt.HandOutLeader, dwNewLeaderID, 0);
    }

    /// <summary>Asks to confirm leaving; nothing while in no team.</summary>
    public void LeaveTeam()
    {
        if (m_List.Count == 0) return;
        Box(GameMsgFrameType.LeaveTeam, GameEventType.MBCB_OnLeaveTeam, Text("Team_LeaveTeamPrompt"), modal: true);
    }

    /// <summary>Asks for another loot mode; the mode changes when the server reports the team's state.</summary>
    public void SetPickMode(EPickMode ePickMode)
    {
        if (!LocalIsLeader) { HandleNSErrorCode(ETeamState.E_Team_Not_Leader); return; }
        if (ePickMode != m_PickMode) SocketInstance.Instance.SendSerialize(new tagNC_SetPickMode { PickMode = ePickMode });
    }

    /// <summary>
    /// The key carries the verdict of the two answers, 1 to accept and 0 to refuse; the other
    /// requests pass 0. The clicked id is a serial id for Invite and Apply, a run-time role id for
    /// Kick and HandOutLeader, and 0 for Leave.
    /// </summary>
    private static void Send(TeamOpt opt, int clickedId, int key) =>
        SocketInstance.Instance.SendSerialize(new tagNC_DBLClick { Window = WindowClass.WINDOW_TEAM, ClickedId = clickedId, OptType = (byte)opt, Key = key });

    // ---------------------------------------------------------------- server messages

    private void OnNS_InviteToLeader(tagNS_InviteToLeader cmd)
    {
        // Ordinary members get no line; only a leader or a player without a team can have sent the
        // invitation that failed.
        if ((LocalIsLeader || m_List.Count == 0) && cmd.ErrorCode != 0) HandleNSErrorCode(cmd.ErrorCode);
    }

    /// <summary>
    /// Remembers the inviter, then shows the box at once if the name is cached, or leaves that to
    /// OnRoleGetNameEvent. With 7 pending, an invitation from 9 first sends a refusal to 7; a
    /// repeated one from 7 refuses nothing and just starts over.
    /// </summary>
    private void OnNS_InviteJoinTeam(tagNS_InviteJoinTeam cmd)
    {
        if (cmd.DestRoleID != LocalID) return;
        // One invitation is answered at a time: a newer one refuses the older, which would otherwise wait for ever.
        if (m_InviteRoleID != -1 && m_InviteRoleID != cmd.LeaderID) Send(TeamOpt.AnswerInvite, m_InviteRoleID, 0);
        m_InviteRoleID = cmd.LeaderID;
        // Zero stops the timeout in Update, so an invitation still waiting for its name is not
        // refused before its box was ever shown.
        m_InviteMsgBoxShowTime = 0;
        var name = PlayerNameTab.Instance.FindNameByID(cmd.LeaderID);
        if (name.Length > 0) { m_WaitForInviteRoleName = false; ShowInviteMsgBox(name); }
        else m_WaitForInviteRoleName = true;
    }

    /// <summary>
    /// Needs m_InviteRoleID set beforehand, since the automatic acceptance runs the same answer
    /// handler as the box. The 15 s start only here, when the box is really up.
    /// </summary>
    private void ShowInviteMsgBox(string name)
    {
        if (AcceptsWithoutBox) { OnInviteMsgBox(new tagMsgBoxEvent { eResult = MsgBoxFlag.OK }); return; }
        Box(GameMsgFrameType.TeamInvite, GameEventType.MBCB_OnInvite, Shown(name) + Text("Team_InviteText"), modal: false, caption: Text("Team_InviteCaption"));
        m_InviteMsgBoxShowTime = Common.Tools.RunTicks;
    }

    /// <summary>
    /// Answers the pending invitation, whether the result comes from the box, from automatic
    /// acceptance or from the timeout in Update, which broadcasts Cancel. Clearing the id
    /// afterwards makes a second answer send nothing.
    /// </summary>
    private void OnInviteMsgBox(tagMsgBoxEvent e)
    {
        if (e.eResult is not (MsgBoxFlag.OK or MsgBoxFlag.Cancel)) return;
        if (m_InviteRoleID != -1) Send(TeamOpt.AnswerInvite, m_InviteRoleID, e.eResult == MsgBoxFlag.OK ? 1 : 0);
        m_InviteRoleID = -1;
        m_InviteMsgBoxShowTime = 0;
        m_WaitForInviteRoleName = false;
    }

    /// <summary>
    /// Handles both outcomes of an invitation. On agreement the id list is merged into m_List, so
    /// members already known are kept as they are; on refusal only a line is shown.
    /// </summary>
    private void OnNS_InviteReply(tagNS_InviteReply cmd)
    {
        if (cmd.ErrorCode != 0) { HandleNSErrorCode(cmd.ErrorCode); return; }
        var ids = cmd.TeamMemID;
        if (cmd.bAgree != 0)
        {
            // The newcomer is the last one listed: only its arrival is told, once. Members that were
            // there before the local player joined are not newcomers to anyone.
            bool joining = m_List.Count == 0;
            int newcomer = 0;
            foreach (int id in ids)
            {
                // The ids are packed at the front, so the first one that is not positive ends the
                // list.
                if (id <= 0) break;
                newcomer = id;
                if (IsTeammate(id)) continue;
                m_List.Add(new tagTeammateData { dwRoleID = id, strName = PlayerNameTab.Instance.FindNameByID(id) });
                TGameMessage.Broadcast(GameEventType.TeamEvent_Add, new tagAddTeammateEvent { RoleID = id });
                if (id == newcomer && id != LocalID) m_JoinUntold.Add(id);
            }
            // Only the last id may stay untold. If the local player 3 joins and receives 5, 8, 3,
            // both 5 and 8 are dropped here and just the player's own line follows; if member 5
            // receives 5, 3, 9, then 9 stays until its name and state are known.
            m_JoinUntold.RemoveWhere(id => id != newcomer);
            if (joining && newcomer == LocalID) AddChatMsg(Text("You") + Text("Team_MemberJoin"));
            // With no leader known yet, the first id listed is taken as the leader. This must
            // follow the loop, because OnNS_ChangeLeader looks the name up in m_List.
            if (m_LeaderRoleID == -1 && ids.Length > 0 && ids[0] > 0)
                OnNS_ChangeLeader(new tagNS_ChangeLeader { LeaderID = -1, NewLeaderID = ids[0] });
            AudioSys.Instance.Play2DSound("team_join", 1f);
            return;
        }
        // In a refusal the second id is the one who refused. That player needs no notice of their
        // own answer.
        int refuser = ids.Length > 1 ? ids[1] : 0;
        if (refuser == LocalID) return;
        var line = Shown(PlayerNameTab.Instance.FindNameByID(refuser)) + Text("Team_InviteDisAgree");
        CombatSysUtil.ShowScreenCenterMsg(line);
        AddChatMsg(line);
    }

    /// <summary>
    /// Also called directly by OnNS_InviteReply and MemberGone with a message built on the spot, so
    /// that a leader change is stored, broadcast and told in one way. A leader missing from m_List
    /// would be told with an empty name.
    /// </summary>
    private void OnNS_ChangeLeader(tagNS_ChangeLeader cmd)
    {
        if (cmd.ErrorCode != 0) { HandleNSErrorCode(cmd.ErrorCode); return; }
        m_LeaderRoleID = cmd.NewLeaderID;
        TGameMessage.Broadcast(GameEventType.TeamEvent_LeaderChange, new tagTeamLeaderChangeEvent { NewLeaderID = cmd.NewLeaderID });
        string who = cmd.NewLeaderID == LocalID ? Text("You") : Shown(GetTeammateNameByID(cmd.NewLeaderID));
        AddChatMsg(who + Text("Team_LeaderChange"));
    }

    /// <summary>
    /// A kick brings no new leader, so -1 is passed, and left: false keeps MemberGone from reading
    /// it as one.
    /// </summary>
    private void OnNS_KickMember(tagNS_KickMember cmd) => MemberGone(cmd.DestRoleID, -1, cmd.ErrorCode, left: false);

    private void OnNS_LeaveTeam(tagNS_LeaveTeam cmd) => MemberGone(cmd.RoleID, cmd.LeaderID, cmd.ErrorCode, left: true);

    // Newcomers whose arrival waits for their state record (or their name) to be told.
    private readonly HashSet<int> m_JoinUntold = [];

    /// <summary>
    /// Shared end of kicks and departures. If the local player is gone the whole list is emptied
    /// and OnBreakTeam does the announcing; otherwise only that member is removed and TeamEvent_Del
    /// follows, after the list is already up to date.
    /// </summary>
    private void MemberGone(int roleID, int leaderID, ETeamState error, bool left)
    {
        if (error != 0) { HandleNSErrorCode(error); return; }
        if (roleID == LocalID)
        {
            // A team that has lost everyone else breaks up without telling the last one it left:
            // the departure it did see was told already.
            if (m_List.Exists(m => m.dwRoleID != LocalID)) AddChatMsg(Text("You") + Text("Team_MemberLeave"));
            m_List.Clear();
        }
        else
        {
            int at = m_List.FindIndex(m => m.dwRoleID == roleID);
            if (at >= 0)
            {
                AddChatMsg(Shown(m_List[at].strName) + Text("Team_MemberLeave"));
                m_List.RemoveAt(at);
                m_JoinUntold.Remove(roleID);
            }
            // When leader 5 leaves and the message names 8, the change is applied here, before
            // TeamEvent_Del, so listeners to that event already find 8 in m_LeaderRoleID.
            if (left && leaderID != m_LeaderRoleID && m_List.Count > 0)
                OnNS_ChangeLeader(new tagNS_ChangeLeader { LeaderID = m_LeaderRoleID, NewLeaderID = leaderID });
            TGameMessage.Broadcast(GameEventType.TeamEvent_Del, new tagDelTeammateEvent { RoleID = roleID });
        }
        if (m_List.Count == 0) OnBreakTeam(true);
    }

    /// <summary>
    /// Puts the team fields back to their teamless values; callers empty m_List first. The events
    /// go out before the reset and only if there was a leader, so a listener still reads the old
    /// fields. The re-application timer is left alone, because Destroy sets it just before calling
    /// this.
    /// </summary>
    private void OnBreakTeam(bool bSendEvent)
    {
        if (bSendEvent && m_LeaderRoleID != -1)
        {
            TGameMessage.Broadcast(GameEventType.TeamEvent_LeaderChange, new tagTeamLeaderChangeEvent { NewLeaderID = -1 });
            TGameMessage.Broadcast(GameEventType.TeamEvent_Leave, new tagLeaveTeamEvent());
        }
        m_WaitForInviteRoleName = false;
        m_InviteMsgBoxShowTime = 0;
        m_WantToJoinTeamTime = 0;
        m_TeamID = -1;
        m_LeaderRoleID = -1;
        m_PickMode = EPickMode.EPUM_Order;
        m_InviteRoleID = -1;
        m_KickingMemberID = -1;
        m_RefuseApplyMode = ERefuseApplyMode.ERAM_Accept;
        m_JoinUntold.Clear();
    }

    private void OnNS_RoleStateToTeam(tagNS_RoleStateToTeam cmd)
    {
        if (GetTeammateData(cmd.RoleID) is not { } m) return;
        m.dwMapID = cmd.MapID;
        m.Sex = cmd.Sex;
        m.nLevel = cmd.Level;
        m.nMaxHP = cmd.MaxHP;
        m.nHP = cmd.HP;
        m.fX = cmd.fX;
        m.fZ = cmd.fZ;
        m.AvatarAtt.Clone(cmd.AvatarAtt);
        TGameMessage.Broadcast(GameEventType.TeamEvent_StateInit, new tagTeamStateInitEvent { RoleID = cmd.RoleID });
        // The name is tested first so that Remove does not run for a nameless member, whose entry
        // then waits for OnRoleGetNameEvent. Remove succeeds once per entry, which keeps later
        // state reports from telling the arrival again.
        if (m.strName.Length > 0 && m.dwRoleID != LocalID && m_JoinUntold.Remove(m.dwRoleID)) AddChatMsg(Shown(m.strName) + Text("Team_MemberJoin"));
    }

    /// <summary>
    /// Raises no event; readers pick the new place up from the record. For members in view, Update
    /// overwrites map and position with those of the role itself.
    /// </summary>
    private void OnNS_RolePosToTeam(tagNS_RolePosToTeam cmd)
    {
        if (GetTeammateData(cmd.RoleID) is not { } m) return;
        m.dwMapID = cmd.MapID;
        m.fX = cmd.fX;
        m.fZ = cmd.fZ;
        m.nLevel = cmd.Level;
    }

    private void OnNS_RoleLevelChange(tagNS_RoleLevelChange cmd)
    {
        if (GetTeammateData(cmd.RoleID) is not { } m) return;
        m.nLevel = cmd.Level;
        TGameMessage.Broadcast(GameEventType.TeamEvent_LevelChange, new tagTeamLevelChangeEvent { RoleID = cmd.RoleID, Level = cmd.Level });
    }

    private void OnNS_RoleLifeChange(tagNS_RoleLifeChange cmd)
    {
        if (!IsTeammate(cmd.RoleID)) return;
        TGameMessage.Broadcast(GameEventType.TeamEvent_AttChange,
            new tagTeamAttChangeEvent { RoleID = cmd.RoleID, eType = ERemoteRoleAtt.ERRA_HP, nValue = cmd.HP, nMaxValue = cmd.MaxHP });
    }

    /// <summary>
    /// Having a team ends the re-applications: Update reads the remembered ids only while this
    /// timer is not zero.
    /// </summary>
    private void OnNS_GetTeamID(tagNS_GetTeamID cmd)
    {
        m_TeamID = cmd.TeamID;
        m_PickMode = cmd.PickMode;
        m_AutoJoinTeamTime = 0;
    }

    private void OnRoleGetNameEvent(tagRoleGetNameEvent e)
    {
        if (!string.IsNullOrEmpty(e.RoleName))
            foreach (var m in m_List)
            {
                if (m.dwRoleID != e.RoleID) continue;
                // An arrival is told here only if the name was the missing piece. A member whose
                // name was already cached is left to the state record.
                if (m.strName.Length == 0 && m_JoinUntold.Remove(m.dwRoleID)) AddChatMsg(Shown(e.RoleName) + Text("Team_MemberJoin"));
                m.strName = e.RoleName;
                TGameMessage.Broadcast(GameEventType.TeamEvent_NameUpdata, new tagTeamNameUpdataEvent { RoleID = e.RoleID, strName = e.RoleName });
            }
        // The inviter is usually no member, hence the check outside the loop. The box opens even
        // if the name came back empty, so the invitation can still be answered.
        if (m_WaitForInviteRoleName && e.RoleID == m_InviteRoleID)
        {
            m_WaitForInviteRoleName = false;
            ShowInviteMsgBox(e.RoleName ?? "");
        }
    }

    /// <summary>
    /// Refuses at once when applications are turned off or the team is full, and otherwise queues
    /// the applicant for Update. Someone already a member, on show or queued is passed over without
    /// an answer.
    /// </summary>
    private void OnNS_RPWantToJoinTeam(tagNS_ApplyToJoinTeam cmd)
    {
        if (m_RefuseApplyMode == ERefuseApplyMode.ERAM_Refuse || IsTeamFull())
        {
            Send(TeamOpt.AnswerApply, cmd.ApplicantID, 0);
            return;
        }
        if (IsTeammate(cmd.ApplicantID) || cmd.ApplicantID == m_ApplyTeamRPId || m_mapApplyRP.Exists(a => a.ApplicantID == cmd.ApplicantID)) return;
        // The queue keeps its own copy, since Update reads it on a later pass, long after this
        // handler has returned.
        var copy = new tagNS_ApplyToJoinTeam();
        copy.Clone(cmd);
        m_mapApplyRP.Add(copy);
    }

    /// <summary>
    /// Any result but OK refuses, the timeout's Cancel included. Setting the id back to -1 lets
    /// Update show the next applicant and makes a late second answer do nothing.
    /// </summary>
    private void OnApplyToJoinTeamMsgBox(tagMsgBoxEvent e)
    {
        if (m_ApplyTeamRPId == -1) return;
        int id = m_ApplyTeamRPId;
        Send(TeamOpt.AnswerApply, id, e.eResult == MsgBoxFlag.OK ? 1 : 0);
        // Runs backwards so that removing an entry does not shift those still to be checked.
        for (int i = m_mapApplyRP.Count - 1; i >= 0; i--)
            if (m_mapApplyRP[i].ApplicantID == id) m_mapApplyRP.RemoveAt(i);
        m_ApplyTeamRPId = -1;
        m_WantToJoinTeamTime = 0;
    }

    /// <summary>
    /// Tells the applicant why it failed, in a box with only an OK button, as there is nothing to
    /// decide. Codes without a case show nothing.
    /// </summary>
    private void OnNS_ApplyReplyRefuse(tagNS_ApplyReplyRefuse cmd)
    {
        switch (cmd.ErrCode)
        {
            case 21:
                Box(GameMsgFrameType.LeaderRefuseYou, GameEventType.MsgBoxEvent, Text("Team_YourTargetOrLeaderOffLine"), modal: true, buttons: MsgBoxFlag.OK);
                break;
            case 20:
                Box(GameMsgFrameType.LeaderRefuseYou, GameEventType.MsgBoxEvent, Format(Text("LeaderRefuseYouJoin"), Shown(cmd.Name)),
                    modal: true, buttons: MsgBoxFlag.OK);
                break;
            case 4:
                HandleNSErrorCode(ETeamState.E_Team_Member_Full);
                Box(GameMsgFrameType.LeaderRefuseYou, GameEventType.MsgBoxEvent, Text("Team_ErrorCode_4"), modal: true, buttons: MsgBoxFlag.OK);
                break;
        }
    }

    /// <summary>
    /// OnBreakTeam also clears the id, so confirming after the team has broken up sends nothing.
    /// </summary>
    private void OnKickMemberMsgBox(tagMsgBoxEvent e)
    {
        if (e.eResult == MsgBoxFlag.OK && m_KickingMemberID != -1) Send(TeamOpt.Kick, m_KickingMemberID, 0);
        m_KickingMemberID = -1;
    }

    /// <summary>
    /// Only asks; the list is emptied when the server's leave message reaches MemberGone.
    /// </summary>
    private void OnLeaveTeamMsgBox(tagMsgBoxEvent e)
    {
        if (e.eResult == MsgBoxFlag.OK) Send(TeamOpt.Leave, 0, 0);
    }

    // ---------------------------------------------------------------- lines

    /// <summary>The team chat line of an error code: its member name, or its number when it has none.</summary>
    public static string ErrorKey(ETeamState code) => Format("Team_ErrorCode_{0}", code);

    /// <summary>
    /// Serves server errors and the local checks alike, so both read the same in chat.
    /// E_Team_Not_Leader, for example, looks up Team_ErrorCode_E_Team_Not_Leader.
    /// </summary>
    public void HandleNSErrorCode(ETeamState dwErrorCode) => AddChatMsg(Text(ErrorKey(dwErrorCode)));

    /// <summary>A line on the team channel; dropped while the chat window is not open.</summary>
    public static void AddChatMsg(string szMsg)
    {
        if (GameFrameMgr.Instance.GetFrame(GameFrameType.ChatFrame) is ChatFrame chat)
            chat.PushInfo(szMsg, ESendChatChannel.Team, ChatColors.ChannelColor, -1);
    }
}
