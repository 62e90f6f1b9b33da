using System.Globalization;
using Client.Common;
using Client.Frames;
using Client.Hud;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.UI;

namespace Client.Team;

/// <summary>
/// The local player's team: who is in it, who leads, the team id and loot mode the server reports,
/// and each member's map, place, level, life and looks. It turns the server's team messages into
/// member records, team chat lines, boxes and game events, and sends the player's team actions as
/// double clicks on the team window. Unanswered invitation and application boxes are refused after
/// 15 s; applications wait in a queue and show one at a time; after a stay in the world ends with
/// others in the team, the same role applies to them again, one every 15 s, once back in the world.
/// </summary>
public sealed partial class TeamSys : IParty
{
    public static TeamSys Instance => Client.World.WorldSession.Current.TeamSys ??= new TeamSys();

    /// <summary>
    /// What outlives one stay in the world: the members to apply to again and the re-application
    /// timer, kept for the role they belong to only (another role never applies to this one's team).
    /// </summary>
    internal sealed class Statics
    {
        internal string Role = "";
        internal readonly List<int> History = [];
        internal int AutoJoinTime;
    }

    private static Statics S => ClientContext.Current.TeamMemory;

    public const int MAXEAM_NUM = 6;
    /// <summary>How long an invitation or application box waits before the client refuses it.</summary>
    public const int RefuseAfter = 15000;
    /// <summary>The gap between re-applications, and the least time after leaving before the first.</summary>
    public const int AutoJoinInterval = 15000;
    /// <summary>How long after entering the world the first re-application waits at least.</summary>
    public const int AutoJoinAfterEnter = 30000;

    public int m_TeamID = -1;
    public readonly List<tagTeammateData> m_List = [];
    public int m_LeaderRoleID = -1;
    public EPickMode m_PickMode = EPickMode.EPUM_Order;
    public int m_InviteRoleID = -1;
    public int m_KickingMemberID = -1;
    public bool m_WaitForInviteRoleName;
    public int m_InviteMsgBoxShowTime;
    public int m_WantToJoinTeamTime;
    public ERefuseApplyMode m_RefuseApplyMode = ERefuseApplyMode.ERAM_Accept;
    public int m_ApplyTeamRPId = -1;
    public readonly List<tagNS_ApplyToJoinTeam> m_mapApplyRP = [];

    /// <summary>Serial ids to apply to after re-entering the world, first used first.</summary>
    public List<int> m_historyTeam => S.History;

    /// <summary>The re-application timer (a tick); 0 = off.</summary>
    public int m_AutoJoinTeamTime { get => S.AutoJoinTime; set => S.AutoJoinTime = value; }

    private bool m_bListening;
    private readonly List<PartyMark> _marks = [];

    // ---------------------------------------------------------------- life cycle

    public void Initialize()
    {
        // The remembered team belongs to the role that left it; another role starts with none.
        if (S.Role != RoleKey)
        {
            S.History.Clear();
            S.AutoJoinTime = 0;
            S.Role = RoleKey;
        }
        if (m_bListening) return;
        m_bListening = true;
        TNetMessage.AddListener<tagNS_RoleLevelChange>(ServerMessage.SM_TEAMROLELEVEL, OnNS_RoleLevelChange);
        TNetMessage.AddListener<tagNS_InviteToLeader>(ServerMessage.SM_INVITETOLEADER, OnNS_InviteToLeader);
        TNetMessage.AddListener<tagNS_InviteJoinTeam>(ServerMessage.SM_INVITEJOINTEAM, OnNS_InviteJoinTeam);
        TNetMessage.AddListener<tagNS_InviteReply>(ServerMessage.SM_INVITEREPLY, OnNS_InviteReply);
        TNetMessage.AddListener<tagNS_GetTeamID>(ServerMessage.SM_TEAMSTATE, OnNS_GetTeamID);
        TNetMessage.AddListener<tagNS_RoleStateToTeam>(ServerMessage.SM_ROLESTATETOTEAM, OnNS_RoleStateToTeam);
        TNetMessage.AddListener<tagNS_RolePosToTeam>(ServerMessage.SM_ROLEPOSTOTEAM, OnNS_RolePosToTeam);
        TNetMessage.AddListener<tagNS_LeaveTeam>(ServerMessage.SM_LEAVETEAM, OnNS_LeaveTeam);
        TNetMessage.AddListener<tagNS_KickMember>(ServerMessage.SM_KICKMEMBER, OnNS_KickMember);
        TNetMessage.AddListener<tagNS_ChangeLeader>(ServerMessage.SM_CHANGELEADER, OnNS_ChangeLeader);
        TNetMessage.AddListener<tagNS_ApplyToJoinTeam>(ServerMessage.SM_APPLYTOJOINTEAM, OnNS_RPWantToJoinTeam);
        TNetMessage.AddListener<tagNS_ApplyReplyRefuse>(ServerMessage.SM_APPLYREPLYREFUSE, OnNS_ApplyReplyRefuse);
        TNetMessage.AddListener<tagNS_RoleLifeChange>(ServerMessage.SM_ROLELIFETOTEAM, OnNS_RoleLifeChange);
        TGameMessage.AddListener<tagRoleGetNameEvent>(GameEventType.RoleName_Get, OnRoleGetNameEvent);
        TGameMessage.AddListener<tagInviteJoinTeamEvent>(GameEventType.TeamEvent_InviteJoin, e => InviteJoinTeam(e.RoleID));
        TGameMessage.AddListener<tagApplyJoinTeamEvent>(GameEventType.TeamEvent_ApplyJoin, e => ApplyJoinTeam(e.RoleID));
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_OnInvite, OnInviteMsgBox);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_OnLeaveTeam, OnLeaveTeamMsgBox);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_OnKickMember, OnKickMemberMsgBox);
        TGameMessage.AddListener<tagMsgBoxEvent>(GameEventType.MBCB_OnApplyToJoinTeam, OnApplyToJoinTeamMsgBox);
    }

    public void Destroy()
    {
        TNetMessage.RemoveThisAllListener(this);
        TGameMessage.RemoveThisAllListener(this);
        m_bListening = false;
        CollectTeamMember();
        m_List.Clear();
        OnBreakTeam(false);
        m_ApplyTeamRPId = -1;
        // Those who applied asked the team this stay led; the next stay starts without them.
        m_mapApplyRP.Clear();
        var frames = GameFrameMgr.Instance;
        frames.KillObj(GameMsgFrameType.TeamInvite);
        frames.KillObj(GameMsgFrameType.LeaveTeam);
        frames.KillObj(GameMsgFrameType.KickTeamMember);
        frames.KillObj(GameMsgFrameType.ApplyToJoinTeam);
    }

    private static string RoleKey => RoleConfig.Instance.Account + "\n" + RoleConfig.Instance.Name;

    public void Update()
    {
        int now = Tools.RunTicks;
        if (m_InviteMsgBoxShowTime != 0 && now - m_InviteMsgBoxShowTime > RefuseAfter)
        {
            TGameMessage.Broadcast(GameEventType.MBCB_OnInvite, new tagMsgBoxEvent { eResult = MsgBoxFlag.Cancel });
            m_InviteMsgBoxShowTime = 0;
            GameFrameMgr.Instance.KillObj(GameMsgFrameType.TeamInvite);
        }

        var roles = RoleMgr.Instance;
        int map = Map.MapMgr.Instance.GetCurMapID();
        foreach (var m in m_List)
            if (roles.FindRole(m.dwRoleID, false, false) is { } role && role.IsAttributeInited())
            {
                m.dwMapID = map;
                m.fX = role.Position.X;
                m.fZ = role.Position.Z;
            }

        if (m_WantToJoinTeamTime != 0 && now - m_WantToJoinTeamTime > RefuseAfter)
        {
            TGameMessage.Broadcast(GameEventType.MBCB_OnApplyToJoinTeam, new tagMsgBoxEvent { eResult = MsgBoxFlag.Cancel });
            GameFrameMgr.Instance.KillObj(GameMsgFrameType.ApplyToJoinTeam);
            m_WantToJoinTeamTime = 0;
            m_ApplyTeamRPId = -1;
        }

        if (m_ApplyTeamRPId == -1 && m_mapApplyRP.Count > 0)
        {
            var next = m_mapApplyRP[0];
            m_mapApplyRP.RemoveAt(0);
            m_ApplyTeamRPId = next.ApplicantID;
            if (AcceptsWithoutBox) OnApplyToJoinTeamMsgBox(new tagMsgBoxEvent { eResult = MsgBoxFlag.OK });
            else
            {
                var name = ChatMarkup.EscapePlayerText(next.Name);
                string text = next.Level == -1
                    ? Format(Text("Team_RPWantToJoinTeam_1"), name)
                    : Format(Text("Team_RPWantToJoinTeam_2"), name, next.Level);
                Box(GameMsgFrameType.ApplyToJoinTeam, GameEventType.MBCB_OnApplyToJoinTeam, text, modal: true);
                m_WantToJoinTeamTime = now;
            }
        }

        if (m_AutoJoinTeamTime != 0 && now - m_AutoJoinTeamTime > AutoJoinInterval)
        {
            if (m_historyTeam.Count == 0) { m_AutoJoinTeamTime = 0; return; }
            if (now - RoleConfig.Instance.EnterTick <= AutoJoinAfterEnter) return;
            int serial = m_historyTeam[0];
            m_AutoJoinTeamTime = now;
            m_historyTeam.RemoveAt(0);
            TGameMessage.Broadcast(GameEventType.TeamEvent_ApplyJoin, new tagApplyJoinTeamEvent { RoleID = serial });
        }
    }

    /// <summary>Remembers the other members' serial ids, and starts the re-application timer when there were any.</summary>
    private void CollectTeamMember()
    {
        m_AutoJoinTeamTime = m_List.Count > 0 ? Tools.RunTicks : 0;
        m_historyTeam.Clear();
        int own = LocalSerial;
        foreach (var m in m_List)
        {
            int serial = SerialOf(m.dwRoleID);
            if (serial == -1 || serial == own || m.dwRoleID == LocalID) continue;
            m_historyTeam.Add(serial);
        }
        S.Role = RoleKey;
    }

    // ---------------------------------------------------------------- queries

    public bool IsInTeam() => m_List.Count > 0;

    public int GetTeammateNum() => m_List.Count;

    public bool IsTeamFull() => m_List.Count > MAXEAM_NUM - 1;

    /// <summary>Whether a run-time role id is a member.</summary>
    public bool IsTeammate(int dwRoleID) => GetTeammateData(dwRoleID) is not null;

    /// <summary>Whether a serial id is a member's: serial ids are compared with serial ids, never with role ids.</summary>
    public bool IsTeammateSerial(int serialID)
    {
        if (serialID <= 0) return false;
        foreach (var m in m_List)
            if (SerialOf(m.dwRoleID) == serialID) return true;
        return false;
    }

    /// <summary>True when the id is the leader's (so -1 counts while there is none).</summary>
    public bool IsLeader(int dwRoleID) => dwRoleID == m_LeaderRoleID;

    public int GetTeamID() => m_List.Count > 0 ? m_TeamID : -1;

    public tagTeammateData? GetTeammateData(int dwRoleID)
    {
        foreach (var m in m_List)
            if (m.dwRoleID == dwRoleID) return m;
        return null;
    }

    public List<tagTeammateData> GetTeammateList() => m_List;

    public string GetTeammateNameByID(int dwRoleID) => GetTeammateData(dwRoleID)?.strName ?? "";

    public int GetTeammateIDByName(string szName)
    {
        foreach (var m in m_List)
            if (string.Equals(m.strName, szName, StringComparison.Ordinal)) return m.dwRoleID;
        return -1;
    }

    public EPickMode GetPickMode() => m_PickMode;

    public ERefuseApplyMode GetRefuseApplyMode() => m_RefuseApplyMode;

    public void SetRefuseApplyMode(ERefuseApplyMode mode) => m_RefuseApplyMode = mode;

    public void SetMemberMapID(int aRoleID, int dwMapID)
    {
        if (GetTeammateData(aRoleID) is { } m) m.dwMapID = dwMapID;
    }

    public void SetMemberPos(int aRoleID, float afx, float afz)
    {
        if (GetTeammateData(aRoleID) is { } m) { m.fX = afx; m.fZ = afz; }
    }

    /// <summary>The other members as the maps draw them.</summary>
    IReadOnlyList<PartyMark> IParty.Members() => Party();
    bool IParty.IsLeader() => IsLeader(RoleMgr.Instance.LocalPlayerID);
    int IParty.TeammateCount() => GetTeammateNum();

    private IReadOnlyList<PartyMark> Party()
    {
        _marks.Clear();
        int local = LocalID;
        foreach (var m in m_List)
            if (m.dwRoleID != local) _marks.Add(new PartyMark(m.dwRoleID, m.strName, m.dwMapID, m.fX, m.fZ));
        return _marks;
    }

    // ---------------------------------------------------------------- helpers

    private static int LocalID => RoleMgr.Instance.LocalPlayerID;

    private static int LocalSerial => RoleMgr.Instance.LocalPlayer?.SerializeID ?? -1;

    private bool LocalIsLeader => m_LeaderRoleID == LocalID;

    private static bool AcceptsWithoutBox =>
        RoleMgr.Instance.LocalPlayer?.PersonalSet.GetPersonal(TPersonalState.bAcceptTeamInvite) ?? false;

    /// <summary>The serial id of a role id: the role in view, else the name cache; -1 when neither knows it.</summary>
    private static int SerialOf(int roleID)
    {
        if (RoleMgr.Instance.FindRole(roleID, false, false) is { } role && role.SerializeID > 0) return role.SerializeID;
        return Data.PlayerNameTab.Instance.GetSerialIDByRuntimeID(roleID);
    }

    private static string Text(string key) => Data.StringTable.Instance[key];

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>A member's name as a label may show it.</summary>
    private static string Shown(string name) => ChatMarkup.EscapePlayerText(name);

    private static void Box(GameMsgFrameType kind, GameEventType answer, string text, bool modal,
        string? caption = null, MsgBoxFlag buttons = MsgBoxFlag.OK | MsgBoxFlag.Cancel)
    {
        var p = new MsgBoxParams { szEvent = answer, szText = text, bModal = modal, eFlag = buttons };
        if (caption is not null) p.szCaption = caption;
        GameFrameMgr.Instance.CreateObj<MsgBox>(kind).Initialize(p);
    }
}
