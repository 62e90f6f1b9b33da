/*
 * Exposes a realm's achievement list as a property backed by its AchieveTable; setting it installs
 * a new table.
 */
using DevServer.World.Realm;

namespace DevServer.World.Achieve;

public static class AchieveRealm
{
    extension(RealmData realm)
    {
        public List<AchieveDef> Achievements
        {
            get => realm.Of<AchieveTable>().Defs;
            set => realm.Set(new AchieveTable(value));
        }
    }
}
