/*
 * Moves roles into and out of guilds and between offices. Invite attaches a GuildInvite to the
 * target and Answer consumes it to make the member; Leave and Kick end in Remove, while Appoint,
 * Demote and Resign end in Place. One GuildMember object sits in both g.Members and Roster.ByRole,
 * and an online player's entity repeats its guild and office, so a change has to reach all of them
 * and the store. Shown builds its message from the entity, so the entity's fields are set before
 * that call. A refused request changes neither membership nor office.
 */
using System.Globalization;
using System.Numerics;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Guild;

/// <summary>Who is in a guild and in which office: invitations and their answers, leaving and expelling, appointing, demoting and resigning.</summary>
internal sealed class GuildOffices(GuildRoster roster)
{
    private GuildRoster Roster => roster;

    private GameWorld World => Roster.World;
    private IGuildStore Store => Roster.Store;
    private GuildRules Rules => Roster.Rules;

    public void Invite(PlayerEntity p, GuildData? g, GuildMember? me, int targetId)
    {
        // A null guild or member is refused just as a plain member is; both officer ranks pass.
        if (g == null || me == null || me.Pos
            == EGuildMemberPos.EGMP_Member) { World.Log($"role {p.Id} invited {targetId} without the right to; refused"); return; }
        if (!Roster.Online.TryGetValue(targetId, out var t) || t.State != PlayerState.InWorld || t == p || t.Map != p.Map
            || Vector3.Distance(t.Pos, p.Pos) > Rules.InviteReach)
        {
            Line(p, "That player cannot be invited from here.");
            return;
        }
        if (Roster.ByRole.ContainsKey(t.Id)) { Line(p, "That player is in a guild already."); return; }
        if (g.Members.Count >= Rules.MemberLimit) { Line(p, "The guild is full."); return; }
        // A newer invitation replaces the one still waiting, so an answer to the earlier one no
        // longer matches.
        t.Parts.Detach<GuildInvite>();
        // With InviteTicks at 600, an invitation sent at tick 1000 can be answered up to and
        // including tick 1600.
        t.Parts.Attach(new GuildInvite { InviterRoleId = p.Id, GuildId = g.Id, Until = World.Tick + Rules.InviteTicks });
        World.Send(t, new tagNS_GuildJoinReq { SrcRoleID = p.SerialId, GuildID = g.Id }.With(ServerMessage.SM_GUILDJOINREQ));
    }

    public void Answer(PlayerEntity p, GuildError code, int inviterSerial, int guildId)
    {
        var invite = p.Parts.Find<GuildInvite>();
        // The answer names the inviter by serial, a tenth of the role id: serial 123 matches role
        // 1230. A mismatched answer leaves the waiting invitation in place.
        if (invite == null || invite.InviterRoleId != inviterSerial * 10 || invite.GuildId != guildId || World.Tick > invite.Until)
        {
            World.Log($"role {p.Id} answered a guild invitation it was not sent; ignored");
            return;
        }
        // Detached before the code is looked at, so accepting, declining or failing below all use
        // the invitation up.
        p.Parts.Detach<GuildInvite>();
        var inviter = Roster.Online.GetValueOrDefault(invite.InviterRoleId);
        if (code != GuildError.Success)
        {
            if (inviter != null) Line(inviter, string.Create(CultureInfo.InvariantCulture, $"{p.Info.Name} declined the invitation."));
            return;
        }
        // Checked again because, since the invitation, the player may have joined a guild, or this
        // one may have been dissolved or filled.
        if (Roster.ByRole.ContainsKey(p.Id) || !Roster.Guilds.TryGetValue(guildId, out var g)) { Line(p, "You cannot join that guild now."); return; }
        if (g.Members.Count >= Rules.MemberLimit) { Line(p, "The guild is full."); return; }
        var m = new GuildMember
        {
            RoleId = p.Id, GuildId = g.Id, Pos = EGuildMemberPos.EGMP_Member, Name = p.Info.Name, Level = p.Info.Level,
            Sex = p.Info.Sex
        };
        // The newcomer is entered before the sends below, so Data counts it and it receives the
        // join broadcast itself.
        g.Members[p.Id] = m;
        Roster.ByRole[p.Id] = m;
        Store.Member(m);
        p.GuildID = g.Id;
        p.GuildPos = m.Pos;
        World.Send(p, Data(g, m));
        ToMembers(g, new tagNS_GuildJoinBroad { RoleID = m.SerialId, RoleName = m.Name }.With(ServerMessage.SM_GUILDJOINBROAD));
        Shown(p);
    }

    public void Leave(PlayerEntity p, GuildData g, GuildMember me)
    {
        // The leader hands the guild over first; the client says so before asking.
        if (me.Pos == EGuildMemberPos.EGMP_Sysop) { World.Log($"role {p.Id}, the leader, asked to leave its guild; refused"); return; }
        Remove(g, me, 0);
    }

    /// <summary>
    /// Expels plain members only: a vice leader has to be demoted first, and the leader cannot be a
    /// target.
    /// </summary>
    public void Kick(PlayerEntity p, GuildData g, GuildMember me, int roleId)
    {
        if (me.Pos == EGuildMemberPos.EGMP_Member || g.Members.GetValueOrDefault(roleId) is not { Pos: EGuildMemberPos.EGMP_Member } target || target == me)
        {
            World.Log($"role {p.Id} asked to expel {roleId}, which it may not; refused");
            return;
        }
        Remove(g, target, 1);
    }

    /// <summary>
    /// The type tells clients how the member went: 0 for leaving, 1 for being expelled. Rights are
    /// checked by the callers.
    /// </summary>
    private void Remove(GuildData g, GuildMember m, int type)
    {
        // Told to all members, the one leaving among them.
        ToMembers(g, new tagNS_GuildLeaveBroad { SrcRoleID = m.SerialId, Type = type }.With(ServerMessage.SM_GUILDLEAVEBROAD));
        // Removed only after the broadcast, since ToMembers walks g.Members and would otherwise
        // miss the one leaving.
        g.Members.Remove(m.RoleId);
        Roster.ByRole.Remove(m.RoleId);
        Store.Left(m.RoleId);
        if (Roster.Online.TryGetValue(m.RoleId, out var q))
        {
            q.GuildID = 0;
            q.GuildPos = EGuildMemberPos.EGMP_Member;
            Shown(q);
        }
    }

    public void Appoint(PlayerEntity p, GuildData g, GuildMember me, int roleId)
    {
        if (me.Pos != EGuildMemberPos.EGMP_Sysop || g.Members.GetValueOrDefault(roleId) is not { Pos: EGuildMemberPos.EGMP_Member } target)
        {
            World.Log($"role {p.Id} asked to appoint {roleId}, which it may not; refused");
            return;
        }
        // With ViceLeaders at 3, two in office let a third be appointed, and three refuse a
        // fourth.
        if (g.Members.Values.Count(m => m.Pos == EGuildMemberPos.EGMP_SubSysop)
            >= Rules.ViceLeaders) { Line(p, "The guild has all its vice leaders."); return; }
        Place(target, EGuildMemberPos.EGMP_SubSysop);
        ToMembers(g, new tagNS_GuildAppointBroad { DstRoleID = target.SerialId, ePos = target.Pos }.With(ServerMessage.SM_GUILDAPPOINTBROAD));
    }

    public void Demote(PlayerEntity p, GuildData g, GuildMember me, int roleId)
    {
        if (me.Pos != EGuildMemberPos.EGMP_Sysop || g.Members.GetValueOrDefault(roleId) is not { Pos: EGuildMemberPos.EGMP_SubSysop } target)
        {
            World.Log($"role {p.Id} asked to demote {roleId}, which it may not; refused");
            return;
        }
        Unplace(g, target);
    }

    public void Resign(GuildData g, GuildMember me)
    {
        if (me.Pos != EGuildMemberPos.EGMP_SubSysop) { World.Log($"role {me.RoleId} asked to resign a post it does not hold; refused"); return; }
        Unplace(g, me);
    }

    private void Unplace(GuildData g, GuildMember m)
    {
        // Read before Place overwrites it, because the broadcast reports the office that was lost.
        var old = m.Pos;
        Place(m, EGuildMemberPos.EGMP_Member);
        ToMembers(g, new tagNS_GuildDemissBroad { RoleID = m.SerialId, OldGuildPos = (byte)old }.With(ServerMessage.SM_GUILDDEMISSBROAD));
    }

    /// <summary>
    /// Sets the office in the member, the store and, when online, the player's entity; telling the
    /// guild is left to the callers.
    /// </summary>
    private void Place(GuildMember m, EGuildMemberPos pos)
    {
        m.Pos = pos;
        Store.Member(m);
        if (Roster.Online.TryGetValue(m.RoleId, out var q)) { q.GuildPos = pos; Shown(q); }
    }

    private void Line(PlayerEntity p, string text) => Roster.Line(p, text);
    private tagNS_SyncGuildInfo Data(GuildData g, GuildMember me) => Roster.Data(g, me);
    private void ToMembers(GuildData g, tagNetCmd record, int except = 0) => Roster.ToMembers(g, record, except);
    private void Shown(PlayerEntity p) => Roster.Shown(p);
}
