/*
 * Runs the teams of the world from clicks on the team window, a loot mode command, players
 * entering and leaving, and the map tick. An invitation or application is first held as a pair of
 * role ids, and its answer uses up that pair before Join adds the member, with Form starting a
 * team when there is none. The team map, each team's member list and each player's TeamID change
 * together in Form, Join and Remove. Tick compares each member with what its team was last told
 * and sends only the differences.
 */
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Team;

/// <summary>
/// Teams: invitations, applications and their answers, removing a member, handing over the lead,
/// leaving and the loot mode, all as double clicks on the team window. Teams live in memory and end
/// with the world; a player who leaves the world leaves its team (its lead passes to the next
/// member, a team of one breaks up). Members hear each other's life, level and place. The team chat
/// reads <see cref="PlayerEntity.TeamID"/>, which this area keeps.
/// </summary>
public sealed class TeamArea : IServiceArea
{
    public enum Opt : byte { Invite = 0, AnswerInvite = 1, Kick = 2, HandOver = 3, Leave = 4, Apply = 5, AnswerApply = 6 }

    /// <summary>Positions go to the team once a second, life and level as they change.</summary>
    public const int PositionTicks = 10;

    /// <summary>
    /// Null until Register has run, so no handler may be called before it.
    /// </summary>
    private GameWorld _world = null!;
    private int _nextTeam;
    /// <summary>
    /// Team by role id, with one entry for each member. Form, Join and Remove keep it in step with
    /// Members and TeamID; a change to one needs the others.
    /// </summary>
    private readonly Dictionary<int, ServerTeam> _teamOf = [];
    /// <summary>
    /// Players by role id from entering to leaving, with or without a team; both lookups below
    /// search it.
    /// </summary>
    private readonly Dictionary<int, PlayerEntity> _players = [];
    // Invitations waiting for their answer (invitee, inviter) and applications (answerer, applicant).
    private readonly HashSet<(int Invitee, int Inviter)> _invites = [];
    /// <summary>
    /// The answerer is picked when the application is made: the leader of the clicked player's
    /// team, or the clicked player itself.
    /// </summary>
    private readonly HashSet<(int Answerer, int Applicant)> _applications = [];

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Window(WindowClass.WINDOW_TEAM).On<tagNC_DBLClick>(OnClick);
        setup.Command<tagNC_SetPickMode>(SetPickMode);
        setup.OnEnter(p => _players[p.Id] = p);
        setup.OnLeave(Left);
        setup.OnMapTick(Tick);
    }

    /// <summary>The team of a role, or null.</summary>
    public ServerTeam? TeamOf(int roleId) => _teamOf.GetValueOrDefault(roleId);

    private void OnClick(PlayerEntity p, tagNC_DBLClick c)
    {
        // The cast accepts any byte, so unknown options end in the default branch. ClickedId is a
        // serial id for Invite and Apply but a role id for the other options that use it, and an
        // answer is a yes only when Key is 1.
        switch ((Opt)c.OptType)
        {
            case Opt.Invite: Invite(p, c.ClickedId); break;
            case Opt.AnswerInvite: AnswerInvite(p, c.ClickedId, c.Key == 1); break;
            case Opt.Kick: Kick(p, c.ClickedId); break;
            case Opt.HandOver: HandOver(p, c.ClickedId); break;
            case Opt.Leave: Leave(p); break;
            case Opt.Apply: Apply(p, c.ClickedId); break;
            case Opt.AnswerApply: AnswerApply(p, c.ClickedId, c.Key == 1); break;
            default: _world.Log($"role {p.Id} sent team option {c.OptType}, which does not exist; ignored"); break;
        }
    }

    private PlayerEntity? InWorld(int roleId) =>
        _players.TryGetValue(roleId, out var q) && q.State == PlayerState.InWorld ? q : null;

    private PlayerEntity? BySerial(int serial)
    {
        // Serials of zero or below match nobody, even if a player in the list carries such a
        // value.
        if (serial <= 0) return null;
        foreach (var q in _players.Values)
            if (q.SerialId == serial && q.State == PlayerState.InWorld) return q;
        return null;
    }

    // ---------------------------------------------------------------- invitations

    private void Invite(PlayerEntity p, int serial)
    {
        var target = BySerial(serial);
        var team = TeamOf(p.Id);
        // The first matching reason wins. The null test has to stay first, because the later arms
        // read the target.
        ETeamState error =
            target is null ? ETeamState.E_Team_Target_Not_Online
            : target == p ? ETeamState.E_Team_Apply_Invalid_Param
            : team is not null && team.Leader != p.Id ? ETeamState.E_Team_Not_Leader
            : team is not null && team.IsFull ? ETeamState.E_Team_Member_Full
            : TeamOf(target.Id) is not null ? ETeamState.E_Team_Target_Have_Team
            : 0;
        if (error != 0) { _world.Send(p, new tagNS_InviteToLeader { ErrorCode = error }.With(ServerMessage.SM_INVITETOLEADER)); return; }
        // Inviting the same player again leaves one pair in the set, though the invitee is sent
        // the question again.
        _invites.Add((target!.Id, p.Id));
        _world.Send(target, new tagNS_InviteJoinTeam { LeaderID = p.Id, DestRoleID = target.Id }.With(ServerMessage.SM_INVITEJOINTEAM));
    }

    private void AnswerInvite(PlayerEntity p, int inviterId, bool agree)
    {
        // Remove both checks the pair and uses it up, so one invitation gets one answer and a
        // repeated yes ends here.
        if (!_invites.Remove((p.Id, inviterId))) { _world.Log($"role {p.Id} answered an invitation of {inviterId} it never had; ignored"); return; }
        var inviter = InWorld(inviterId);
        if (inviter is null) { Reply(p, [], agree: true, ETeamState.E_Team_Peer_Not_Online); return; }
        // Only the inviter hears of a no; the ids name the inviter first and then the player who
        // declined.
        if (!agree) { Reply(inviter, [inviter.Id, p.Id], agree: false, 0); return; }
        var team = TeamOf(inviter.Id);
        // Checked again because teams may have changed since the invitation: the invitee may have
        // joined one, or the inviter's team may have filled up or changed its leader.
        ETeamState error =
            TeamOf(p.Id) is not null ? ETeamState.E_Team_Already_Have_Team
            : team is not null && team.Leader != inviter.Id ? ETeamState.E_Team_Not_Leader
            : team is not null && team.IsFull ? ETeamState.E_Team_Member_Full
            : 0;
        if (error != 0) { Reply(p, [], agree: true, error); return; }
        // An inviter without a team gets one only now, so an unanswered invitation leaves no team
        // of one behind.
        Join(team ?? Form(inviter), p);
    }

    // ---------------------------------------------------------------- applications

    private void Apply(PlayerEntity p, int serial)
    {
        var target = BySerial(serial);
        if (target is null || target == p) { Refuse(p, 0, (int)ETeamState.E_Team_Peer_Not_Online, ""); return; }
        if (TeamOf(p.Id) is not null) { Refuse(p, 0, (int)ETeamState.E_Team_You_Have_Team, ""); return; }
        // With a team, the question goes to its leader even when another member was clicked:
        // clicking 9 in a team led by 5 stores 5 as the answerer. The clicked player is asked when
        // that leader is not in the world.
        var team = TeamOf(target.Id);
        // A player without a team answers for itself; accepting starts one that it leads.
        var answerer = team is null ? target : InWorld(team.Leader) ?? target;
        if (team is not null && team.IsFull) { Refuse(p, answerer.Id, (int)ETeamState.E_Team_Member_Full, answerer.Info.Name); return; }
        _applications.Add((answerer.Id, p.Id));
        _world.Send(answerer, new tagNS_ApplyToJoinTeam { ApplicantID = p.Id, Level = p.Info.Level, Name = p.Info.Name }.With(
            ServerMessage.SM_APPLYTOJOINTEAM));
    }

    private void AnswerApply(PlayerEntity p, int applicantId, bool agree)
    {
        if (!_applications.Remove((p.Id, applicantId))) { _world.Log($"role {p.Id} answered an application of {applicantId} it never had; ignored"); return; }
        var applicant = InWorld(applicantId);
        if (applicant is null) return;
        if (!agree) { Refuse(applicant, p.Id, (int)ETeamState.E_Team_Refuse, p.Info.Name); return; }
        // The applicant found a team in the meantime; the application is dropped and neither side
        // is told.
        if (TeamOf(applicant.Id) is not null) return;
        var team = TeamOf(p.Id);
        // The lead may have passed on since the application came in, and only the present leader
        // can let someone in.
        if (team is not null && team.Leader != p.Id) { Refuse(applicant, p.Id, (int)ETeamState.E_Team_Refuse, p.Info.Name); return; }
        if (team is not null && team.IsFull) { Refuse(applicant, p.Id, (int)ETeamState.E_Team_Member_Full, p.Info.Name); return; }
        Join(team ?? Form(p), applicant);
    }

    /// <summary>
    /// Callers pass leader 0 and an empty name when the refusal concerns no particular team.
    /// </summary>
    private void Refuse(PlayerEntity to, int leader, int code, string name) =>
        _world.Send(to, new tagNS_ApplyReplyRefuse { TeamLeaderID = leader, ErrCode = code, Name = name }.With(ServerMessage.SM_APPLYREPLYREFUSE));

    // ---------------------------------------------------------------- the team

    private ServerTeam Form(PlayerEntity leader)
    {
        // The counter goes up before use, so ids start at 1 and never equal the 0 that Remove
        // writes for no team. Form sends nothing and leaves Sent empty; the Join that follows does
        // both.
        var team = new ServerTeam { Id = ++_nextTeam, Leader = leader.Id };
        team.Members.Add(leader);
        _teamOf[leader.Id] = team;
        leader.TeamID = team.Id;
        return team;
    }

    /// <summary>A newcomer joins: everyone hears the member list; the newcomer every member's state, the others the newcomer's.</summary>
    private void Join(ServerTeam team, PlayerEntity p)
    {
        team.Members.Add(p);
        _teamOf[p.Id] = team;
        p.TeamID = team.Id;
        // A role in two lists at once would answer the other's question in the wrong team.
        _invites.RemoveWhere(i => i.Invitee == p.Id);
        _applications.RemoveWhere(a => a.Applicant == p.Id);
        // The leader takes the first slot and the others follow in joining order, with unused
        // slots left at 0. If 5 and 9 are led by 9 and 12 joins, the list is 9, 5, 12.
        var ids = new int[tagNS_InviteReply.MemberCount];
        ids[0] = team.Leader;
        int n = 1;
        foreach (var m in team.Members)
            if (m.Id != team.Leader && n < ids.Length) ids[n++] = m.Id;
        // Form makes a team of one and Remove breaks up a team that falls to one, so two members
        // here always means a new team.
        bool formed = team.Members.Count == 2;
        foreach (var m in team.Members)
        {
            Reply(m, ids, agree: true, 0);
            _world.Send(m, State(team));
            // The newcomer, and the leader of a team just formed, hear every member; the others the newcomer alone.
            if (m == p || formed) foreach (var other in team.Members) _world.Send(m, StateOf(other));
            else _world.Send(m, StateOf(p));
        }
        // Tick skips a member without an entry in Sent, so this is what starts its updates.
        foreach (var m in team.Members) Remember(team, m);
        _world.Log($"role {p.Id} joined team {team.Id} ({team.Members.Count} members)");
    }

    private void Reply(PlayerEntity to, int[] ids, bool agree, ETeamState error)
    {
        var r = new tagNS_InviteReply { bAgree = agree ? 1 : 0, ErrorCode = error };
        // Takes lists shorter than the record's array, such as the empty one sent with an error.
        Array.Copy(ids, r.TeamMemID, Math.Min(ids.Length, r.TeamMemID.Length));
        _world.Send(to, r.With(ServerMessage.SM_INVITEREPLY));
    }

    private static tagNS_GetTeamID State(ServerTeam team) =>
        new tagNS_GetTeamID { TeamID = team.Id, PickMode = team.PickMode }.With(ServerMessage.SM_TEAMSTATE);

    private static tagNS_RoleStateToTeam StateOf(PlayerEntity m)
    {
        var s = new tagNS_RoleStateToTeam
        {
            RoleID = m.Id, MapID = m.Map?.Def.Id ?? m.Info.MapId, Sex = (byte)m.Info.Sex, Level = m.Info.Level,
            MaxHP = m.MaxLife, HP = m.Life, fX = m.Pos.X, fZ = m.Pos.Z,
        };
        s.AvatarAtt.Sex = m.Info.Sex;
        s.AvatarAtt.FaceID = m.Info.FaceID;
        s.AvatarAtt.HairID = m.Info.HairID;
        return s.With(ServerMessage.SM_ROLESTATETOTEAM);
    }

    private void ToTeam(ServerTeam team, tagNetCmd record)
    {
        foreach (var m in team.Members) _world.Send(m, record);
    }

    /// <summary>Why the leader's act on another member is refused: not in a team, not its leader, or the other no member; 0 when allowed.</summary>
    private ETeamState LeaderOver(PlayerEntity p, int roleId, out ServerTeam? team)
    {
        // Set before the checks so that HandOver can name the present leader in a refusal. A
        // result of 0 means the team is not null, which the callers rely on.
        team = TeamOf(p.Id);
        return team is null ? ETeamState.E_Team_Role_Not_In_Team
            : team.Leader != p.Id ? ETeamState.E_Team_Not_Leader
            : roleId == p.Id || !team.Has(roleId) ? ETeamState.E_Team_Target_Not_Exit
            : 0;
    }

    private void Kick(PlayerEntity p, int roleId)
    {
        var error = LeaderOver(p, roleId, out var team);
        if (error != 0) { _world.Send(p, new tagNS_KickMember { DestRoleID = roleId, ErrorCode = error }.With(ServerMessage.SM_KICKMEMBER)); return; }
        // Sent before Remove, while the kicked member is still in the list and so hears it too.
        ToTeam(team!, new tagNS_KickMember { DestRoleID = roleId }.With(ServerMessage.SM_KICKMEMBER));
        Remove(team!, team!.Members.Find(m => m.Id == roleId)!);
    }

    private void HandOver(PlayerEntity p, int roleId)
    {
        var error = LeaderOver(p, roleId, out var team);
        if (error != 0)
        {
            _world.Send(p,
            new tagNS_ChangeLeader { LeaderID = team?.Leader ?? -1, NewLeaderID = roleId, ErrorCode = error }.With(ServerMessage.SM_CHANGELEADER)); return;
        }
        // LeaderOver has confirmed that the role is another member. Joining order stays as it was;
        // only the lead moves.
        team!.Leader = roleId;
        ToTeam(team, new tagNS_ChangeLeader { LeaderID = p.Id, NewLeaderID = roleId }.With(ServerMessage.SM_CHANGELEADER));
    }

    private void Leave(PlayerEntity p)
    {
        var team = TeamOf(p.Id);
        if (team is null)
        {
            _world.Send(p,
            new tagNS_LeaveTeam { RoleID = p.Id, LeaderID = -1, ErrorCode = ETeamState.E_Team_Role_Not_In_Team }.With(ServerMessage.SM_LEAVETEAM)); return;
        }
        LeaveTeam(team, p);
    }

    /// <summary>A member leaves: the lead passes to the next member when it led; everyone, the leaver too, hears it.</summary>
    private void LeaveTeam(ServerTeam team, PlayerEntity p)
    {
        // The leaver is still in the list, so it has to be skipped. When 5 leads 5, 9 and 12 and
        // leaves, 9 takes over, and the record sent next already names 9.
        if (team.Leader == p.Id)
            team.Leader = team.Members.Find(m => m != p)?.Id ?? -1;
        ToTeam(team, new tagNS_LeaveTeam { RoleID = p.Id, LeaderID = team.Leader }.With(ServerMessage.SM_LEAVETEAM));
        Remove(team, p);
    }

    /// <summary>Takes a member out; a team left with one member breaks up, and that member hears it leave.</summary>
    private void Remove(ServerTeam team, PlayerEntity p)
    {
        // Does not choose a new leader: LeaveTeam does so beforehand, and Kick cannot reach here
        // with the leader.
        team.Members.Remove(p);
        team.Sent.Remove(p.Id);
        _teamOf.Remove(p.Id);
        p.TeamID = 0;
        if (team.Members.Count == 1)
        {
            var last = team.Members[0];
            _world.Send(last, new tagNS_LeaveTeam { RoleID = last.Id, LeaderID = -1 }.With(ServerMessage.SM_LEAVETEAM));
            team.Members.Clear();
            team.Sent.Clear();
            _teamOf.Remove(last.Id);
            last.TeamID = 0;
            _world.Log($"team {team.Id} broke up");
        }
    }

    private void Left(PlayerEntity p)
    {
        // Out of the lookups first, so nobody can invite or apply to this player any more. Its
        // team is found through the team map, which still has it.
        _players.Remove(p.Id);
        _invites.RemoveWhere(i => i.Invitee == p.Id || i.Inviter == p.Id);
        _applications.RemoveWhere(a => a.Answerer == p.Id || a.Applicant == p.Id);
        if (TeamOf(p.Id) is { } team) LeaveTeam(team, p);
    }

    private void SetPickMode(PlayerEntity p, tagNC_SetPickMode c)
    {
        var team = TeamOf(p.Id);
        if (team is null || team.Leader != p.Id || !Enum.IsDefined(c.PickMode))
        {
            _world.Log($"role {p.Id} asked for loot mode {(int)c.PickMode} without leading a team, or for a mode that does not exist; ignored");
            return;
        }
        team.PickMode = c.PickMode;
        ToTeam(team, State(team));
    }

    // ---------------------------------------------------------------- what the members hear of each other

    private void Remember(ServerTeam team, PlayerEntity m) =>
        team.Sent[m.Id] = new MemberSent { Life = m.Life, MaxLife = m.MaxLife, Level = m.Info.Level, MapId = m.Map?.Def.Id ?? -1, X = m.Pos.X, Z = m.Pos.Z };

    // What the members hear of each other every few ticks in a fight: one record of each kind, every
    // field filled for each send and encoded at once.
    private readonly tagNS_RoleLifeChange _life = new tagNS_RoleLifeChange().With(ServerMessage.SM_ROLELIFETOTEAM);
    private readonly tagNS_RoleLevelChange _level = new tagNS_RoleLevelChange().With(ServerMessage.SM_TEAMROLELEVEL);
    private readonly tagNS_RolePosToTeam _pos = new tagNS_RolePosToTeam().With(ServerMessage.SM_ROLEPOSTOTEAM);

    private void Tick(MapInstance map)
    {
        // True on ticks 0, 10, 20 and so on. A move on tick 13 is told on tick 20, and not at all
        // if the member is back in its old place by then.
        bool positions = _world.Tick % PositionTicks == 0;
        foreach (var m in map.Players)
        {
            if (m.State != PlayerState.InWorld || TeamOf(m.Id) is not { } team || !team.Sent.TryGetValue(m.Id, out var sent)) continue;
            if (sent.Life != m.Life || sent.MaxLife != m.MaxLife)
            {
                // Stored in the shared entry so that the next tick finds no difference and stays
                // silent.
                sent.Life = m.Life;
                sent.MaxLife = m.MaxLife;
                (_life.RoleID, _life.HP, _life.MaxHP) = (m.Id, m.Life, m.MaxLife);
                ToTeam(team, _life);
            }
            if (sent.Level != m.Info.Level)
            {
                sent.Level = m.Info.Level;
                (_level.RoleID, _level.Level, _level.bKill) = (m.Id, m.Info.Level, false);
                ToTeam(team, _level);
            }
            if (positions && (sent.MapId != map.Def.Id || sent.X != m.Pos.X || sent.Z != m.Pos.Z))
            {
                sent.MapId = map.Def.Id;
                sent.X = m.Pos.X;
                sent.Z = m.Pos.Z;
                (_pos.RoleID, _pos.MapID, _pos.fX, _pos.fZ, _pos.Level) = (m.Id, map.Def.Id, m.Pos.X, m.Pos.Z, m.Info.Level);
                // The mover is left out here, while life and level changes go to the member itself
                // as well.
                foreach (var q in team.Members) if (q != m) _world.Send(q, _pos);
            }
        }
    }
}
