using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Guild;

/// <summary>
/// What every part of the guild area shares: the guilds with their members, who is online, and how
/// members and those who see them are told.
/// </summary>
internal sealed class GuildRoster
{
    public GuildRoster(GameWorld world, IGuildStore store, GuildRules rules, Dictionary<int, GuildLevel> levels)
    {
        World = world;
        Store = store;
        Rules = rules;
        Levels = levels;
    }

    public GameWorld World { get; }
    public IGuildStore Store { get; }
    public GuildRules Rules { get; }
    /// <summary>The guild levels by level id.</summary>
    public Dictionary<int, GuildLevel> Levels { get; }

    public Dictionary<int, GuildData> Guilds { get; } = [];
    /// <summary>Every member of every guild, by role id.</summary>
    public Dictionary<int, GuildMember> ByRole { get; } = [];
    /// <summary>The players in the world, by role id, members or not.</summary>
    public Dictionary<int, PlayerEntity> Online { get; } = [];
    /// <summary>The id the next guild founded gets.</summary>
    public int NextId { get; set; } = 1;

    public void Add(GuildData g)
    {
        Guilds[g.Id] = g;
        foreach (var m in g.Members.Values) ByRole[m.RoleId] = m;
        // Its name is answered with the realm's own guilds.
        World.Realm.Guilds[g.Id] = g.Name;
        NextId = Math.Max(NextId, g.Id + 1);
    }

    public GuildData? GuildOf(int roleId) => ByRole.TryGetValue(roleId, out var m) ? Guilds.GetValueOrDefault(m.GuildId) : null;

    /// <summary>
    /// Takes what the bag pays and writes the guild's rows with it as one operation, and tells the
    /// player its bag; false, with nothing taken or written, when the bag lacks it.
    /// </summary>
    public bool Pay(PlayerEntity p, string operation, IReadOnlyList<DevServer.Store.RowChange> rows, IReadOnlyList<(int TypeId, int Count)> takes)
    {
        if (takes.Any(t => t.Count > 0 && World.Items.BagCount(p.Id, t.TypeId) < t.Count)) return false;
        if (World.Items.Grant(p.Id, operation, [], rows, takes.Where(t => t.Count > 0).ToList()) is not { } records) return false;
        foreach (var r in records) World.Send(p, r);
        return true;
    }

    public static bool IsOfficer(EGuildMemberPos pos) => pos is EGuildMemberPos.EGMP_SubSysop or EGuildMemberPos.EGMP_Sysop;

    public tagNS_SyncGuildInfo Data(GuildData g, GuildMember me)
    {
        var leader = g.Leader;
        var at = Online.GetValueOrDefault(leader?.RoleId ?? 0);
        return new tagNS_SyncGuildInfo
        {
            GuildInfo = new GuildBaseData
            {
                ID = g.Id, MapID = at?.Info.MapId ?? 0, X = (int)(at?.Pos.X ?? 0) * 2, Y = (int)(at?.Pos.Z ?? 0) * 2,
                LeaderRoleID = leader?.SerialId ?? 0, GuildLevel = g.Level, GuildExp = g.Exp,
                GuildNextExp = Levels.GetValueOrDefault(g.Level + 1)?.Exp ?? 0, Durability = 1000, MaxDurability = 1000,
                MemberCount = g.Members.Count, MemberLimit = Rules.MemberLimit, MyPower = me.Pos,
                MakeDate = WireValues.TimeWord(g.Made), MagicID = g.MagicId, ItemCount = (int)Math.Min(g.Fund, int.MaxValue), Title = g.Tenet,
            },
        }.With(ServerMessage.SM_GUILDLISTDATA);
    }

    public tagGuildMemberClient2 Record(GuildMember m) => new()
    {
        RoleID = m.SerialId, Position = m.Pos, Level = Online.TryGetValue(m.RoleId, out var q) ? q.Info.Level : m.Level, Sex = m.Sex,
        boOnline = q is { State: PlayerState.InWorld }, Grade = "",
    };

    public void ToMembers(GuildData g, tagNetCmd record, int except = 0)
    {
        foreach (var m in g.Members.Values)
            if (m.RoleId != except && Online.TryGetValue(m.RoleId, out var q) && q.State == PlayerState.InWorld) World.Send(q, record);
    }

    /// <summary>Those who see the player learn its guild and place.</summary>
    public void Shown(PlayerEntity p)
    {
        var change = GuildChange(p);
        foreach (var q in p.Viewers) if (q.State == PlayerState.InWorld) World.Send(q, change);
    }

    public static tagNS_RemoteRoleGuildInfoChange GuildChange(PlayerEntity p) =>
        new tagNS_RemoteRoleGuildInfoChange { RoleID = p.Id, GuildID = p.GuildID, GuildPos = p.GuildPos }.With(ServerMessage.SM_REMOTEROLEGUILDINFOCHANGE);

    public void Line(PlayerEntity p, string text) =>
        World.Send(p, WorldMessages.SystemLine(text));
}
