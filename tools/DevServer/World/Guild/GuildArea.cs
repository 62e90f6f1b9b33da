using System.Globalization;
using System.Numerics;
using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Guild;

/// <summary>
/// The guilds: founding one at the guild NPC, invitations and their answers, the member list, offices
/// (appoint, demote, resign), expelling, leaving, the fund and the leader dissolving the guild. Members are told of each change by the
/// guild's broadcasts; the roles in view see a member's guild through the role guild change. Guild
/// chat is the chat area's, by the members' guild ids. Kept in the realm database (<see cref="IGuildStore"/>).
/// </summary>
public sealed class GuildArea : IServiceArea
{
    public const int KeySync = 0, KeyLeave = 1, KeyKick = 2, KeyAppoint = 3, KeyDemote = 4, KeyResign = 5, KeyInvite = 6,
        KeyTeach = 7, KeyAttack = 8, KeyStopAttack = 9, KeyGive = 10, KeyUpgrade = 11, KeyDissolve = 12;
    public const int MemberKeyOne = 1, MemberKeyAll = 2;

    private readonly Dictionary<int, Guild> _guilds = [];
    private readonly Dictionary<int, GuildMember> _byRole = [];
    private readonly Dictionary<int, PlayerEntity> _online = [];
    /// <summary>Each guild's storage, by place.</summary>
    private readonly Dictionary<int, Dictionary<int, Items.OwnedItem>> _storage = [];
    private GameWorld _world = null!;
    private IGuildStore _store = null!;
    private int _nextId = 1;

    public GuildRules Rules { get; } = new();

    /// <summary>Each guild's designed spell, by guild id.</summary>
    private readonly Dictionary<int, GuildSpell> _spells = [];

    public IReadOnlyDictionary<int, Guild> Guilds => _guilds;

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        _store = new RealmGuildStore(setup.Store);
        foreach (var g in _store.Load()) Add(g);
        foreach (var (guild, item) in _store.LoadStorage()) StorageOf(guild)[item.Slot] = item;
        foreach (var spell in _store.LoadSpells()) if (_guilds.ContainsKey(spell.GuildId)) _spells[spell.GuildId] = spell;
        // Members who have not entered since the start are still asked for by name.
        foreach (var m in _byRole.Values) if (m.Name.Length > 0 && _world.NameOf(m.RoleId) == null) _world.KnowName(m.RoleId, m.Name);
        _nextId = Math.Max(_nextId, _world.Realm.Guilds.Keys.DefaultIfEmpty(0).Max() + 1);

        setup.Command<tagNC_GuildCreate>((p, c) => Create(p, c.NPCID, c.GuildName ?? ""));
        setup.Command<tagNC_GuildJoinReqRes>((p, c) => Answer(p, c.ErrorCode, c.DstRoleID, c.DstGuildID));
        setup.Command<tagNC_GetSomeGuildName>((p, c) => Names(p, c.UserData, c.dwAllID));
        setup.Command<tagNC_GetGuildTenet>((p, _) => Tenet(p));
        setup.Command<tagNC_GetRoleInitState>((p, c) => InitState(p, c.eType));
        setup.Command<tagNC_CreateGuildMagic>(Design);
        setup.OnNames(SpellNames, SpellsAsked);
        setup.Window(WindowClass.WINDOW_GUILDTITLE).On<tagNC_GuildTitle>((p, c) => SetTenet(p, c.Content ?? ""));
        setup.Window(WindowClass.WINDOW_GUILDINFO).On<tagNC_Click>((p, c) => Click(p, c.Key, c.ClickedId));
        setup.Window(WindowClass.WINDOW_GUILDMEMBER).On<tagNC_Click>((p, c) => MemberClick(p, c.Key, c.ClickedId));
        setup.Window(WindowClass.WINDOW_REMOTEGUILD).On<tagNC_Click>((p, c) => Remote(p, c.ClickedId));
        setup.Window(WindowClass.WINDOW_GUILDSTORAGE).On<tagNC_DBLClick>((p, _) => ShowStorage(p)).On<tagNC_DragDrop>(Move);
        setup.OnEnter(Entered);
        setup.OnLeave(Left);
    }

    private void Add(Guild g)
    {
        _guilds[g.Id] = g;
        foreach (var m in g.Members.Values) _byRole[m.RoleId] = m;
        // Its name is answered with the realm's own guilds.
        _world.Realm.Guilds[g.Id] = g.Name;
        _nextId = Math.Max(_nextId, g.Id + 1);
    }

    public Guild? GuildOf(int roleId) => _byRole.TryGetValue(roleId, out var m) ? _guilds.GetValueOrDefault(m.GuildId) : null;

    // ---- entering and leaving ----

    private void Entered(PlayerEntity p)
    {
        _online[p.Id] = p;
        if (!_byRole.TryGetValue(p.Id, out var m) || !_guilds.TryGetValue(m.GuildId, out var g)) return;
        p.GuildID = g.Id;
        p.GuildPos = m.Pos;
        if (m.Name != p.Info.Name || m.Level != p.Info.Level || m.Sex != p.Info.Sex)
        {
            (m.Name, m.Level, m.Sex) = (p.Info.Name, p.Info.Level, p.Info.Sex);
            _store.Member(m);
        }
        // The player's own client learns its guild as those in view do; the guild's data waits for its guild window.
        _world.Send(p, GuildChange(p));
        // The guild hears of a role coming online once a stay, not at each map it enters.
        if (p.ScenesEntered == 1)
            ToMembers(g, new tagNS_GuildRoleOnLine { RoleID = m.SerialId, UserGrade = "" }.With(ServerMessage.SM_GUILDROLEONLINE), except: p.Id);
    }

    private void Left(PlayerEntity p)
    {
        _online.Remove(p.Id);
        p.Parts.Detach<GuildInvite>();
        if (_byRole.TryGetValue(p.Id, out var m) && _guilds.TryGetValue(m.GuildId, out var g))
        {
            m.Level = p.Info.Level;
            ToMembers(g, new tagNS_GuildRoleOutLine { RoleID = m.SerialId, UserGrade = "" }.With(ServerMessage.SM_GUILDROLEOUTLINE));
        }
    }

    // ---- founding ----

    private void Create(PlayerEntity p, int npcId, string name)
    {
        if (p.State != PlayerState.InWorld) return;
        if (_byRole.ContainsKey(p.Id)) { Refuse(p, GuildError.Create_AlreadyIn, "You are in a guild already."); return; }
        if (p.Map?.ById.GetValueOrDefault(npcId) is not CreatureEntity { Npc: { } npc } at || npc.TypeID != Rules.NpcType
            || Vector3.Distance(at.Pos, p.Pos) > Rules.NpcReach)
        {
            _world.Log($"role {p.Id} asked to found a guild at {npcId}, which is no guild NPC near it; refused");
            return;
        }
        if (p.PowerLevel < Rules.FounderPower)
        {
            Refuse(p, GuildError.Create_LevelLimit, string.Create(CultureInfo.InvariantCulture, $"Founding a guild asks energy level {Rules.FounderPower}."));
            return;
        }
        if (!NameAllowed(name)) { Refuse(p, GuildError.Name_Error, "That guild name cannot be used."); return; }
        if (_world.Items.SilverOf(p.Id) < Rules.Cost) { Refuse(p, GuildError.NotEnough, "Founding a guild costs more silver than you carry."); return; }

#pragma warning disable RS0030 // a guild's founding date is a calendar date
        var g = new Guild { Id = _nextId++, Name = name, Made = DateTime.UtcNow };
#pragma warning restore RS0030
        var founder = new GuildMember { RoleId = p.Id, GuildId = g.Id, Pos = EGuildMemberPos.EGMP_Sysop, Name = p.Info.Name, Level = p.Info.Level, Sex = p.Info.Sex };
        g.Members[p.Id] = founder;
        Add(g);
        // The cost leaves the founder's silver in the operation that writes the guild.
        var purse = _world.Items.Of(p.Id);
        purse.Silver -= Rules.Cost;
        _world.Items.Save("found guild", purse, _store.FoundedRows(g, founder));
        _world.SendBaseAttrib(p);
        p.GuildID = g.Id;
        p.GuildPos = founder.Pos;
        // Everyone hears of it and those in view see it over the founder's head; the founder's client
        // answers the broadcast by asking for its guild part of the role's state (below).
        var broad = new tagNS_GuildCreateBroad { RoleID = p.Id, RoleNameID = p.SerialId, GuildID = g.Id, Name = g.Name }.With(ServerMessage.SM_GUILDCREATEBROAD);
        foreach (var q in _online.Values) if (q.State == PlayerState.InWorld) _world.Send(q, broad);
        Shown(p);
    }

    /// <summary>
    /// A part of the role's state asked again: the guild part is the guild's data as its window reads it
    /// (the client takes it from the guild data message). A role in no guild, and the other parts, get nothing.
    /// </summary>
    private void InitState(PlayerEntity p, ERoleInitType part)
    {
        if (p.State != PlayerState.InWorld) return;
        if (part != ERoleInitType.ERIT_Guild) { _world.Log($"role {p.Id} asked again for its state part {part}, which is sent only on entering; ignored"); return; }
        if (!_byRole.TryGetValue(p.Id, out var m) || !_guilds.TryGetValue(m.GuildId, out var g)) { _world.Log($"role {p.Id} asked for its guild, but is in none"); return; }
        _world.Send(p, Data(g, m));
    }

    // ---- experience ----

    /// <summary>Most experience a guild holds.</summary>
    public const int MaxExp = 1_000_000_000;

    /// <summary>
    /// The role earned its guild experience (a quest's guild reward): the guild keeps it, and the role
    /// is told. A role in no guild earns none.
    /// </summary>
    public void Earn(PlayerEntity p, int exp)
    {
        if (exp <= 0 || GuildOf(p.Id) is not { } g) return;
        int before = g.Exp;
        g.Exp = (int)Math.Min((long)g.Exp + exp, MaxExp);
        if (g.Exp == before) return;
        _store.Changed(g);
        Line(p, string.Create(CultureInfo.InvariantCulture, $"Your guild gains {g.Exp - before} experience."));
    }

    /// <summary>2 to 20 characters, no control characters or surrounding blanks, and no guild of that name yet (in any case).</summary>
    public bool NameAllowed(string name) =>
        name.Length >= Rules.MinName && name.Length <= Rules.MaxName && name == name.Trim()
        && !name.Any(ch => char.IsControl(ch) || char.IsSurrogate(ch) || ch is '[' or ']')
        && !_world.Realm.Guilds.Values.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    // ---- the guild window ----

    private void Click(PlayerEntity p, int key, int id)
    {
        if (p.State != PlayerState.InWorld) return;
        var g = GuildOf(p.Id);
        var me = g == null ? null : g.Members[p.Id];
        if (key == KeyInvite) { Invite(p, g, me, id); return; }
        if (g == null || me == null)
        {
            // Asking for the data without a guild is the client's check; say nothing more.
            if (key != KeySync) _world.Log($"role {p.Id} sent guild key {key} without a guild; ignored");
            return;
        }
        switch (key)
        {
            case KeySync: _world.Send(p, Data(g, me)); break;
            case KeyLeave: Leave(p, g, me); break;
            case KeyKick: Kick(p, g, me, id * 10); break;
            case KeyAppoint: Appoint(p, g, me, id * 10); break;
            case KeyDemote: Demote(p, g, me, id * 10); break;
            case KeyResign: Resign(g, me); break;
            case KeyGive: Give(p, g, id); break;
            case KeyUpgrade: Upgrade(p, g, me); break;
            case KeyDissolve: Dissolve(p, g, me); break;
            case KeyTeach or KeyAttack or KeyStopAttack:
                // What teaching the guild spell and a guild attack do is not settled for this world.
                _world.Log($"role {p.Id} sent guild key {key}, which this world does not offer; ignored");
                break;
            default: _world.Log($"role {p.Id} sent guild key {key}, which does not exist; ignored"); break;
        }
    }

    private void MemberClick(PlayerEntity p, int key, int serial)
    {
        if (GuildOf(p.Id) is not { } g) return;
        switch (key)
        {
            case MemberKeyAll:
                var list = new tagNS_GuildGetAllMembers2 { pages = 1 }.With(ServerMessage.SM_GUILDUSERLIST2);
                foreach (var m in g.Members.Values.OrderByDescending(m => m.Pos).ThenBy(m => m.RoleId)) list.byData.Add(Record(m));
                _world.Send(p, list);
                break;
            case MemberKeyOne:
                if (g.Members.GetValueOrDefault(serial * 10) is { } one)
                    _world.Send(p, new tagNS_GuildRefMember { GuildMemInfo = Record(one) }.With(ServerMessage.SM_GUILDREFMEMBER));
                break;
            default: _world.Log($"role {p.Id} sent guild member key {key}, which does not exist; ignored"); break;
        }
    }

    /// <summary>Another guild's facts for the guild information window; a realm guild without members answers with its id alone.</summary>
    private void Remote(PlayerEntity p, int guildId)
    {
        if (!_world.Realm.Guilds.ContainsKey(guildId)) { _world.Log($"role {p.Id} asked for guild {guildId}, which does not exist; ignored"); return; }
        var info = new tagNS_RemoteGuildInfo { SerialID = guildId, Durability = 1000 }.With(ServerMessage.SM_REMOTEGUILDDATA);
        if (_guilds.TryGetValue(guildId, out var g))
        {
            info.Sysop = g.Leader?.SerialId ?? 0;
            var vice = g.Members.Values.Where(m => m.Pos == EGuildMemberPos.EGMP_SubSysop).OrderBy(m => m.RoleId).Select(m => m.SerialId).ToList();
            info.SubSysop0 = vice.ElementAtOrDefault(0);
            info.SubSysop1 = vice.ElementAtOrDefault(1);
            info.SubSysop2 = vice.ElementAtOrDefault(2);
            info.Level = g.Level;
            info.MemberCount = g.Members.Count;
            info.MakeDate = WireValues.TimeWord(g.Made);
            info.GuildMagic = g.MagicId;
        }
        _world.Send(p, info);
    }

    /// <summary>Several guild names at once (at most 50), with the caller's tag; unknown ids are left out.</summary>
    private void Names(PlayerEntity p, int tag, List<int>? ids)
    {
        var answer = new tagNS_GetSomeGuildName { UserData = tag }.With(ServerMessage.SM_GETSOMEGUILDNAME);
        foreach (var id in (ids ?? []).Distinct().Take(50))
            if (_world.Realm.Guilds.TryGetValue(id, out var name)) answer.IdName.Add(new tagGuildIDName { ID = id, Name = name });
        _world.Send(p, answer);
    }

    private void Tenet(PlayerEntity p)
    {
        if (GuildOf(p.Id) is { } g) _world.Send(p, new tagNS_GuildTenetChangeBroad { RoleID = 0, Tenet = g.Tenet }.With(ServerMessage.SM_GUILDTENETCHANGEBROAD));
    }

    // ---- joining ----

    private void Invite(PlayerEntity p, Guild? g, GuildMember? me, int targetId)
    {
        if (g == null || me == null || me.Pos == EGuildMemberPos.EGMP_Member) { _world.Log($"role {p.Id} invited {targetId} without the right to; refused"); return; }
        if (!_online.TryGetValue(targetId, out var t) || t.State != PlayerState.InWorld || t == p || t.Map != p.Map
            || Vector3.Distance(t.Pos, p.Pos) > Rules.InviteReach)
        {
            Line(p, "That player cannot be invited from here.");
            return;
        }
        if (_byRole.ContainsKey(t.Id)) { Line(p, "That player is in a guild already."); return; }
        if (g.Members.Count >= Rules.MemberLimit) { Line(p, "The guild is full."); return; }
        t.Parts.Detach<GuildInvite>();
        t.Parts.Attach(new GuildInvite { InviterRoleId = p.Id, GuildId = g.Id, Until = _world.Tick + Rules.InviteTicks });
        _world.Send(t, new tagNS_GuildJoinReq { SrcRoleID = p.SerialId, GuildID = g.Id }.With(ServerMessage.SM_GUILDJOINREQ));
    }

    private void Answer(PlayerEntity p, GuildError code, int inviterSerial, int guildId)
    {
        var invite = p.Parts.Find<GuildInvite>();
        if (invite == null || invite.InviterRoleId != inviterSerial * 10 || invite.GuildId != guildId || _world.Tick > invite.Until)
        {
            _world.Log($"role {p.Id} answered a guild invitation it was not sent; ignored");
            return;
        }
        p.Parts.Detach<GuildInvite>();
        var inviter = _online.GetValueOrDefault(invite.InviterRoleId);
        if (code != GuildError.Success)
        {
            if (inviter != null) Line(inviter, string.Create(CultureInfo.InvariantCulture, $"{p.Info.Name} declined the invitation."));
            return;
        }
        if (_byRole.ContainsKey(p.Id) || !_guilds.TryGetValue(guildId, out var g)) { Line(p, "You cannot join that guild now."); return; }
        if (g.Members.Count >= Rules.MemberLimit) { Line(p, "The guild is full."); return; }
        var m = new GuildMember { RoleId = p.Id, GuildId = g.Id, Pos = EGuildMemberPos.EGMP_Member, Name = p.Info.Name, Level = p.Info.Level, Sex = p.Info.Sex };
        g.Members[p.Id] = m;
        _byRole[p.Id] = m;
        _store.Member(m);
        p.GuildID = g.Id;
        p.GuildPos = m.Pos;
        _world.Send(p, Data(g, m));
        ToMembers(g, new tagNS_GuildJoinBroad { RoleID = m.SerialId, RoleName = m.Name }.With(ServerMessage.SM_GUILDJOINBROAD));
        Shown(p);
    }

    // ---- members ----

    private void Leave(PlayerEntity p, Guild g, GuildMember me)
    {
        // The leader hands the guild over first; the client says so before asking.
        if (me.Pos == EGuildMemberPos.EGMP_Sysop) { _world.Log($"role {p.Id}, the leader, asked to leave its guild; refused"); return; }
        Remove(g, me, 0);
    }

    private void Kick(PlayerEntity p, Guild g, GuildMember me, int roleId)
    {
        if (me.Pos == EGuildMemberPos.EGMP_Member || g.Members.GetValueOrDefault(roleId) is not { Pos: EGuildMemberPos.EGMP_Member } target || target == me)
        {
            _world.Log($"role {p.Id} asked to expel {roleId}, which it may not; refused");
            return;
        }
        Remove(g, target, 1);
    }

    private void Remove(Guild g, GuildMember m, int type)
    {
        // Told to all members, the one leaving among them.
        ToMembers(g, new tagNS_GuildLeaveBroad { SrcRoleID = m.SerialId, Type = type }.With(ServerMessage.SM_GUILDLEAVEBROAD));
        g.Members.Remove(m.RoleId);
        _byRole.Remove(m.RoleId);
        _store.Left(m.RoleId);
        if (_online.TryGetValue(m.RoleId, out var q))
        {
            q.GuildID = 0;
            q.GuildPos = EGuildMemberPos.EGMP_Member;
            Shown(q);
        }
    }

    /// <summary>
    /// The leader dissolves the guild: every member leaves it, its spell goes with it and its name is
    /// free again, written as one operation. Items in its storage would have no owner left, so a guild
    /// whose storage holds any is not dissolved until they are taken out. Every member online clears
    /// its guild (the broadcast names each one's own role); the others online hear of it, as of a founding.
    /// </summary>
    private void Dissolve(PlayerEntity p, Guild g, GuildMember me)
    {
        if (me.Pos != EGuildMemberPos.EGMP_Sysop) { _world.Log($"role {p.Id} asked to dissolve guild {g.Id}, which it does not lead; refused"); return; }
        if (StorageOf(g.Id).Count > 0)
        {
            Line(p, "The guild storage still holds items: take them out before dissolving the guild.");
            return;
        }
        _store.Dissolved(g, _spells.ContainsKey(g.Id));
        _guilds.Remove(g.Id);
        _spells.Remove(g.Id);
        _storage.Remove(g.Id);
        _world.Realm.Guilds.Remove(g.Id);
        var members = new HashSet<int>();
        foreach (var m in g.Members.Values)
        {
            _byRole.Remove(m.RoleId);
            members.Add(m.RoleId);
            if (!_online.TryGetValue(m.RoleId, out var q)) continue;
            q.GuildID = 0;
            q.GuildPos = EGuildMemberPos.EGMP_Member;
            if (q.State != PlayerState.InWorld) continue;
            _world.Send(q, new tagNS_GuildDismissBroad { RoleID = q.Id, GuildName = g.Name }.With(ServerMessage.SM_GUILDDELETEBROAD));
            Shown(q);
        }
        var broad = new tagNS_GuildDismissBroad { RoleID = p.Id, GuildName = g.Name }.With(ServerMessage.SM_GUILDDELETEBROAD);
        foreach (var q in _online.Values) if (!members.Contains(q.Id) && q.State == PlayerState.InWorld) _world.Send(q, broad);
        _world.Log($"role {p.Id} dissolved guild {g.Id} '{g.Name}' of {members.Count} members");
    }

    private void Appoint(PlayerEntity p, Guild g, GuildMember me, int roleId)
    {
        if (me.Pos != EGuildMemberPos.EGMP_Sysop || g.Members.GetValueOrDefault(roleId) is not { Pos: EGuildMemberPos.EGMP_Member } target)
        {
            _world.Log($"role {p.Id} asked to appoint {roleId}, which it may not; refused");
            return;
        }
        if (g.Members.Values.Count(m => m.Pos == EGuildMemberPos.EGMP_SubSysop) >= Rules.ViceLeaders) { Line(p, "The guild has all its vice leaders."); return; }
        Place(target, EGuildMemberPos.EGMP_SubSysop);
        ToMembers(g, new tagNS_GuildAppointBroad { DstRoleID = target.SerialId, ePos = target.Pos }.With(ServerMessage.SM_GUILDAPPOINTBROAD));
    }

    private void Demote(PlayerEntity p, Guild g, GuildMember me, int roleId)
    {
        if (me.Pos != EGuildMemberPos.EGMP_Sysop || g.Members.GetValueOrDefault(roleId) is not { Pos: EGuildMemberPos.EGMP_SubSysop } target)
        {
            _world.Log($"role {p.Id} asked to demote {roleId}, which it may not; refused");
            return;
        }
        Unplace(g, target);
    }

    private void Resign(Guild g, GuildMember me)
    {
        if (me.Pos != EGuildMemberPos.EGMP_SubSysop) { _world.Log($"role {me.RoleId} asked to resign a post it does not hold; refused"); return; }
        Unplace(g, me);
    }

    private void Unplace(Guild g, GuildMember m)
    {
        var old = m.Pos;
        Place(m, EGuildMemberPos.EGMP_Member);
        ToMembers(g, new tagNS_GuildDemissBroad { RoleID = m.SerialId, OldGuildPos = (byte)old }.With(ServerMessage.SM_GUILDDEMISSBROAD));
    }

    private void Place(GuildMember m, EGuildMemberPos pos)
    {
        m.Pos = pos;
        _store.Member(m);
        if (_online.TryGetValue(m.RoleId, out var q)) { q.GuildPos = pos; Shown(q); }
    }

    /// <summary>The gold (the bag's gold coins) goes from the giver's bag into the fund, in one operation.</summary>
    private void Give(PlayerEntity p, Guild g, int amount)
    {
        if (amount <= 0) { _world.Log($"role {p.Id} gave {amount} gold to its guild; refused"); return; }
        g.Fund += amount;
        if (!Pay(p, "give gold to guild", _store.ChangedRows(g), [(Rules.GoldItemType, amount)]))
        {
            g.Fund -= amount;
            Line(p, "You do not carry that much gold.");
            return;
        }
        _world.Send(p, Data(g, g.Members[p.Id]));
    }

    /// <summary>
    /// Takes what the bag pays and writes the guild's rows with it as one operation, and tells the
    /// player its bag; false, with nothing taken or written, when the bag lacks it.
    /// </summary>
    private bool Pay(PlayerEntity p, string operation, IReadOnlyList<DevServer.Store.RowChange> rows, IReadOnlyList<(int TypeId, int Count)> takes)
    {
        if (takes.Any(t => t.Count > 0 && _world.Items.BagCount(p.Id, t.TypeId) < t.Count)) return false;
        if (_world.Items.Grant(p.Id, operation, [], rows, takes.Where(t => t.Count > 0).ToList()) is not { } records) return false;
        foreach (var r in records) _world.Send(p, r);
        return true;
    }

    /// <summary>
    /// The guild reaches its next level of the level table: an officer asks; the guild's experience
    /// and fund must reach the level's, and the level's material comes from the asker's bag. The fund
    /// pays the level's cash; every member online sees the new level.
    /// </summary>
    private void Upgrade(PlayerEntity p, Guild g, GuildMember me)
    {
        if (!IsOfficer(me.Pos)) { _world.Log($"role {p.Id} asked to upgrade its guild without the right to; refused"); return; }
        if (_world.Realm.GuildLevels.GetValueOrDefault(g.Level + 1) is not { } next) { Line(p, "The guild is at its highest level."); return; }
        if (g.Exp < next.Exp) { Line(p, "The guild lacks the experience for its next level."); return; }
        if (g.Fund < next.Cash) { Line(p, "The guild's fund is short of its next level's cost."); return; }
        g.Level++;
        g.Fund -= next.Cash;
        if (!Pay(p, "upgrade guild", _store.ChangedRows(g), [(next.MaterialType, next.MaterialCount)]))
        {
            g.Level--;
            g.Fund += next.Cash;
            Line(p, "You lack the material the guild's next level asks.");
            return;
        }
        foreach (var m in g.Members.Values)
            if (_online.TryGetValue(m.RoleId, out var q) && q.State == PlayerState.InWorld) _world.Send(q, Data(g, m));
    }

    // ---- the tenet ----

    /// <summary>An officer sets the tenet (at most the rules' length, no control characters); every member online is told.</summary>
    private void SetTenet(PlayerEntity p, string text)
    {
        if (GuildOf(p.Id) is not { } g || !IsOfficer(g.Members[p.Id].Pos)) { _world.Log($"role {p.Id} set a guild tenet without the right to; refused"); return; }
        if (text.Length > Rules.MaxTenet || text.Any(char.IsControl))
        {
            _world.Log($"role {p.Id} set a guild tenet of {text.Length} characters with control characters or beyond {Rules.MaxTenet}; refused");
            Line(p, "That tenet cannot be used.");
            return;
        }
        if (g.Tenet == text) return;
        g.Tenet = text;
        _store.Changed(g);
        ToMembers(g, new tagNS_GuildTenetChangeBroad { RoleID = p.Id, Tenet = g.Tenet }.With(ServerMessage.SM_GUILDTENETCHANGEBROAD));
    }

    // ---- the guild spell ----

    /// <summary>The name question kind of a guild spell (its definition is the answer).</summary>
    public const byte SpellNames = 4;

    /// <summary>
    /// The leader designs the guild's spell, or changes it: the design is checked as the designer
    /// checks it (the type's speed bound, the shares summing to 100), its price in gold leaves the
    /// leader's bag in the operation that writes it, and every member online gets its definition.
    /// </summary>
    private void Design(PlayerEntity p, tagNC_CreateGuildMagic c)
    {
        if (p.State != PlayerState.InWorld) return;
        if (GuildOf(p.Id) is not { } g || g.Members[p.Id].Pos != EGuildMemberPos.EGMP_Sysop)
        {
            _world.Log($"role {p.Id} designed a guild spell without leading a guild; refused");
            return;
        }
        string name = (c.szName ?? "").Trim();
        if (DesignFault(c, name) is { } fault) { _world.Log($"role {p.Id} designed a guild spell that {fault}; refused"); Line(p, "That guild spell cannot be made."); return; }
        bool had = _spells.TryGetValue(g.Id, out var old);
        var spell = new GuildSpell
        {
            GuildId = g.Id, Name = had ? old!.Name : name, MagicType = c.MagicType, Speed = c.Speed, Damage = c.Damage,
            Recovery = c.Recovery, Avoid = c.Avoid, DamageType = c.DamageType,
        };
        int oldMagic = g.MagicId;
        g.MagicId = GuildSpell.IdOf(g.Id);
        if (!Pay(p, had ? "change guild spell" : "make guild spell", _store.ChangedRows(g, spell), [(Rules.GoldItemType, had ? Rules.SpellChangeCost : Rules.SpellCost)]))
        {
            g.MagicId = oldMagic;
            Line(p, "You do not carry the gold the guild spell costs.");
            return;
        }
        _spells[g.Id] = spell;
        var definition = SpellRecord(spell);
        foreach (var m in g.Members.Values)
            if (_online.TryGetValue(m.RoleId, out var q) && q.State == PlayerState.InWorld)
            {
                _world.Send(q, definition);
                _world.Send(q, Data(g, m));
            }
    }

    /// <summary>What is wrong with a design, or null: the checks of the designer window, and a name of the guild name's length.</summary>
    private string? DesignFault(tagNC_CreateGuildMagic c, string name)
    {
        if (name.Length == 0 || name.Length > Rules.MaxName || name.Any(char.IsControl)) return "has no fitting name";
        if (c.MagicType is < 1 or > 5) return $"has type {c.MagicType}";
        int maxSpeed = 101 - 2 * c.MagicType;
        if (c.Speed < 1 || c.Speed > maxSpeed || c.Damage is < 1 or > 99 || c.Speed + c.Damage != 100) return $"shares speed {c.Speed} and damage {c.Damage}";
        if (c.Recovery is < 1 or > 99 || c.Avoid is < 1 or > 99 || c.Recovery + c.Avoid != 100) return $"shares recovery {c.Recovery} and avoidance {c.Avoid}";
        if (c.DamageType is < 0 or > 5) return $"has damage property {c.DamageType}";
        return null;
    }

    /// <summary>The definitions of the guild spells asked for by id; unknown ids are left out.</summary>
    private void SpellsAsked(PlayerEntity p, List<int> ids)
    {
        foreach (int id in ids.Distinct().Take(50))
            if (id > GuildSpell.SpellIdBase && _spells.GetValueOrDefault(id - GuildSpell.SpellIdBase) is { } spell) _world.Send(p, SpellRecord(spell));
    }

    /// <summary>The spell's definition: it is made after the first attack skill of its school (the normal attack when none).</summary>
    private tagNetCmd SpellRecord(GuildSpell s)
    {
        var parent = _world.Realm.Tables.Skills.Values.Where(k => k.School == s.MagicType && k.Kind is 1 or 2 && k.Id > 0).OrderBy(k => k.Id).FirstOrDefault();
        return new tagNS_GuildMagic
        {
            ID = GuildSpell.IdOf(s.GuildId), Name = s.Name, ParentID = parent?.Id ?? Realm.CombatTables.NormalAttack, Damage = s.Damage, Speed = s.Speed,
            Recovery = s.Recovery, Avoid = s.Avoid, GuildID = s.GuildId, DamageType = s.DamageType,
        }.With(ServerMessage.SM_GUILDTMAGIC);
    }

    // ---- the storage ----

    public const int StorageSlots = 60;

    public IReadOnlyDictionary<int, Items.OwnedItem> Storage(int guild) => StorageOf(guild);

    private Dictionary<int, Items.OwnedItem> StorageOf(int guild)
    {
        if (!_storage.TryGetValue(guild, out var s)) _storage[guild] = s = [];
        return s;
    }

    private void ShowStorage(PlayerEntity p)
    {
        if (GuildOf(p.Id) is not { } g) { _world.Log($"role {p.Id} asked for a guild storage without a guild; ignored"); return; }
        _world.Send(p, new tagNS_GuildStorageWindow { MaxNum = StorageSlots }.With(ServerMessage.SM_GUILDSTORAGEWINDOW));
        foreach (var (slot, item) in StorageOf(g.Id).OrderBy(x => x.Key))
            _world.Send(p, new tagNS_ItemAdd { Item = _world.Items.Data(item, slot, p.Info.Sex) }.With(ServerMessage.SM_GUILDITEM));
    }

    /// <summary>
    /// An item between the bag and the guild's storage, either way: the guild's officers only; the
    /// item leaves one side and enters the other in one operation. A taken storage place sends the
    /// item to the first free one; a full side refuses.
    /// </summary>
    private void Move(PlayerEntity p, tagNC_DragDrop d)
    {
        var g = GuildOf(p.Id);
        if (g == null || !IsOfficer(g.Members[p.Id].Pos)) { _world.Log($"role {p.Id} moved a guild storage item without the right to; refused"); return; }
        var storage = StorageOf(g.Id);
        if (d.SourWindow == WindowClass.WINDOW_ITEMS && d.DestWindow == WindowClass.WINDOW_GUILDSTORAGE)
        {
            int slot = d.Destkey < StorageSlots && !storage.ContainsKey(d.Destkey) ? d.Destkey
                : Enumerable.Range(0, StorageSlots).FirstOrDefault(i => !storage.ContainsKey(i), -1);
            if (slot < 0) { Line(p, "The guild storage is full."); return; }
            if (_world.Items.Take(p.Id, d.SourId, EItemConType.Bag, d.Sourkey) is not { } item)
            {
                _world.Log($"role {p.Id} put item {d.SourId} into the guild storage, which is not at its bag place {d.Sourkey}; refused");
                return;
            }
            item.Container = EItemConType.GuildWare;
            item.Slot = slot;
            storage[slot] = item;
            _world.Items.Save("into guild storage", p.Id, _store.Stored(g.Id, item));
            _world.Send(p, _world.Items.PlaceRecord(p.Id, EItemConType.Bag, d.Sourkey));
            StorageChanged(g, slot);
            return;
        }
        if (d.SourWindow == WindowClass.WINDOW_GUILDSTORAGE && d.DestWindow == WindowClass.WINDOW_ITEMS)
        {
            if (!storage.TryGetValue(d.Sourkey, out var item) || item.Serial != d.SourId)
            {
                _world.Log($"role {p.Id} took item {d.SourId} from guild storage place {d.Sourkey}, which does not hold it; refused");
                return;
            }
            int from = item.Slot;
            int bag = _world.Items.PutInBag(p.Id, item);
            if (bag < 0)
            {
                item.Container = EItemConType.GuildWare;
                item.Slot = from;
                Line(p, "Your bag is full.");
                return;
            }
            storage.Remove(from);
            _world.Items.Save("out of guild storage", p.Id, _store.Unstored(item.Serial));
            _world.Send(p, _world.Items.PlaceRecord(p.Id, EItemConType.Bag, bag));
            StorageChanged(g, from);
            return;
        }
        _world.Log($"role {p.Id} dragged from window {(int)d.SourWindow} to {(int)d.DestWindow}, which the guild storage does not take; refused");
    }

    private static bool IsOfficer(EGuildMemberPos pos) => pos is EGuildMemberPos.EGMP_SubSysop or EGuildMemberPos.EGMP_Sysop;

    /// <summary>The members online see the storage place as it is now.</summary>
    private void StorageChanged(Guild g, int slot)
    {
        var item = StorageOf(g.Id).GetValueOrDefault(slot);
        foreach (var m in g.Members.Values)
            if (_online.TryGetValue(m.RoleId, out var q) && q.State == PlayerState.InWorld)
                _world.Send(q, new tagNS_ItemAdd { Item = _world.Items.Data(item, slot, q.Info.Sex) }.With(ServerMessage.SM_GUILDITEM));
    }

    // ---- records ----

    private tagNS_SyncGuildInfo Data(Guild g, GuildMember me)
    {
        var leader = g.Leader;
        var at = _online.GetValueOrDefault(leader?.RoleId ?? 0);
        return new tagNS_SyncGuildInfo
        {
            GuildInfo = new GuildBaseData
            {
                ID = g.Id, MapID = at?.Info.MapId ?? 0, X = (int)(at?.Pos.X ?? 0) * 2, Y = (int)(at?.Pos.Z ?? 0) * 2,
                LeaderRoleID = leader?.SerialId ?? 0, GuildLevel = g.Level, GuildExp = g.Exp,
                GuildNextExp = _world.Realm.GuildLevels.GetValueOrDefault(g.Level + 1)?.Exp ?? 0, Durability = 1000, MaxDurability = 1000,
                MemberCount = g.Members.Count, MemberLimit = Rules.MemberLimit, MyPower = me.Pos,
                MakeDate = WireValues.TimeWord(g.Made), MagicID = g.MagicId, ItemCount = (int)Math.Min(g.Fund, int.MaxValue), Title = g.Tenet,
            },
        }.With(ServerMessage.SM_GUILDLISTDATA);
    }

    private tagGuildMemberClient2 Record(GuildMember m) => new()
    {
        RoleID = m.SerialId, Position = m.Pos, Level = _online.TryGetValue(m.RoleId, out var q) ? q.Info.Level : m.Level, Sex = m.Sex,
        boOnline = q is { State: PlayerState.InWorld }, Grade = "",
    };

    private void ToMembers(Guild g, tagNetCmd record, int except = 0)
    {
        foreach (var m in g.Members.Values)
            if (m.RoleId != except && _online.TryGetValue(m.RoleId, out var q) && q.State == PlayerState.InWorld) _world.Send(q, record);
    }

    /// <summary>Those who see the player learn its guild and place.</summary>
    private void Shown(PlayerEntity p)
    {
        var change = GuildChange(p);
        foreach (var q in p.Viewers) if (q.State == PlayerState.InWorld) _world.Send(q, change);
    }

    private static tagNS_RemoteRoleGuildInfoChange GuildChange(PlayerEntity p) =>
        new tagNS_RemoteRoleGuildInfoChange { RoleID = p.Id, GuildID = p.GuildID, GuildPos = p.GuildPos }.With(ServerMessage.SM_REMOTEROLEGUILDINFOCHANGE);

    private void Refuse(PlayerEntity p, GuildError code, string text)
    {
        _world.Log($"role {p.Id} could not found a guild: {code}");
        Line(p, text);
    }

    private void Line(PlayerEntity p, string text) =>
        _world.Send(p, new tagNS_RoleChat { SrcRoleID = 0, Color = Chat.ChatArea.SayColorSystem, Content = text }.With(ServerMessage.SM_CHATMESSAGE));
}
