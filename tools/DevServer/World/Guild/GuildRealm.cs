/*
 * Adds a GuildLevels property to RealmData, backed by its GuildLevelTable; setting it wraps the
 * dictionary in a new table.
 */
using DevServer.World.Realm;

namespace DevServer.World.Guild;

public static class GuildRealm
{
    extension(RealmData realm)
    {
        /// <summary>The guild levels by level id.</summary>
        public Dictionary<int, GuildLevel> GuildLevels
        {
            get => realm.Of<GuildLevelTable>().ByLevel;
            set => realm.Set(new GuildLevelTable(value));
        }
    }
}
