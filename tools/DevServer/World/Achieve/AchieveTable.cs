/*
 * Wraps the rows that AchieveDef.Load parses as one of the realm's tables.
 */
using DevServer.World.Realm;

namespace DevServer.World.Achieve;

/// <summary>The achievements (the client's achievement table), the achievement area's.</summary>
public sealed class AchieveTable(List<AchieveDef> defs) : IAreaTables<AchieveTable>
{
    public List<AchieveDef> Defs { get; } = defs;

    /// <summary>
    /// RealmSource.None gives an empty list, without asking for the table or logging.
    /// </summary>
    public static AchieveTable Load(RealmData realm, RealmSource source) =>
        new(source == RealmSource.None ? [] : AchieveDef.Load(source.Table("achieve", "the achievement table"), source.Log));
}
