using System.Numerics;
using Client.Chat;
using Client.Data;
using Client.Login;
using Client.Message;
using Client.Roles;
using Client.Team;
using Client.Tests.Net;
using DevServer.Records;

namespace Client.Tests.Hud;

using Client.Frames;

/// <summary>
/// The team manager on the HUD's stage, its commands read by a server over the in-memory connection:
/// invitations and their boxes, the member list and its events, the application queue, the refusals
/// after 15 s and the re-application after a stay in the world.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class TeamSysTests : ClientTest, IDisposable
{
    private const int Ann = 110, AnnSerial = 8, Bob = 120, BobSerial = 9, Cid = 130, CidSerial = 10;
    private readonly NetHarness _net = new(connect: true, memory: true);
    private readonly HudHarness _h = new();
    private readonly List<string> _events = [];
    private readonly ChatFrame _chat = null!;

    public TeamSysTests()
    {
        ClientContext.Current.SocketInstance = _net.Client;
        RoleConfig.Instance.Account = "player";
        RoleConfig.Instance.Name = "Me";
        _chat = _h.Open<ChatFrame>(GameFrameType.ChatFrame);
        foreach (var (id, serial, name) in new[] { (Ann, AnnSerial, "Ann"), (Bob, BobSerial, "Bob"), (Cid, CidSerial, "Cid") })
        {
            HudHarness.OtherPlayer(id, serial, name, new Vector3(30 + id % 7, 0, 30), level: 12);
            PlayerNameTab.Instance.AddRecord(id, serial, name);
        }
        PlayerNameTab.Instance.AddRecord(HudHarness.LocalID, 7, "Me");
        TeamSys.Instance.Initialize();
        TGameMessage.AddListener<tagAddTeammateEvent>(GameEventType.TeamEvent_Add, a => _events.Add($"Add {a.RoleID}"));
        TGameMessage.AddListener<tagDelTeammateEvent>(GameEventType.TeamEvent_Del, d => _events.Add($"Del {d.RoleID}"));
        TGameMessage.AddListener<tagLeaveTeamEvent>(GameEventType.TeamEvent_Leave, _ => _events.Add("Leave"));
        TGameMessage.AddListener<tagTeamLeaderChangeEvent>(GameEventType.TeamEvent_LeaderChange, l => _events.Add($"Leader {l.NewLeaderID}"));
        TGameMessage.AddListener<tagTeamStateInitEvent>(GameEventType.TeamEvent_StateInit, st => _events.Add($"State {st.RoleID}"));
        TGameMessage.AddListener<tagTeamAttChangeEvent>(GameEventType.TeamEvent_AttChange, a => _events.Add($"Life {a.RoleID} {a.nValue}/{a.nMaxValue}"));
        // A tick of 0 stands for no timer: the world never runs at it.
        Run(500);
        Sent();
    }

    public void Dispose()
    {
        TeamSys.Instance.Destroy();
        _h.Dispose();
        _net.Dispose();
    }

    private static TeamSys Team => TeamSys.Instance;

    /// <summary>Frames of the world: the team's step in each; <paramref name="ms"/> of the fake clock at least.</summary>
    private void Run(int ms)
    {
        int until = Client.Common.Tools.RunTicks + ms;
        do
        {
            _h.Frame();
            Team.Update();
        } while (Client.Common.Tools.RunTicks < until);
    }

    /// <summary>The team window's double clicks sent since the last call, as (option, clicked id, key).</summary>
    private List<(int Opt, int Id, int Key)> Sent()
    {
        for (int i = 0; i < 3; i++) _net.Client.Update();
        var got = new List<(int, int, int)>();
        while (_net.Session.Received.TryDequeue(out var p))
            if (p.Command == (ushort)ClientMessage.CM_DBLCLICK && p.ReadCommand<tagNC_DBLClick>() is { Window: WindowClass.WINDOW_TEAM } c)
                got.Add((c.OptType, c.ClickedId, c.Key));
        return got;
    }

    private static string Error(ETeamState code) => StringTable.Instance[TeamSys.ErrorKey(code)];

    private static void Server<T>(ServerMessage id, T record) where T : tagNetCmd => TNetMessage.Broadcast(id, record);

    private static MsgBox? Box(GameMsgFrameType kind) =>
        GameFrameMgr.Instance.MessageBoxes.FirstOrDefault(b => b.FrameType == kind) as MsgBox;

    /// <summary>A press on the open box of that answer's kind, as the player makes it (the box closes).</summary>
    private static void Answer(GameEventType e, MsgBoxFlag result)
    {
        var kind = e switch
        {
            GameEventType.MBCB_OnInvite => GameMsgFrameType.TeamInvite,
            GameEventType.MBCB_OnLeaveTeam => GameMsgFrameType.LeaveTeam,
            GameEventType.MBCB_OnKickMember => GameMsgFrameType.KickTeamMember,
            _ => GameMsgFrameType.ApplyToJoinTeam,
        };
        var box = Assert.IsType<MsgBox>(Box(kind));
        if (result == MsgBoxFlag.OK) box.OnEnterClick(null!);
        else box.OnCancelClick(null!);
    }

    private static void Invite(int from, int to = HudHarness.LocalID) =>
        Server(ServerMessage.SM_INVITEJOINTEAM, new tagNS_InviteJoinTeam { LeaderID = from, DestRoleID = to });

    private static void Members(params int[] ids)
    {
        var r = new tagNS_InviteReply { bAgree = 1 };
        ids.CopyTo(r.TeamMemID, 0);
        Server(ServerMessage.SM_INVITEREPLY, r);
    }

    [Fact]
    public void An_invitation_opens_its_box_a_newer_one_refuses_the_older_and_an_unanswered_box_is_refused_after_15_s()
    {
        Invite(Ann, to: Bob);
        Assert.Null(Box(GameMsgFrameType.TeamInvite));

        Invite(Ann);
        Assert.Equal("Ann" + StringTable.Instance["Team_InviteText"], Box(GameMsgFrameType.TeamInvite)!.ContentText);
        Assert.Empty(Sent());
        // A second inviter: the first is refused at once, the box now asks for the second.
        Invite(Bob);
        Assert.Equal([(1, Ann, 0)], Sent());
        Assert.Equal("Bob" + StringTable.Instance["Team_InviteText"], Box(GameMsgFrameType.TeamInvite)!.ContentText);

        Run(TeamSys.RefuseAfter - 100);
        Assert.NotNull(Box(GameMsgFrameType.TeamInvite));
        Assert.Empty(Sent());
        Run(200);
        Assert.Null(Box(GameMsgFrameType.TeamInvite));
        Assert.Equal([(1, Bob, 0)], Sent());

        // An inviter whose name is not cached: the box waits for the name; OK accepts.
        Invite(555);
        Assert.Null(Box(GameMsgFrameType.TeamInvite));
        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { RoleID = 555, RoleName = "Eve [b]x[/b]", bResult = true });
        Assert.Equal(
            Client.UI.ChatMarkup.EscapePlayerText("Eve [b]x[/b]") + StringTable.Instance["Team_InviteText"],
            Box(GameMsgFrameType.TeamInvite)!.ContentText);
        Answer(GameEventType.MBCB_OnInvite, MsgBoxFlag.OK);
        Assert.Equal([(1, 555, 1)], Sent());

        // With the accept switch on there is no box at all.
        HudHarness.Local.PersonalSet.SetPersonalState(TPersonalState.bAcceptTeamInvite);
        Invite(Cid);
        Assert.Null(Box(GameMsgFrameType.TeamInvite));
        Assert.Equal([(1, Cid, 1)], Sent());
    }

    [Fact]
    public void The_member_list_follows_the_replies_states_and_departures_with_its_events_in_order()
    {
        Members(Ann, HudHarness.LocalID, 0, Bob);
        Assert.Equal([Ann, HudHarness.LocalID], Team.m_List.Select(m => m.dwRoleID));
        Assert.Equal(["Add 110", "Add 100", "Leader 110"], _events);
        Assert.Equal(("Ann", Ann), (Team.m_List[0].strName, Team.m_LeaderRoleID));
        Members(Ann, HudHarness.LocalID, Bob);
        Assert.Equal(["Add 110", "Add 100", "Leader 110", "Add 120"], _events);

        var state = new tagNS_RoleStateToTeam { RoleID = Bob, MapID = 1, Level = 14, MaxHP = 200, HP = 50, fX = 3, fZ = 4 };
        state.AvatarAtt.HairID = 5;
        Server(ServerMessage.SM_ROLESTATETOTEAM, state);
        var bob = Team.GetTeammateData(Bob)!;
        Assert.Equal((14, 50f, 200f, (short)5), (bob.nLevel, bob.nHP, bob.nMaxHP, bob.AvatarAtt.HairID));
        Assert.Contains("Bob" + StringTable.Instance["Team_MemberJoin"], _chat.Lines[^1], StringComparison.Ordinal);
        Server(ServerMessage.SM_ROLELIFETOTEAM, new tagNS_RoleLifeChange { RoleID = Bob, HP = 80, MaxHP = 200 });
        Server(ServerMessage.SM_ROLELIFETOTEAM, new tagNS_RoleLifeChange { RoleID = 999, HP = 1, MaxHP = 2 });
        Assert.Equal(["State 120", "Life 120 80/200"], _events.Skip(4));
        // The map shows the others, not the local player.
        Assert.Equal([Ann, Bob], ((Client.Hud.IParty)Team).Members().Select(m => m.RoleID));

        // The leader leaves and names the next: the lead changes before the departure is told.
        _events.Clear();
        Server(ServerMessage.SM_LEAVETEAM, new tagNS_LeaveTeam { RoleID = Ann, LeaderID = HudHarness.LocalID });
        Assert.Equal(["Leader 100", "Del 110"], _events);
        Assert.True(Team.IsLeader(HudHarness.LocalID));
        // The last one removed breaks the team up once.
        _events.Clear();
        Server(ServerMessage.SM_KICKMEMBER, new tagNS_KickMember { DestRoleID = Bob });
        Assert.Equal(["Del 120"], _events);
        Server(ServerMessage.SM_LEAVETEAM, new tagNS_LeaveTeam { RoleID = HudHarness.LocalID, LeaderID = -1 });
        Assert.Equal(["Del 120", "Leader -1", "Leave"], _events);
        Assert.False(Team.IsInTeam());
        Assert.Equal(-1, Team.m_LeaderRoleID);
    }

    [Fact]
    public void Each_arrival_is_told_once_by_the_newcomers_name_and_a_kick_once_to_the_leader()
    {
        var (join, leave) = (StringTable.Instance["Team_MemberJoin"], StringTable.Instance["Team_MemberLeave"]);
        int Told(string who, string what) => _chat.Lines.Count(l => l.Contains(who + what, StringComparison.Ordinal));
        void State(int id) => Server(ServerMessage.SM_ROLESTATETOTEAM, new tagNS_RoleStateToTeam { RoleID = id });

        // Joining Ann's team of two: the newcomer reads its own arrival, not those of the members before it.
        Members(Ann, Bob, HudHarness.LocalID);
        foreach (var id in new[] { Ann, Bob, HudHarness.LocalID }) State(id);
        Assert.Equal((1, 0, 0), (Told("You", join), Told("Ann", join), Told("Bob", join)));
        // A fourth joins: its name, once, however many states follow.
        Members(Ann, Bob, HudHarness.LocalID, Cid);
        State(Cid); State(Cid); State(Bob);
        Assert.Equal((1, 0), (Told("Cid", join), Told("Bob", join)));
        Server(ServerMessage.SM_LEAVETEAM, new tagNS_LeaveTeam { RoleID = HudHarness.LocalID, LeaderID = Ann });
        Assert.Equal(1, Told("You", leave));

        // Leading a team of two and kicking the other: the kick is told, the break-up that follows is not.
        Members(HudHarness.LocalID, Bob);
        State(Bob);
        Assert.Equal(1, Told("Bob", join));
        Server(ServerMessage.SM_KICKMEMBER, new tagNS_KickMember { DestRoleID = Bob });
        Server(ServerMessage.SM_LEAVETEAM, new tagNS_LeaveTeam { RoleID = HudHarness.LocalID, LeaderID = -1 });
        Assert.Equal((1, 1), (Told("Bob", leave), Told("You", leave)));
        Assert.False(Team.IsInTeam());
    }

    [Fact]
    public void Actions_check_rights_and_compare_serial_ids_with_serial_ids()
    {
        // Inviting starts a team; an id the cache could not resolve (a name menu's -1) is never sent.
        Team.InviteJoinTeam(AnnSerial);
        Team.InviteJoinTeam(-1);
        TGameMessage.Broadcast(GameEventType.TeamEvent_InviteJoin, new tagInviteJoinTeamEvent { RoleID = -1 });
        TGameMessage.Broadcast(GameEventType.TeamEvent_ApplyJoin, new tagApplyJoinTeamEvent { RoleID = -1 });
        Assert.Equal([(0, AnnSerial, 0)], Sent());

        Members(HudHarness.LocalID, Ann);
        // Ann is a member by her serial id; a stranger whose serial id equals Ann's role id is not.
        Team.InviteJoinTeam(AnnSerial);
        Assert.Contains(Error(ETeamState.E_Team_Target_Have_Team), _chat.Lines[^1], StringComparison.Ordinal);
        Team.InviteJoinTeam(Ann);
        Assert.Equal([(0, Ann, 0)], Sent());

        Team.HandOutLeader(Cid);
        Team.HandOutLeader(Ann);
        Assert.Equal([(3, Ann, 0)], Sent());
        Team.KickTeammate(Cid);
        Assert.Null(Box(GameMsgFrameType.KickTeamMember));
        Team.KickTeammate(Ann);
        Assert.Equal(string.Format(StringTable.Instance["Team_KickMemberPrompt"], "Ann"), Box(GameMsgFrameType.KickTeamMember)!.ContentText);
        Answer(GameEventType.MBCB_OnKickMember, MsgBoxFlag.OK);
        Team.LeaveTeam();
        Answer(GameEventType.MBCB_OnLeaveTeam, MsgBoxFlag.Cancel);
        Team.LeaveTeam();
        Answer(GameEventType.MBCB_OnLeaveTeam, MsgBoxFlag.OK);
        Assert.Equal([(2, Ann, 0), (4, 0, 0)], Sent());

        // Not the leader: no kick, no hand-over, no invitation; applying while in a team is refused.
        Server(ServerMessage.SM_CHANGELEADER, new tagNS_ChangeLeader { LeaderID = HudHarness.LocalID, NewLeaderID = Ann });
        Team.KickTeammate(Ann);
        Team.HandOutLeader(Ann);
        Team.InviteJoinTeam(CidSerial);
        TGameMessage.Broadcast(GameEventType.TeamEvent_ApplyJoin, new tagApplyJoinTeamEvent { RoleID = CidSerial });
        Assert.Empty(Sent());
        Assert.Null(Box(GameMsgFrameType.KickTeamMember));
        var lines = _chat.Lines.TakeLast(4).ToList();
        var codes = new[] { ETeamState.E_Team_Not_Leader, ETeamState.E_Team_Not_Leader, ETeamState.E_Team_Not_Leader, ETeamState.E_Team_You_Have_Team };
        foreach (var (line, code) in lines.Zip(codes))
            Assert.Contains(Error(code), line, StringComparison.Ordinal);
        Assert.Equal("Team_ErrorCode_30", TeamSys.ErrorKey((ETeamState)30));
        Assert.Equal("Team_ErrorCode_E_Team_Map_CanNor_ChangeLeader", TeamSys.ErrorKey((ETeamState)11));
    }

    [Fact]
    public void Applications_wait_in_turn_are_refused_after_15_s_or_at_once_when_full_and_go_with_the_stay()
    {
        Members(HudHarness.LocalID, Ann);
        foreach (var (id, name) in new[] { (Bob, "Bob"), (Cid, "Cid"), (Bob, "Bob"), (Ann, "Ann") })
            Server(ServerMessage.SM_APPLYTOJOINTEAM, new tagNS_ApplyToJoinTeam { ApplicantID = id, Level = 3, Name = name });
        Run(1);
        Assert.Equal(string.Format(StringTable.Instance["Team_RPWantToJoinTeam_2"], "Bob", 3), Box(GameMsgFrameType.ApplyToJoinTeam)!.ContentText);
        Answer(GameEventType.MBCB_OnApplyToJoinTeam, MsgBoxFlag.OK);
        Assert.Equal([(6, Bob, 1)], Sent());
        Run(1);
        Assert.Equal(string.Format(StringTable.Instance["Team_RPWantToJoinTeam_2"], "Cid", 3), Box(GameMsgFrameType.ApplyToJoinTeam)!.ContentText);
        Run(TeamSys.RefuseAfter + 50);
        Assert.Equal([(6, Cid, 0)], Sent());
        Assert.Null(Box(GameMsgFrameType.ApplyToJoinTeam));
        Assert.Empty(Team.m_mapApplyRP);

        // A full team refuses at once.
        Members(HudHarness.LocalID, Ann, Bob, Cid, 140, 150);
        Server(ServerMessage.SM_APPLYTOJOINTEAM, new tagNS_ApplyToJoinTeam { ApplicantID = 160, Level = -1, Name = "Late" });
        Assert.Equal([(6, 160, 0)], Sent());
        Team.InviteJoinTeam(77);
        Assert.Contains(StringTable.Instance["Team_ErrorCode_4"], _chat.Lines[^1], StringComparison.Ordinal);

        // What waits when the stay ends goes with it.
        Server(ServerMessage.SM_KICKMEMBER, new tagNS_KickMember { DestRoleID = 150 });
        Server(ServerMessage.SM_APPLYTOJOINTEAM, new tagNS_ApplyToJoinTeam { ApplicantID = 170, Level = 1, Name = "Waits" });
        Team.Destroy();
        Assert.Empty(Team.m_mapApplyRP);
        Team.Initialize();
        Run(100);
        Assert.Null(Box(GameMsgFrameType.ApplyToJoinTeam));
    }

    [Fact]
    public void After_a_stay_in_a_team_the_same_role_applies_to_its_members_again_and_another_role_does_not()
    {
        RoleConfig.Instance.EnterTick = Client.Common.Tools.RunTicks;
        Members(HudHarness.LocalID, Ann, Bob, Cid);
        Team.Destroy();
        Assert.Equal([AnnSerial, BobSerial, CidSerial], Team.m_historyTeam);
        Assert.Empty(Team.m_List);

        // Back in the world (same role): the first application once 30 s have passed since entering.
        RoleConfig.Instance.EnterTick = Client.Common.Tools.RunTicks;
        Team.Initialize();
        Run(TeamSys.AutoJoinAfterEnter - 1000);
        Assert.Empty(Sent());
        Run(1500);
        Assert.Equal([(5, AnnSerial, 0)], Sent());
        Run(TeamSys.AutoJoinInterval + 100);
        Assert.Equal([(5, BobSerial, 0)], Sent());
        // The server's team state (a team was joined) stops the rest.
        Server(ServerMessage.SM_TEAMSTATE, new tagNS_GetTeamID { TeamID = 3 });
        Run(TeamSys.AutoJoinInterval + 100);
        Assert.Empty(Sent());

        // Another role forgets the old team.
        Members(HudHarness.LocalID, Cid);
        Team.Destroy();
        Assert.Equal([CidSerial], Team.m_historyTeam);
        RoleConfig.Instance.Name = "Other";
        Team.Initialize();
        Assert.Empty(Team.m_historyTeam);
        Run(TeamSys.AutoJoinAfterEnter + TeamSys.AutoJoinInterval + 100);
        Assert.Empty(Sent());
    }
}
