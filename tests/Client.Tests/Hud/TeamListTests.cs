/*
 * Feeds server records into the team system and checks the panels that the team window builds from
 * them. The constructor fills the name table, starts the team system and only then opens the
 * window, so the events sent by the tests find both in place. Records go straight to the message
 * dispatcher through small helpers, and the panels are read right after each broadcast, without
 * running a frame. The second test covers the menu, whose items depend on who leads and whose
 * panel it is.
 */
using System.Numerics;
using Client.Data;
using Client.Message;
using Client.Team;

namespace Client.Tests.Hud;

using Client.Frames;
using static Client.Team.TeamMemberWnd.ETeamMenuItem;

/// <summary>The team list window on the HUD's stage: panels follow the team's events, fill from the records, and offer the menu by rights.</summary>
public sealed class TeamListTests : ClientTest, IDisposable
{
    /// <summary>
    /// Ann is both in view and in the name table, while Bob is only in the name table; the
    /// selection check at the end of the menu test relies on that difference.
    /// </summary>
    private const int Ann = 110, Bob = 120;
    private readonly HudHarness _h = new();
    private readonly TeamListFrame _frame;

    public TeamListTests()
    {
        HudHarness.OtherPlayer(Ann, 8, "Ann", new Vector3(33, 0, 33), level: 12);
        PlayerNameTab.Instance.AddRecord(Ann, 8, "Ann");
        PlayerNameTab.Instance.AddRecord(Bob, 9, "Bob");
        PlayerNameTab.Instance.AddRecord(HudHarness.LocalID, 7, "Me");
        MapLogicData.Instance.SetMapData(HudHarness.Town, 64, 64);
        TeamSys.Instance.Initialize();
        _frame = _h.Open<TeamListFrame>(GameFrameType.TeamListFrame);
    }

    /// <summary>
    /// The team system is shut down while the stage it ran on still exists.
    /// </summary>
    public void Dispose()
    {
        TeamSys.Instance.Destroy();
        _h.Dispose();
    }

    /// <summary>
    /// Hands the record to the listeners for its id as a received message, with no connection
    /// involved.
    /// </summary>
    private static void Server<T>(ServerMessage id, T record) where T : tagNetCmd => TNetMessage.Broadcast(id, record);

    /// <summary>
    /// Builds an accepted invitation listing the members. The ids fill the record's array from the
    /// start and the remaining slots keep their default; more ids than the array holds would throw.
    /// </summary>
    private static void Members(params int[] ids)
    {
        var r = new tagNS_InviteReply { bAgree = 1 };
        ids.CopyTo(r.TeamMemID, 0);
        Server(ServerMessage.SM_INVITEREPLY, r);
    }

    private static void State(int id, int level, float hp, float max) =>
        Server(ServerMessage.SM_ROLESTATETOTEAM, new tagNS_RoleStateToTeam { RoleID = id, MapID = HudHarness.Town, Level = level, HP = hp, MaxHP = max });

    /// <summary>
    /// Fails the test when the role has no panel, since a null does not pass the type check.
    /// </summary>
    private TeamMemberWnd Panel(int id) => Assert.IsType<TeamMemberWnd>(_frame.PanelOf(id));

    /// <summary>
    /// The string key ends in the item's numeric value, so renumbering the enumeration changes
    /// which text each item gets.
    /// </summary>
    private static string[] Texts(params TeamMemberWnd.ETeamMenuItem[] items) =>
        [.. items.Select(i => StringTable.Instance["TeamMenu_" + (int)i])];

    [Fact]
    public void Panels_follow_the_team_fill_from_the_records_and_mark_the_leader()
    {
        // Members listed before the window exists get no panel until the next event.
        Assert.Empty(_frame.m_vecWnd);
        Members(Ann, HudHarness.LocalID, Bob);
        Assert.Equal([Ann, HudHarness.LocalID, Bob], _frame.m_vecWnd.Select(w => w.m_RoleID));
        // The first leader's change marks it and names every listed member.
        Assert.Equal((true, false), (Panel(Ann).m_pStCaptain!.ActiveSelf, Panel(Bob).m_pStCaptain!.ActiveSelf));
        Assert.Equal(("Ann", "Bob"), (Panel(Ann).m_pName!.Text, Panel(Bob).m_pName!.Text));

        // 38 of 200 is 0.19, at which the life bar glints; 40 of 200 is 0.2, at which it no longer
        // does. The two values sit on either side of the warning limit.
        State(Bob, 14, 38, 200);
        Assert.Equal(("14", 0.19f), (Panel(Bob).m_pLevel!.Text, Panel(Bob).m_pHp!.Value));
        Assert.True(Panel(Bob).Glinting);
        Server(ServerMessage.SM_ROLELIFETOTEAM, new tagNS_RoleLifeChange { RoleID = Bob, HP = 40, MaxHP = 200 });
        Assert.Equal(0.2f, Panel(Bob).m_pHp!.Value);
        Assert.False(Panel(Bob).Glinting);
        Server(ServerMessage.SM_TEAMROLELEVEL, new tagNS_RoleLevelChange { RoleID = Bob, Level = 15 });
        Assert.Equal("15", Panel(Bob).m_pLevel!.Text);
        TGameMessage.Broadcast(GameEventType.RoleName_Get, new tagRoleGetNameEvent { RoleID = Bob, RoleName = "Bob [b]x[/b]", bResult = true });
        Assert.Equal(Client.UI.ChatMarkup.EscapePlayerText("Bob [b]x[/b]"), Panel(Bob).m_pName!.Text);

        // A departure rebuilds the panels in list order from the records; a break-up clears them.
        Server(ServerMessage.SM_LEAVETEAM, new tagNS_LeaveTeam { RoleID = Ann, LeaderID = HudHarness.LocalID });
        Assert.Equal([HudHarness.LocalID, Bob], _frame.m_vecWnd.Select(w => w.m_RoleID));
        // The rebuilt panel shows level 15 but life 0.19, not the later 0.2: the level message
        // reached the member's record, while the life message changed only the panel that has
        // since been replaced.
        Assert.Equal(("15", 0.19f, true), (Panel(Bob).m_pLevel!.Text, Panel(Bob).m_pHp!.Value, Panel(HudHarness.LocalID).m_pStCaptain!.ActiveSelf));
        // The child count shows that the old panels' objects have left the list along with their
        // entries.
        Assert.Equal(2, _frame.m_LstMembers!.Transform.ChildCount);
        // The kicked id is the local player's own, so the whole list is cleared and not just one
        // panel.
        Server(ServerMessage.SM_KICKMEMBER, new tagNS_KickMember { DestRoleID = HudHarness.LocalID });
        Assert.Empty(_frame.m_vecWnd);
        Assert.Equal(0, _frame.m_LstMembers!.Transform.ChildCount);
        Assert.False(_frame.EscCancel());
    }

    [Fact]
    public void The_menu_offers_what_the_players_rights_allow_and_its_choices_act()
    {
        // Ann comes first in the list and so leads, which leaves the local player an ordinary
        // member until the leader changes below.
        Members(Ann, HudHarness.LocalID, Bob);
        // A member who does not lead: information and leave on others, leave only on its own.
        Panel(Bob).OpenMenu();
        Assert.Equal(Texts(EMI_MemberInfo, EMI_ExitTeam), Panel(Bob).MenuItems);
        Panel(HudHarness.LocalID).OpenMenu();
        Assert.Equal(Texts(EMI_ExitTeam), Panel(HudHarness.LocalID).MenuItems);

        // The leader: everything on the others, leave on its own.
        Server(ServerMessage.SM_CHANGELEADER, new tagNS_ChangeLeader { LeaderID = Ann, NewLeaderID = HudHarness.LocalID });
        Panel(Ann).OpenMenu();
        Assert.Equal(Texts(EMI_MemberInfo, EMI_RemoveTeamMate, EMI_CaptainHandOut, EMI_ExitTeam), Panel(Ann).MenuItems);
        Panel(HudHarness.LocalID).OpenMenu();
        Assert.Equal(Texts(EMI_ExitTeam), Panel(HudHarness.LocalID).MenuItems);

        var shown = new List<int>();
        TGameMessage.AddListener<tagDispPlayerState>(GameEventType.DispPlayerState, e => shown.Add(e.dwRoleID));
        // The menu is opened again before each choice, so each one is made from a freshly built
        // list.
        Panel(Ann).OpenMenu();
        Panel(Ann).Choose(EMI_MemberInfo);
        Assert.Equal([Ann], shown);
        Panel(Ann).OpenMenu();
        Panel(Ann).Choose(EMI_RemoveTeamMate);
        // Removing a member opens a confirmation box, as leaving the team does below; the test
        // checks for the box, not for a request to the server.
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.KickTeamMember));
        Panel(HudHarness.LocalID).OpenMenu();
        Panel(HudHarness.LocalID).Choose(EMI_ExitTeam);
        Assert.True(GameFrameMgr.Instance.GetObj(GameMsgFrameType.LeaveTeam));

        // A double click selects a member in view; one out of view is too far.
        var picks = new List<int>();
        TGameMessage.AddListener<tagRolePickEvent>(GameEventType.RolePickEvent, e => picks.Add(e.RoleID));
        Panel(Ann).Select();
        Panel(Bob).Select();
        // Both panels were selected, but only Ann has a role in the registry, so no pick is raised
        // for Bob.
        Assert.Equal([Ann], picks);
    }
}
