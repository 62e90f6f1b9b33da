using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Guild;

/// <summary>
/// The guilds: founding one at the guild NPC, invitations and their answers, the member list, offices
/// (appoint, demote, resign), expelling, leaving, the fund and the leader dissolving the guild. Members are told of each change by the
/// guild's broadcasts; the roles in view see a member's guild through the role guild change. Guild
/// chat is the chat area's, by the members' guild ids. Kept in the realm database (<see cref="IGuildStore"/>).
/// The area takes the commands and windows; its parts keep the state: the guilds and who is online
/// (<see cref="GuildRoster"/>), the offices (<see cref="GuildOffices"/>), the fund and level
/// (<see cref="GuildFund"/>), founding and dissolving (<see cref="GuildFounding"/>), the spells
/// (<see cref="GuildSpells"/>) and the storage (<see cref="GuildStorage"/>).
/// </summary>
public sealed class GuildArea : IServiceArea, IGuildExperience
{
    public const int KeySync = 0, KeyLeave = 1, KeyKick = 2, KeyAppoint = 3, KeyDemote = 4, KeyResign = 5, KeyInvite = 6,
        KeyTeach = 7, KeyAttack = 8, KeyStopAttack = 9, KeyGive = 10, KeyUpgrade = 11, KeyDissolve = 12;

    public const int MemberKeyOne = 1, MemberKeyAll = 2;

    /// <summary>Most experience a guild holds.</summary>
    public const int MaxExp = GuildFund.MaxExp;

    /// <summary>The name question kind of a guild spell (its definition is the answer).</summary>
    public const byte SpellNames = 4;

    public const int StorageSlots = GuildStorage.StorageSlots;

    private GameWorld _world = null!;
    private GuildRoster _roster = null!;
    private GuildOffices _offices = null!;
    private GuildFund _fund = null!;
    private GuildFounding _founding = null!;
    private GuildSpells _spells = null!;
    private GuildStorage _storage = null!;

    public GuildRules Rules { get; } = new();

    public IReadOnlyDictionary<int, GuildData> Guilds => _roster.Guilds;

    public GuildData? GuildOf(int roleId) => _roster.GuildOf(roleId);

    /// <summary>
    /// The role earned its guild experience (a quest's guild reward): the guild keeps it, and the role
    /// is told. A role in no guild earns none.
    /// </summary>
    public void Earn(PlayerEntity p, int exp) => _fund.Earn(p, exp);

    /// <summary>2 to 20 characters, no control characters or surrounding blanks, and no guild of that name yet (in any case).</summary>
    public bool NameAllowed(string name) => _founding.NameAllowed(name);

    public IReadOnlyDictionary<int, Items.OwnedItem> Storage(int guild) => _storage.Storage(guild);

    public void Register(AreaSetup setup)
    {
        _world = setup.World;
        setup.Provide<IGuildExperience>(this);
        var store = new RealmGuildStore(setup.Store);
        _roster = new GuildRoster(_world, store, Rules, setup.Tables<GuildLevelTable>().ByLevel);
        _offices = new GuildOffices(_roster);
        _fund = new GuildFund(_roster);
        _spells = new GuildSpells(_roster);
        _storage = new GuildStorage(_roster);
        _founding = new GuildFounding(_roster, _spells, _storage);
        foreach (var g in store.Load()) _roster.Add(g);
        _storage.Load();
        _spells.Load();
        // Members who have not entered since the start are still asked for by name.
        foreach (var m in _roster.ByRole.Values) if (m.Name.Length > 0 && _world.NameOf(m.RoleId) == null) _world.KnowName(m.RoleId, m.Name);
        _roster.NextId = Math.Max(_roster.NextId, _world.Realm.Guilds.Keys.DefaultIfEmpty(0).Max() + 1);

        setup.Command<tagNC_GuildCreate>((p, c) => _founding.Create(p, c.NPCID, c.GuildName ?? ""));
        setup.Command<tagNC_GuildJoinReqRes>((p, c) => _offices.Answer(p, c.ErrorCode, c.DstRoleID, c.DstGuildID));
        setup.Command<tagNC_GetSomeGuildName>((p, c) => Names(p, c.UserData, c.dwAllID));
        setup.Command<tagNC_GetGuildTenet>((p, _) => Tenet(p));
        setup.Command<tagNC_GetRoleInitState>((p, c) => InitState(p, c.eType));
        setup.Command<tagNC_CreateGuildMagic>(_spells.Design);
        setup.OnNames(SpellNames, _spells.SpellsAsked);
        setup.Window(WindowClass.WINDOW_GUILDTITLE).On<tagNC_GuildTitle>((p, c) => _fund.SetTenet(p, c.Content ?? ""));
        setup.Window(WindowClass.WINDOW_GUILDINFO).On<tagNC_Click>((p, c) => Click(p, c.Key, c.ClickedId));
        setup.Window(WindowClass.WINDOW_GUILDMEMBER).On<tagNC_Click>((p, c) => MemberClick(p, c.Key, c.ClickedId));
        setup.Window(WindowClass.WINDOW_REMOTEGUILD).On<tagNC_Click>((p, c) => Remote(p, c.ClickedId));
        setup.Window(WindowClass.WINDOW_GUILDSTORAGE).On<tagNC_DBLClick>((p, _) => _storage.ShowStorage(p)).On<tagNC_DragDrop>(_storage.Move);
        setup.OnEnter(Entered);
        setup.OnLeave(Left);
    }

    // ---- entering and leaving ----

    private void Entered(PlayerEntity p)
    {
        _roster.Online[p.Id] = p;
        if (!_roster.ByRole.TryGetValue(p.Id, out var m) || !_roster.Guilds.TryGetValue(m.GuildId, out var g)) return;
        p.GuildID = g.Id;
        p.GuildPos = m.Pos;
        if (m.Name != p.Info.Name || m.Level != p.Info.Level || m.Sex != p.Info.Sex)
        {
            (m.Name, m.Level, m.Sex) = (p.Info.Name, p.Info.Level, p.Info.Sex);
            _roster.Store.Member(m);
        }
        // The player's own client learns its guild as those in view do; the guild's data waits for its guild window.
        _world.Send(p, GuildRoster.GuildChange(p));
        // The guild hears of a role coming online once a stay, not at each map it enters.
        if (p.ScenesEntered == 1)
            ToMembers(g, new tagNS_GuildRoleOnLine { RoleID = m.SerialId, UserGrade = "" }.With(ServerMessage.SM_GUILDROLEONLINE), except: p.Id);
    }

    private void Left(PlayerEntity p)
    {
        _roster.Online.Remove(p.Id);
        p.Parts.Detach<GuildInvite>();
        if (_roster.ByRole.TryGetValue(p.Id, out var m) && _roster.Guilds.TryGetValue(m.GuildId, out var g))
        {
            m.Level = p.Info.Level;
            ToMembers(g, new tagNS_GuildRoleOutLine { RoleID = m.SerialId, UserGrade = "" }.With(ServerMessage.SM_GUILDROLEOUTLINE));
        }
    }

    /// <summary>
    /// A part of the role's state asked again: the guild part is the guild's data as its window reads it
    /// (the client takes it from the guild data message). A role in no guild, and the other parts, get nothing.
    /// </summary>
    private void InitState(PlayerEntity p, ERoleInitType part)
    {
        if (p.State != PlayerState.InWorld) return;
        if (part != ERoleInitType.ERIT_Guild)
        {
            _world.Log($"role {p.Id} asked again for its state part {part}, which is sent only on entering; ignored");
            return;
        }
        if (!_roster.ByRole.TryGetValue(p.Id, out var m)
            || !_roster.Guilds.TryGetValue(m.GuildId, out var g)) { _world.Log($"role {p.Id} asked for its guild, but is in none"); return; }
        _world.Send(p, Data(g, m));
    }

    // ---- the guild window ----

    private void Click(PlayerEntity p, int key, int id)
    {
        if (p.State != PlayerState.InWorld) return;
        var g = GuildOf(p.Id);
        var me = g == null ? null : g.Members[p.Id];
        if (key == KeyInvite) { _offices.Invite(p, g, me, id); return; }
        if (g == null || me == null)
        {
            // Asking for the data without a guild is the client's check; say nothing more.
            if (key != KeySync) _world.Log($"role {p.Id} sent guild key {key} without a guild; ignored");
            return;
        }
        switch (key)
        {
            case KeySync: _world.Send(p, Data(g, me)); break;
            case KeyLeave: _offices.Leave(p, g, me); break;
            case KeyKick: _offices.Kick(p, g, me, id * 10); break;
            case KeyAppoint: _offices.Appoint(p, g, me, id * 10); break;
            case KeyDemote: _offices.Demote(p, g, me, id * 10); break;
            case KeyResign: _offices.Resign(g, me); break;
            case KeyGive: _fund.Give(p, g, id); break;
            case KeyUpgrade: _fund.Upgrade(p, g, me); break;
            case KeyDissolve: _founding.Dissolve(p, g, me); break;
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
                foreach (var m in g.Members.Values.OrderByDescending(m => m.Pos).ThenBy(m => m.RoleId)) list.byData.Add(_roster.Record(m));
                _world.Send(p, list);
                break;
            case MemberKeyOne:
                if (g.Members.GetValueOrDefault(serial * 10) is { } one)
                    _world.Send(p, new tagNS_GuildRefMember { GuildMemInfo = _roster.Record(one) }.With(ServerMessage.SM_GUILDREFMEMBER));
                break;
            default: _world.Log($"role {p.Id} sent guild member key {key}, which does not exist; ignored"); break;
        }
    }

    /// <summary>Another guild's facts for the guild information window; a realm guild without members answers with its id alone.</summary>
    private void Remote(PlayerEntity p, int guildId)
    {
        if (!_world.Realm.Guilds.ContainsKey(guildId)) { _world.Log($"role {p.Id} asked for guild {guildId}, which does not exist; ignored"); return; }
        var info = new tagNS_RemoteGuildInfo { SerialID = guildId, Durability = 1000 }.With(ServerMessage.SM_REMOTEGUILDDATA);
        if (_roster.Guilds.TryGetValue(guildId, out var g))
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
        if (GuildOf(p.Id) is { } g) _world.Send(p,
            new tagNS_GuildTenetChangeBroad { RoleID = 0, Tenet = g.Tenet }.With(ServerMessage.SM_GUILDTENETCHANGEBROAD));
    }

    private tagNS_SyncGuildInfo Data(GuildData g, GuildMember me) => _roster.Data(g, me);

    private void ToMembers(GuildData g, tagNetCmd record, int except = 0) => _roster.ToMembers(g, record, except);
}
