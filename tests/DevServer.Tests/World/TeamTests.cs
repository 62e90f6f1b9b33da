/*
 * Sends team window options from three connected clients to a running world and checks both the
 * packets each client gets back and the world's own team state. A test acts through Opt, which
 * steps the world after the send, then reads through Team, which syncs one client and keeps its
 * team messages; Only then picks the single packet of one id. A read uses up what it returns, so
 * leftovers have to be read away before a check for one packet or for none. The tests start from
 * the same place: three roles in the world, no team, nothing unread.
 */
using DevServer.Protocol;
using DevServer.World.Bots;
using DevServer.World.Team;

namespace DevServer.Tests.World;

/// <summary>Teams over the gate with three scripted clients: every option of the team window, each refusal, the lead passing on and the team's own
/// updates.</summary>
[Collection(NetCollection.Name)]
public sealed class TeamTests : ServerTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the world and its teams are not
    /// shared between tests.
    /// </summary>
    private readonly WorldHarness _h = new();
    private readonly BotClient _a, _b, _c;
    /// <summary>
    /// Role ids, not serial ids. Invite and Apply take the target's serial id, while AnswerInvite,
    /// AnswerApply, Kick and HandOver take a role id, so the two must not be mixed up in Opt calls.
    /// </summary>
    private readonly int _aId, _bId, _cId;

    public TeamTests()
    {
        _a = _h.Entered(0);
        _b = _h.Entered(1);
        _c = _h.Entered(2);
        (_aId, _bId, _cId) = (_h.RoleIds["player"], _h.RoleIds["second"], _h.RoleIds["third"]);
        // Reads away the packets of entering the world, so that the first read in a test starts
        // empty.
        foreach (var bot in new[] { _a, _b, _c }) _h.Sync(bot);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The filter behind Team. A team message left out here would slip past the checks that a
    /// client heard nothing. Chat is not in it, so chat checks read from Sync directly.
    /// </summary>
    private static readonly ServerMessage[] TeamIds =
    [
        ServerMessage.SM_TEAMROLELEVEL, ServerMessage.SM_INVITETOLEADER, ServerMessage.SM_INVITEJOINTEAM, ServerMessage.SM_INVITEREPLY,
        ServerMessage.SM_TEAMSTATE, ServerMessage.SM_ROLESTATETOTEAM, ServerMessage.SM_ROLEPOSTOTEAM, ServerMessage.SM_LEAVETEAM,
        ServerMessage.SM_KICKMEMBER, ServerMessage.SM_CHANGELEADER, ServerMessage.SM_APPLYTOJOINTEAM, ServerMessage.SM_APPLYREPLYREFUSE,
        ServerMessage.SM_ROLELIFETOTEAM,
    ];

    /// <summary>
    /// Each call returns only what came since the client's last read, and drops packets of other
    /// kinds with it. To check two messages of one step, keep the list and search it twice.
    /// </summary>
    private List<ReceivedPacket> Team(BotClient bot) => [.. _h.Sync(bot).Where(p => TeamIds.Contains((ServerMessage)p.Command))];

    /// <summary>
    /// Asks the live player, so the role must be in the world at the time of the call; for one that
    /// has left this throws.
    /// </summary>
    private int Serial(int roleId) => _h.World.Player(roleId)!.SerialId;

    /// <summary>
    /// The key matters to the two answer options, where 1 accepts and 0 refuses; the other calls
    /// leave it at 0.
    /// </summary>
    private void Opt(BotClient bot, TeamArea.Opt opt, int clickedId, int key = 0)
    {
        bot.Send(new tagNC_DBLClick { Window = WindowClass.WINDOW_TEAM, OptType = (byte)opt, ClickedId = clickedId, Key = key }.WithCommand());
        _h.StepAfter(1);
    }

    /// <summary>
    /// Fails on two packets of the id as well as on none, so it also proves that a message was not
    /// sent twice. The caller must pair the type with its id.
    /// </summary>
    private static T Only<T>(List<ReceivedPacket> got, ServerMessage id) where T : tagNetCmd =>
        Assert.Single(got, p => p.Command == (ushort)id).Read<T>();

    /// <summary>The leader invites by serial id and the invitee accepts: both get the member list, the team state and the states.</summary>
    private void InviteAndAccept(BotClient leader, int leaderId, BotClient invitee, int inviteeId)
    {
        Opt(leader, TeamArea.Opt.Invite, Serial(inviteeId));
        var invite = Only<tagNS_InviteJoinTeam>(Team(invitee), ServerMessage.SM_INVITEJOINTEAM);
        Assert.Equal((leaderId, inviteeId), (invite.LeaderID, invite.DestRoleID));
        Opt(invitee, TeamArea.Opt.AnswerInvite, leaderId, key: 1);
    }

    /// <summary>
    /// Looks into the world instead of at packets, and gives 0 for a role without a team.
    /// </summary>
    private int TeamSize(int roleId) => _h.World.Areas.OfType<TeamArea>().Single().TeamOf(roleId)?.Members.Count ?? 0;

    [Fact]
    public void Invitations_answers_lead_kick_and_leave_reach_the_members_and_team_chat_only_them()
    {
        InviteAndAccept(_a, _aId, _b, _bId);
        var toB = Team(_b);
        var reply = Only<tagNS_InviteReply>(toB, ServerMessage.SM_INVITEREPLY);
        // The member list has six places, the leader first and then the others as they joined,
        // with 0 in the free ones.
        Assert.Equal([_aId, _bId, 0, 0, 0, 0], reply.TeamMemID);
        Assert.Equal(1, reply.bAgree);
        Assert.Equal(2, toB.Count(p => p.Command == (ushort)ServerMessage.SM_ROLESTATETOTEAM));
        var toA = Team(_a);
        Assert.Equal([_aId, _bId, 0, 0, 0, 0], Only<tagNS_InviteReply>(toA, ServerMessage.SM_INVITEREPLY).TeamMemID);
        // The leader of the team just formed hears both states, its own too.
        Assert.Equal([_aId, _bId], toA.Where(p => p.Command == (ushort)ServerMessage.SM_ROLESTATETOTEAM).Select(p => p.Read<tagNS_RoleStateToTeam>().RoleID));
        Assert.NotEqual(0, _h.World.Player(_aId)!.TeamID);
        Assert.Equal(_h.World.Player(_aId)!.TeamID, _h.World.Player(_bId)!.TeamID);

        // The third turns the invitation down: the leader hears who did.
        Opt(_a, TeamArea.Opt.Invite, Serial(_cId));
        // Takes the invitation out of the third's unread packets; otherwise the check below that
        // it heard nothing would find it.
        Team(_c);
        Opt(_c, TeamArea.Opt.AnswerInvite, _aId, key: 0);
        var no = Only<tagNS_InviteReply>(Team(_a), ServerMessage.SM_INVITEREPLY);
        // A refusal comes in the same message as a joining: bAgree is 0, and the first two places
        // hold the leader and the one who refused instead of a member list.
        Assert.Equal((0, _aId, _cId), (no.bAgree, no.TeamMemID[0], no.TeamMemID[1]));
        // An answer to an invitation no longer waiting does nothing.
        Opt(_c, TeamArea.Opt.AnswerInvite, _aId, key: 1);
        Assert.Empty(Team(_c));
        Assert.Equal(2, TeamSize(_aId));

        InviteAndAccept(_a, _aId, _c, _cId);
        Assert.Equal([_aId, _bId, _cId, 0, 0, 0], Only<tagNS_InviteReply>(Team(_c), ServerMessage.SM_INVITEREPLY).TeamMemID);
        // Those already in hear the newcomer's state alone.
        Assert.Equal(_cId, Only<tagNS_RoleStateToTeam>(Team(_a), ServerMessage.SM_ROLESTATETOTEAM).RoleID);
        Team(_b);

        // Team chat: the members only; after the second leaves, it no longer hears it.
        _c.Send(new tagNC_Say { Message = "/t hello team" }.WithCommand());
        _h.StepAfter(1);
        // Compares the end of the text only, so what the server may put before the message does
        // not matter. The sender is among those who must hear it.
        foreach (var bot in new[] { _a, _b, _c })
            Assert.Contains(_h.Sync(bot), p =>
                p.Command == (ushort)ServerMessage.SM_CHATMESSAGE && p.Read<tagNS_RoleChat>().Content.EndsWith("hello team", StringComparison.Ordinal));

        // The lead passes to the second; the first may no longer remove anyone.
        Opt(_a, TeamArea.Opt.HandOver, _bId);
        foreach (var bot in new[] { _a, _b, _c })
        {
            var lead = Only<tagNS_ChangeLeader>(Team(bot), ServerMessage.SM_CHANGELEADER);
            Assert.Equal((_aId, _bId), (lead.LeaderID, lead.NewLeaderID));
        }
        Opt(_a, TeamArea.Opt.Kick, _cId);
        // The refusal uses the same message as a successful removal; the error code tells them
        // apart, 0 being success.
        Assert.Equal(ETeamState.E_Team_Not_Leader, Only<tagNS_KickMember>(Team(_a), ServerMessage.SM_KICKMEMBER).ErrorCode);

        // The new leader removes the third, who hears it too.
        Opt(_b, TeamArea.Opt.Kick, _cId);
        foreach (var bot in new[] { _a, _b, _c })
        {
            var kick = Only<tagNS_KickMember>(Team(bot), ServerMessage.SM_KICKMEMBER);
            Assert.Equal((_cId, (ETeamState)0), (kick.DestRoleID, kick.ErrorCode));
        }
        _c.Send(new tagNC_Say { Message = "/t still here?" }.WithCommand());
        _h.StepAfter(1);
        Assert.DoesNotContain(_h.Sync(_a), p => p.Command == (ushort)ServerMessage.SM_CHATMESSAGE);

        // The first leaves: the team of one that is left breaks up, and its member hears itself leave.
        Opt(_a, TeamArea.Opt.Leave, 0);
        var gone = Only<tagNS_LeaveTeam>(Team(_a), ServerMessage.SM_LEAVETEAM);
        Assert.Equal((_aId, _bId), (gone.RoleID, gone.LeaderID));
        var toLast = Team(_b).Where(p => p.Command == (ushort)ServerMessage.SM_LEAVETEAM).Select(p => p.Read<tagNS_LeaveTeam>().RoleID);
        Assert.Equal([_aId, _bId], toLast);
        // Leaving took a team of two to one member, and that one is not kept as a team: both roles
        // now count 0.
        Assert.Equal((0, 0), (TeamSize(_aId), TeamSize(_bId)));
        Assert.Equal(0, _h.World.Player(_bId)!.TeamID);
    }

    [Fact]
    public void Each_refusal_goes_to_the_asker_alone_with_its_code()
    {
        InviteAndAccept(_a, _aId, _b, _bId);
        // Needed because each row below demands that the two other clients have nothing unread.
        foreach (var bot in new[] { _a, _b, _c }) Team(bot);

        // The rows share one team, the first leading, the second a member, the third outside. They
        // rely on each refusal leaving it unchanged: a row that succeeded would alter what the
        // later ones meet.
        foreach (var (who, opt, id, message, code) in new (BotClient, TeamArea.Opt, int, ServerMessage, ETeamState)[]
        {
            (_c, TeamArea.Opt.Invite, 987654, ServerMessage.SM_INVITETOLEADER, ETeamState.E_Team_Target_Not_Online),
            (_c, TeamArea.Opt.Invite, -1, ServerMessage.SM_INVITETOLEADER, ETeamState.E_Team_Target_Not_Online),
            (_c, TeamArea.Opt.Invite, Serial(_cId), ServerMessage.SM_INVITETOLEADER, ETeamState.E_Team_Apply_Invalid_Param),
            (_b, TeamArea.Opt.Invite, Serial(_cId), ServerMessage.SM_INVITETOLEADER, ETeamState.E_Team_Not_Leader),
            (_c, TeamArea.Opt.Invite, Serial(_bId), ServerMessage.SM_INVITETOLEADER, ETeamState.E_Team_Target_Have_Team),
            (_a, TeamArea.Opt.Kick, _cId, ServerMessage.SM_KICKMEMBER, ETeamState.E_Team_Target_Not_Exit),
            (_a, TeamArea.Opt.Kick, _aId, ServerMessage.SM_KICKMEMBER, ETeamState.E_Team_Target_Not_Exit),
            (_c, TeamArea.Opt.Kick, _aId, ServerMessage.SM_KICKMEMBER, ETeamState.E_Team_Role_Not_In_Team),
            (_a, TeamArea.Opt.HandOver, _cId, ServerMessage.SM_CHANGELEADER, ETeamState.E_Team_Target_Not_Exit),
            (_b, TeamArea.Opt.HandOver, _aId, ServerMessage.SM_CHANGELEADER, ETeamState.E_Team_Not_Leader),
            (_c, TeamArea.Opt.Leave, 0, ServerMessage.SM_LEAVETEAM, ETeamState.E_Team_Role_Not_In_Team),
        })
        {
            Opt(who, opt, id);
            var got = Team(who);
            // Each message has its own packet type with its own error field. The last arm stands
            // for SM_LEAVETEAM, so a row with a further message needs an arm of its own.
            var error = message switch
            {
                ServerMessage.SM_INVITETOLEADER => Only<tagNS_InviteToLeader>(got, message).ErrorCode,
                ServerMessage.SM_KICKMEMBER => Only<tagNS_KickMember>(got, message).ErrorCode,
                ServerMessage.SM_CHANGELEADER => Only<tagNS_ChangeLeader>(got, message).ErrorCode,
                _ => Only<tagNS_LeaveTeam>(got, message).ErrorCode,
            };
            Assert.Equal(code, error);
            foreach (var other in new[] { _a, _b, _c }.Where(o => o != who)) Assert.Empty(Team(other));
        }

        // Applications: to no one, and while in a team, are refused with their codes; an option that does not exist is logged.
        foreach (var (who, id, code) in new[] { (_c, 987654, 21), (_b, Serial(_cId), 13) })
        {
            // The third, without a team, asks an id nobody online has and gets 21; the second,
            // already in a team, asks the third and gets 13.
            Opt(who, TeamArea.Opt.Apply, id);
            Assert.Equal(code, Only<tagNS_ApplyReplyRefuse>(Team(who), ServerMessage.SM_APPLYREPLYREFUSE).ErrCode);
        }
        Opt(_a, (TeamArea.Opt)7, 0);
        Assert.Contains(_h.Logs, l => l.Contains("team option 7", StringComparison.Ordinal));
        Assert.Equal(2, TeamSize(_aId));
    }

    [Fact]
    public void An_application_goes_to_the_leader_who_refuses_or_accepts_it()
    {
        InviteAndAccept(_a, _aId, _b, _bId);
        foreach (var bot in new[] { _a, _b, _c }) Team(bot);

        // Asking a member reaches the leader, with the applicant's level and name.
        Opt(_c, TeamArea.Opt.Apply, Serial(_bId));
        Assert.Empty(Team(_b));
        var apply = Only<tagNS_ApplyToJoinTeam>(Team(_a), ServerMessage.SM_APPLYTOJOINTEAM);
        Assert.Equal((_cId, 1, "Cedric"), (apply.ApplicantID, apply.Level, apply.Name));
        Opt(_a, TeamArea.Opt.AnswerApply, _cId, key: 0);
        var refused = Only<tagNS_ApplyReplyRefuse>(Team(_c), ServerMessage.SM_APPLYREPLYREFUSE);
        Assert.Equal((_aId, 20, "Aldric"), (refused.TeamLeaderID, refused.ErrCode, refused.Name));
        // Only the one asked may answer, once.
        Opt(_b, TeamArea.Opt.AnswerApply, _cId, key: 1);
        Opt(_a, TeamArea.Opt.AnswerApply, _cId, key: 1);
        // Had either answer been taken, the size would be 3: the second is not the leader, and the
        // leader's refusal has already used up the application.
        Assert.Equal(2, TeamSize(_aId));

        Opt(_c, TeamArea.Opt.Apply, Serial(_aId));
        Team(_a);
        Opt(_a, TeamArea.Opt.AnswerApply, _cId, key: 1);
        Assert.Equal([_aId, _bId, _cId, 0, 0, 0], Only<tagNS_InviteReply>(Team(_c), ServerMessage.SM_INVITEREPLY).TeamMemID);
        // Asked through the second, to show that the newcomer joined the existing team.
        Assert.Equal(3, TeamSize(_bId));
        Team(_a);
        Team(_b);

        // The loot mode: the leader sets it for all; another member's request is ignored.
        _b.Send(new tagNC_SetPickMode { PickMode = EPickMode.EPUM_Free }.WithCommand());
        _h.StepAfter(1);
        // That the request reached nobody else shows below, where a second SM_TEAMSTATE at the
        // first or third would make Only fail.
        Assert.Empty(Team(_b));
        _a.Send(new tagNC_SetPickMode { PickMode = EPickMode.EPUM_Free }.WithCommand());
        _h.StepAfter(1);
        foreach (var bot in new[] { _a, _b, _c })
            Assert.Equal(EPickMode.EPUM_Free, Only<tagNS_GetTeamID>(Team(bot), ServerMessage.SM_TEAMSTATE).PickMode);
    }

    [Fact]
    public void A_leader_leaving_the_world_hands_over_the_lead_and_can_apply_again_when_back()
    {
        InviteAndAccept(_a, _aId, _b, _bId);
        InviteAndAccept(_a, _aId, _c, _cId);
        foreach (var bot in new[] { _a, _b, _c }) Team(bot);

        _a.Drop();
        var deadline = DateTime.UtcNow + BotClient.Wait;
        // The drop is noticed outside the test's own steps, so the world is stepped with short
        // pauses until the role is gone. The deadline turns a missed drop into a failure instead
        // of an endless loop.
        while (_h.World.Player(_aId) is not null)
        {
            Assert.True(DateTime.UtcNow < deadline, "the world did not see the link drop");
            _h.Steps(1);
            Thread.Sleep(2);
        }
        foreach (var bot in new[] { _b, _c })
        {
            var left = Only<tagNS_LeaveTeam>(Team(bot), ServerMessage.SM_LEAVETEAM);
            // LeaderID already names the successor, here the second, who stood next in the member
            // list.
            Assert.Equal((_aId, _bId), (left.RoleID, left.LeaderID));
        }
        Assert.Equal(2, TeamSize(_bId));

        // Back in the world, it asks the team again (by a member's serial id); the new leader is asked.
        var back = _h.Entered(0);
        _h.Sync(back);
        Opt(back, TeamArea.Opt.Apply, Serial(_cId));
        Assert.Equal(_aId, Only<tagNS_ApplyToJoinTeam>(Team(_b), ServerMessage.SM_APPLYTOJOINTEAM).ApplicantID);
        Opt(_b, TeamArea.Opt.AnswerApply, _aId, key: 1);
        // The former leader gets neither the lead nor its old place back: it joins at the end,
        // behind the second and third.
        Assert.Equal([_bId, _cId, _aId, 0, 0, 0], Only<tagNS_InviteReply>(Team(back), ServerMessage.SM_INVITEREPLY).TeamMemID);
    }

    [Fact]
    public void Members_hear_each_others_life_and_level_as_they_change_and_places_once_a_second()
    {
        InviteAndAccept(_a, _aId, _b, _bId);
        foreach (var bot in new[] { _a, _b, _c }) Team(bot);

        // The second's entity in the world, changed directly, so the updates must come from the
        // world noticing the new values rather than from a client's request.
        var b = _h.World.Player(_bId)!;
        // In a fight, so that no regeneration changes the life on its own.
        b.LastCombatTick = _h.World.Tick;
        b.Life = b.MaxLife / 2;
        b.Info.Level = 2;
        // Runs many ticks after a single change, so finding exactly one life and one level packet
        // shows that they are sent on change and not every tick.
        _h.Steps(TeamArea.PositionTicks);
        foreach (var bot in new[] { _a, _b })
        {
            var got = Team(bot);
            var life = Only<tagNS_RoleLifeChange>(got, ServerMessage.SM_ROLELIFETOTEAM);
            Assert.Equal((_bId, b.MaxLife / 2, b.MaxLife), (life.RoleID, life.HP, life.MaxHP));
            var level = Only<tagNS_RoleLevelChange>(got, ServerMessage.SM_TEAMROLELEVEL);
            Assert.Equal((_bId, 2), (level.RoleID, level.Level));
        }
        Assert.Empty(Team(_c));

        b.Pos += new System.Numerics.Vector3(1, 0, 0);
        // A full interval, so that a place update falls due whichever tick the count starts from.
        _h.Steps(TeamArea.PositionTicks);
        var pos = Only<tagNS_RolePosToTeam>(Team(_a), ServerMessage.SM_ROLEPOSTOTEAM);
        Assert.Equal((_bId, b.Pos.X, b.Pos.Z), (pos.RoleID, pos.fX, pos.fZ));
        // Unlike life and level, which the changed member hears too, a place goes only to the
        // others.
        Assert.DoesNotContain(Team(_b), p => p.Command == (ushort)ServerMessage.SM_ROLEPOSTOTEAM);
    }
}
