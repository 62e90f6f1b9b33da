/*
 * Turns the server's guild messages into changes of the shared guild state, and then into chat
 * lines, centre texts, boxes and game events. Initialize calls RegisterNet once per stay, and from
 * then on the message dispatcher drives the handlers. A handler that itself broadcasts a game
 * event updates the data first, so listeners read the new state. The member list is null until it
 * is first started, so handlers test for it and some keep only the member count meanwhile.
 * Position and online notices whose role name is still unknown are parked, and OnRoleGetName
 * writes them out when the name arrives.
 */
using Client.CombatSys;
using Client.Frames;
using Client.Message;
using Client.Roles;

namespace Client.Guild;

// The server's guild messages.
public sealed partial class GuildMgr
{
    /// <summary>
    /// Runs under the m_bListening guard in Initialize, so handlers are not added twice; Destroy
    /// removes them all by owner, which is why a listener added here needs no removal of its own.
    /// </summary>
    private void RegisterNet()
    {
        TNetMessage.AddListener<tagNS_SyncGuildInfo>(ServerMessage.SM_GUILDLISTDATA, OnNS_SyncGuildInfo);
        TNetMessage.AddListener<tagNS_GuildGetAllMembers2>(ServerMessage.SM_GUILDUSERLIST2, OnNS_GuildGetAllMembers2);
        TNetMessage.AddListener<tagNS_GetGuildName>(ServerMessage.SM_GETGUILDNAME, OnNS_GetGuildName);
        TNetMessage.AddListener<tagNS_SetGuildName>(ServerMessage.SM_GUILDNAME, OnNS_SetGuildName);
        TNetMessage.AddListener<tagNS_GuildJoinBroad>(ServerMessage.SM_GUILDJOINBROAD, OnNS_GuildJoinBroad);
        TNetMessage.AddListener<tagNS_GuildLeaveBroad>(ServerMessage.SM_GUILDLEAVEBROAD, OnNS_GuildLeaveBroad);
        TNetMessage.AddListener<tagNS_GuildRefMember>(ServerMessage.SM_GUILDREFMEMBER, OnNS_GuildRefMember);
        TNetMessage.AddListener<tagNS_GuildTurnoverBroad>(ServerMessage.SM_GUILDTURNOVERBROAD, OnNS_GuildTurnoverBroad);
        TNetMessage.AddListener<tagNS_GuildAppointBroad>(ServerMessage.SM_GUILDAPPOINTBROAD, OnNS_GuildAppointBroad);
        TNetMessage.AddListener<tagNS_GuildDemissBroad>(ServerMessage.SM_GUILDDEMISSBROAD, OnNS_GuildDemissBroad);
        TNetMessage.AddListener<tagNS_GuildDismissBroad>(ServerMessage.SM_GUILDDELETEBROAD, OnNS_GuildDismissBroad);
        TNetMessage.AddListener<tagNS_GuildRoleOnLine>(ServerMessage.SM_GUILDROLEONLINE, OnNS_GuildRoleOnLine);
        TNetMessage.AddListener<tagNS_GuildRoleOutLine>(ServerMessage.SM_GUILDROLEOUTLINE, OnNS_GuildRoleOutLine);
        TNetMessage.AddListener<tagNS_GuildCreateBroad>(ServerMessage.SM_GUILDCREATEBROAD, OnNS_GuildCreateBroad);
        TNetMessage.AddListener<tagNS_GuildTenetChangeBroad>(ServerMessage.SM_GUILDTENETCHANGEBROAD, OnNS_GuildTenetChangeBroad);
        TNetMessage.AddListener<tagNS_GetSomeGuildName>(ServerMessage.SM_GETSOMEGUILDNAME, OnNS_GetSomeGuildName);
        TNetMessage.AddListener<tagNS_GuildJoinReq>(ServerMessage.SM_GUILDJOINREQ, OnNS_GuildJoinReq);
        TNetMessage.AddListener<tagNS_RemoteRoleGuildInfoChange>(ServerMessage.SM_REMOTEROLEGUILDINFOCHANGE, OnNS_RemoteRoleGuildInfoChange);
    }

    /// <summary>
    /// Replaces the whole guild record; a message without one leaves an empty record, not null. The
    /// player's own entry is filled before the window part because SendGuildAllMembersGet starts
    /// the list from it.
    /// </summary>
    public void OnNS_SyncGuildInfo(tagNS_SyncGuildInfo cmd)
    {
        var g = cmd.GuildInfo ?? new GuildBaseData();
        m_pGuild = g;
        // Both results are dropped: the calls are made so that names not cached yet are asked for
        // now and are at hand when a window shows them.
        GetGuildName(g.ID);
        Name(g.LeaderRoleID);
        if (LP is { } lp)
        {
            lp.SetGuild(g.ID, g.MyPower);
            m_pLpInfo.dwRoleID = lp.SerializeID;
            m_pLpInfo.eGuildPos = g.MyPower;
        }
        var frames = GameFrameMgr.Instance;
        if (frames.GetFrame(GameFrameType.GuildFrame) is { } frame)
        {
            // An open window only refreshes. A hidden one is shown, and asks for the members only
            // if it was left on the member list; a window that does not exist yet is just created.
            if (frame.IsVisible()) TGameMessage.Broadcast(GameEventType.GuildEvent_Refresh, new tagGameEvent());
            else
            {
                TGameMessage.Broadcast(GameEventType.GuildEvent_ShowFrame, new tagGameEvent());
                if (frame is GuildFrame { m_eGuildFrameState: EGuildFrameState.MemberList }) SendGuildAllMembersGet();
            }
        }
        else frames.CreateFrame(GameFrameType.GuildFrame);
    }

    /// <summary>
    /// Rebuilds the list from scratch. StartList empties it and puts the own entry first, so the
    /// own record is merged into that entry while the others are appended: with own id 7, a reply
    /// of 5, 7, 9 gives 7, 5, 9. Clearing the flag first lets SendGuildAllMembersGet ask again.
    /// </summary>
    public void OnNS_GuildGetAllMembers2(tagNS_GuildGetAllMembers2 cmd)
    {
        m_bSendGetAllMember = false;
        StartList();
        // Not null here: StartList creates the list before any of its early returns.
        var list = m_pMembers!;
        foreach (var m in cmd.byData ?? [])
        {
            if (m is null) continue;
            // The zero test matters while the own entry is unset (id 0), when a record with id 0
            // would otherwise pass for the local player.
            if (m.RoleID == m_pLpInfo.dwRoleID && m.RoleID != 0)
            {
                // Brings the player object and m_pLpInfo in line with the server's position;
                // ModifyMember then fills the rest of the own list entry, such as credit and
                // grade.
                SetLocalPos(m.Position);
                list.ModifyMember(m);
            }
            else list.AddMember(m);
        }
        TGameMessage.Broadcast(GameEventType.GuildEvent_ListReflash, new tagGameEvent());
    }

    public void OnNS_GetGuildName(tagNS_GetGuildName cmd)
    {
        // A missing name is stored as "", which still counts as cached, so GetGuildName does not
        // ask for that id again.
        m_mapGuildName[cmd.SerialID] = cmd.GuildName ?? "";
        m_setNameReq.Remove(cmd.SerialID);
        // One event object is reused for each name, so a listener must read it during the
        // broadcast and not keep it.
        m_nameEvent.SerialID = cmd.SerialID;
        m_nameEvent.Name = cmd.GuildName ?? "";
        TGameMessage.Broadcast(GameEventType.GuildEvent_NameGet, m_nameEvent);
    }

    /// <summary>
    /// Stores a batch of names, skipping null entries, and raises one event for the whole batch.
    /// UserData is passed on as nFlag, the counterpart of the tag given to SendGetSomeGuildName, so
    /// a listener can tell which question was answered.
    /// </summary>
    public void OnNS_GetSomeGuildName(tagNS_GetSomeGuildName cmd)
    {
        foreach (var n in cmd.IdName ?? [])
            if (n is not null) m_mapGuildName[n.ID] = n.Name ?? "";
        TGameMessage.Broadcast(GameEventType.GuildEvent_GetSomeName, new tagGetSomeGuildNameEvent { nFlag = cmd.UserData });
    }

    /// <summary>
    /// The answer comes back through MBCB_SetGuildName to OnSetNameAnswer, which sends a non-empty
    /// name given with OK.
    /// </summary>
    public void OnNS_SetGuildName(tagNS_SetGuildName cmd)
    {
        var box = GameFrameMgr.Instance.CreateObj<MsgInputBox>(GameMsgFrameType.SetGuildName);
        box.Initialize(new MsgBoxParams
        {
            szText = Data.StringTable.Instance["GuildText_InputName"], szEvent = GameEventType.MBCB_SetGuildName, eInput = MsgBoxInputType.Text,
        });
    }

    public void OnNS_GuildJoinBroad(tagNS_GuildJoinBroad cmd)
    {
        GuildLine(Format("GuildBroad_JoinGuild", Safe(cmd.RoleName)));
        if (cmd.RoleID == LocalSerial)
        {
            Click(WindowClass.WINDOW_GUILDMEMBER, 2, cmd.RoleID);
            return;
        }
        if (m_pGuild is null) return;
        // Without a list only the count can follow. With one, the newcomer's id is sent to the
        // server and the count stays as it is, since OnNS_GuildRefMember takes it from the list
        // once a record is added.
        if (m_pMembers is null) { m_pGuild.MemberCount++; return; }
        Click(WindowClass.WINDOW_GUILDMEMBER, 1, cmd.RoleID);
    }

    /// <summary>
    /// Handles both leaving and being kicked; a non-zero Type selects the kick text. If the name is
    /// unknown the chat line is left out, not parked, but the data still changes.
    /// </summary>
    public void OnNS_GuildLeaveBroad(tagNS_GuildLeaveBroad cmd)
    {
        string name = Name(cmd.SrcRoleID);
        if (cmd.SrcRoleID == LocalSerial) ClearGuildData();
        else
        {
            if (m_pGuild is null) return;
            if (m_pMembers is null) { m_pGuild.MemberCount--; return; }
            m_pMembers.RemoveMember(cmd.SrcRoleID);
            // Taken from the list instead of counted down, so a repeated message for a member
            // already removed does not lower it twice.
            m_pGuild.MemberCount = m_pMembers.Count;
            TGameMessage.Broadcast(GameEventType.GuildEvent_RemoveMember, new tagGuildInfoReflashEvent { RoleID = cmd.SrcRoleID });
        }
        if (name.Length > 0) GuildLine(Format(cmd.Type != 0 ? "GuildBroad_KickMember" : "GuildBroad_LeaveGuild", Safe(name)));
    }

    public void OnNS_GuildRefMember(tagNS_GuildRefMember cmd)
    {
        if (m_pMembers is null || cmd.GuildMemInfo is not { } m) return;
        m_pMembers.ModifyMember(m);
        // Recounting covers both outcomes of ModifyMember: with 4 members listed, a known id
        // leaves 4 and a new one gives 5.
        if (m_pGuild is not null) m_pGuild.MemberCount = m_pMembers.Count;
        TGameMessage.Broadcast(GameEventType.GuildEvent_InfoReflash, new tagGuildInfoReflashEvent { RoleID = m.RoleID });
    }

    /// <summary>
    /// Moves the leadership from Src to Dst in the list, in the local player's own place and in the
    /// guild record. The list may be missing, so the local position is set separately.
    /// </summary>
    public void OnNS_GuildTurnoverBroad(tagNS_GuildTurnoverBroad cmd)
    {
        if (m_pMembers is { } list)
        {
            if (list.FindMember(cmd.SrcRoleID) is { } old) old.Position = EGuildMemberPos.EGMP_Member;
            if (list.FindMember(cmd.DstRoleID) is { } now) now.Position = EGuildMemberPos.EGMP_Sysop;
        }
        if (LocalSerial == cmd.DstRoleID) SetLocalPos(EGuildMemberPos.EGMP_Sysop);
        else if (LocalSerial == cmd.SrcRoleID) SetLocalPos(EGuildMemberPos.EGMP_Member);
        if (m_pGuild is not null) m_pGuild.LeaderRoleID = cmd.DstRoleID;
        string from = Name(cmd.SrcRoleID), to = Name(cmd.DstRoleID);
        // The line needs both names. If either is missing the pair is parked, with the new
        // leader's id as the parameter, and OnRoleGetName tries again when one of the two arrives.
        if (from.Length > 0 && to.Length > 0) GuildLine(Format("GuildBroad_TurnoverPos", Safe(from), Safe(to)));
        else Park(cmd.SrcRoleID, EGuildRoleNameType.EGRNT_Turnover, cmd.DstRoleID, "");
        TGameMessage.Broadcast(GameEventType.GuildEvent_PosChange, new tagGuildInfoReflashEvent { RoleID = cmd.SrcRoleID });
        TGameMessage.Broadcast(GameEventType.GuildEvent_PosChange, new tagGuildInfoReflashEvent { RoleID = cmd.DstRoleID });
    }

    /// <summary>
    /// Sets the new position wherever it is held, then announces it. A parked notice carries the
    /// position as an int, which OnRoleGetName casts back for the text.
    /// </summary>
    public void OnNS_GuildAppointBroad(tagNS_GuildAppointBroad cmd)
    {
        if (m_pMembers?.FindMember(cmd.DstRoleID) is { } m) m.Position = cmd.ePos;
        if (LocalSerial == cmd.DstRoleID) SetLocalPos(cmd.ePos);
        string name = Name(cmd.DstRoleID);
        if (name.Length > 0) GuildLine(Format("GuildBroad_AppointPos", Safe(name), GetMemberPos(cmd.ePos)));
        else Park(cmd.DstRoleID, EGuildRoleNameType.EGRNT_Appoint, (int)cmd.ePos, "");
        TGameMessage.Broadcast(GameEventType.GuildEvent_PosChange, new tagGuildInfoReflashEvent { RoleID = cmd.DstRoleID });
    }

    public void OnNS_GuildDemissBroad(tagNS_GuildDemissBroad cmd)
    {
        // The chat line names the office lost, so the old position is picked up before it is
        // overwritten. This value stands when the member is not listed and is not the local
        // player.
        var old = EGuildMemberPos.EGMP_SubSysop;
        if (m_pMembers?.FindMember(cmd.RoleID) is { } m)
        {
            old = m.Position;
            m.Position = EGuildMemberPos.EGMP_Member;
        }
        if (LocalSerial == cmd.RoleID)
        {
            // Must be read before SetLocalPos, which overwrites it. It takes precedence over the
            // list's value and also serves when there is no list.
            old = m_pLpInfo.eGuildPos;
            SetLocalPos(EGuildMemberPos.EGMP_Member);
        }
        string name = Name(cmd.RoleID);
        if (name.Length > 0) GuildLine(Format("GuildBroad_DemissPos", Safe(name), GetMemberPos(old)));
        else Park(cmd.RoleID, EGuildRoleNameType.EGRNT_Demiss, (int)EGuildMemberPos.EGMP_SubSysop, "");
        TGameMessage.Broadcast(GameEventType.GuildEvent_PosChange, new tagGuildInfoReflashEvent { RoleID = cmd.RoleID });
    }

    public void OnNS_GuildRoleOnLine(tagNS_GuildRoleOnLine cmd) => OnlineChange(cmd.RoleID, cmd.UserGrade, true);

    public void OnNS_GuildRoleOutLine(tagNS_GuildRoleOutLine cmd) => OnlineChange(cmd.RoleID, cmd.UserGrade, false);

    /// <summary>
    /// Shared by the online and offline messages. The chat line does not depend on the member list;
    /// the grade goes only into that line or its parked notice, and the listed member's own grade
    /// stays as it was.
    /// </summary>
    private void OnlineChange(int serialId, string? grade, bool online)
    {
        string name = Name(serialId);
        if (name.Length > 0) GuildLine(Format(online ? "Common_Info63" : "Common_Info64", Safe(name), Safe(grade)));
        else Park(serialId, online ? EGuildRoleNameType.EGRNT_Online : EGuildRoleNameType.EGRNT_Outline, 0, grade ?? "");
        if (m_pMembers is null) return;
        if (m_pMembers.FindMember(serialId) is { } m) m.boOnline = online;
        TGameMessage.Broadcast(GameEventType.GuildEvent_ListReflash, new tagGameEvent());
    }

    public void OnNS_GuildDismissBroad(tagNS_GuildDismissBroad cmd)
    {
        // Compared by run-time id, unlike the join and leave messages, which use LocalSerial. The
        // text below takes the guild's name from the message, so clearing first does not affect
        // it.
        if (cmd.RoleID == RoleMgr.Instance.LocalPlayerID) ClearGuildData();
        string text = Format("GuildBroad_GuildDismiss", Safe(cmd.GuildName));
        CombatSysUtil.ShowScreenCenterMsg(text);
        SystemLine(text);
    }

    public void OnNS_GuildCreateBroad(tagNS_GuildCreateBroad cmd)
    {
        // The broadcast names the guild: kept now, it needs no question of its own.
        if (cmd.GuildID != 0 && !string.IsNullOrEmpty(cmd.Name) && !m_mapGuildName.ContainsKey(cmd.GuildID))
            OnNS_GetGuildName(new tagNS_GetGuildName { SerialID = cmd.GuildID, GuildName = cmd.Name });
        if (cmd.RoleID == RoleMgr.Instance.LocalPlayerID)
        {
            // Has to come before SetGuild below: ClearGuildData resets the player to guild 0 as a
            // plain member, and in the other order would wipe out the new guild and the leader's
            // position.
            ClearGuildData();
            Send(new tagNC_GetRoleInitState { eType = ERoleInitType.ERIT_Guild });
            LP?.SetGuild(cmd.GuildID, EGuildMemberPos.EGMP_Sysop);
        }
        string text = Format("GuildBroad_GuildCreate", Safe(cmd.Name));
        CombatSysUtil.ShowScreenCenterMsg(text);
        SystemLine(text);
    }

    public void OnNS_GuildTenetChangeBroad(tagNS_GuildTenetChangeBroad cmd)
    {
        // Stored before TenetGet is broadcast, so listeners can read it from GuildTenet. The
        // centre text only says that it changed; the guild line carries the escaped content.
        m_strTenet = cmd.Tenet ?? "";
        CombatSysUtil.ShowScreenCenterMsg(Data.StringTable.Instance["GuildBroad_TenetChange"]);
        GuildLine(Format("GuildBroad_TenetGet", Safe(m_strTenet)));
        TGameMessage.Broadcast(GameEventType.GuildEvent_TenetGet, new tagGameEvent());
    }

    /// <summary>An invitation: kept as the pending request and asked of the player once the inviter's name is known.</summary>
    public void OnNS_GuildJoinReq(tagNS_GuildJoinReq cmd)
    {
        // Both ids are set before ShowJoinRequest reads them. If the inviter's name is unknown it
        // shows nothing, and OnRoleGetName calls it again later. A newer invitation overwrites the
        // pending one, and OnJoinAnswer replies with the ids held at that moment.
        m_dwInviterID = cmd.SrcRoleID;
        m_dwInviterGuild = cmd.GuildID;
        ShowJoinRequest();
    }

    /// <summary>
    /// A role in view changed guild or place, or the local player entered the world in a guild: its
    /// head title follows (the guild's data is asked for when the guild window opens).
    /// </summary>
    public void OnNS_RemoteRoleGuildInfoChange(tagNS_RemoteRoleGuildInfoChange cmd)
    {
        // A role that is not found, or is not a player, is passed over.
        if (RoleMgr.Instance.FindRole(cmd.RoleID, false, false) is Player p) p.SetGuild(cmd.GuildID, cmd.GuildPos);
    }

    /// <summary>
    /// Keeps a notice until OnRoleGetName can write and remove it, or Destroy clears the list. The
    /// meaning of param depends on the type: the new leader's id for a turnover, a position for an
    /// appointment or dismissal, and 0 for online and offline, which use grade instead.
    /// </summary>
    private void Park(int serialId, EGuildRoleNameType type, int param, string grade) =>
        m_vecRecv.Add(new tagGuildRoleName { dwRoleID = serialId, dwType = type, dwParams = param, UserGrade = grade });
}
