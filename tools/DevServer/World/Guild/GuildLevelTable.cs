using DevServer.World.Realm;

namespace DevServer.World.Guild;

/// <summary>The guild levels by level id (the client's guild level table), the guild area's.</summary>
public sealed class GuildLevelTable(Dictionary<int, GuildLevel> levels) : IAreaTables<GuildLevelTable>
{
    public Dictionary<int, GuildLevel> ByLevel { get; } = levels;

    public static GuildLevelTable Load(RealmData realm, RealmSource source) =>
        new(source == RealmSource.None ? [] : GuildLevel.Load(source.Table(GuildLevel.Asset, "the guild level table"), realm.Items, source.Log));
}
