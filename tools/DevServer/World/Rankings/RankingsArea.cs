using DevServer.World.Areas;
using DevServer.World.Entities;
using DevServer.World.Simulation;

namespace DevServer.World.Rankings;

/// <summary>
/// The rankings window: the roles that have entered the world since it started, by level; the guilds
/// of the realm's stones and of the players in the world, by members; empty dungeon runs.
/// </summary>
public sealed class RankingsArea : IServiceArea
{
    /// <summary>The level of every role that has entered since the world started, as it was when it left.</summary>
    private readonly Dictionary<int, int> _levels = [];

    public void Register(AreaSetup setup)
    {
        var world = setup.World;
        setup.Window(WindowClass.WINDOW_RANK).On<tagNC_Click>((p, c) => Answer(world, p, c.ClickedId));
        setup.OnEnter(p => _levels[p.Id] = p.Info.Level);
        setup.OnLeave(p => _levels[p.Id] = p.Info.Level);
    }

    private void Answer(GameWorld world, PlayerEntity p, int kind)
    {
        switch (kind)
        {
            case 0:
                // Those in the world now rank by the level they have now.
                foreach (var q in world.Connected) if (q.State == PlayerState.InWorld) _levels[q.Id] = q.Info.Level;
                var users = new tagNS_UserRanking { Pages = 1 }.With(ServerMessage.SM_RNDKUSERS);
                int i = 0;
                foreach (var (id, level) in _levels.OrderByDescending(x => x.Value).ThenBy(x => x.Key).Take(50))
                    users.DataList.Add(new tagAgeRankData { Index = i++, RoleID = id / 10, Level = level, Age = 0, Power = 0 });
                world.Send(p, users);
                break;
            case 1:
                world.Send(p, GuildRanking(world));
                break;
            case >= 3 and <= 8:
                world.Send(p, new tagNS_InstancRanking { Type = kind }.With(ServerMessage.SM_RNDKINSTANCE));
                break;
            default:
                world.Log($"role {p.Id} asked for ranking {kind}, which does not exist; ignored");
                break;
        }
    }

    /// <summary>
    /// The guilds of the stones and of the players in the world (the residents too), each with its
    /// leader (the serial id of the member in the leader's place, else of its first member) and its
    /// number of members.
    /// </summary>
    private static tagNS_GuildRanking GuildRanking(GameWorld world)
    {
        var standing = world.Realm.Maps.Keys.Select(world.Map).SelectMany(m => m?.Players ?? []);
        var members = standing.Concat(world.Connected).Where(q => q.GuildID > 0).DistinctBy(q => q.Id)
            .GroupBy(q => q.GuildID).ToDictionary(g => g.Key, g => g.OrderBy(q => q.Id).ToList());
        var ids = world.Realm.Maps.Values.SelectMany(m => m.Stones).Select(s => s.GuildID).Where(g => g > 0).Concat(members.Keys).Distinct().Order();
        var guilds = new tagNS_GuildRanking().With(ServerMessage.SM_RNDKGUILD);
        foreach (var g in ids)
        {
            var of = members.GetValueOrDefault(g) ?? [];
            var leader = of.Find(q => q.GuildPos == EGuildMemberPos.EGMP_Sysop) ?? of.FirstOrDefault();
            guilds.DataList.Add(new tagGuildRankData { GuildID = g, Sysop = leader?.SerialId ?? 0, Level = 0, Count = of.Count });
        }
        // Most members first; the guild id keeps the order of equals.
        guilds.DataList.Sort((a, b) => a.Count != b.Count ? b.Count.CompareTo(a.Count) : a.GuildID.CompareTo(b.GuildID));
        return guilds;
    }
}
