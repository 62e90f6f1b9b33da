using DevServer.World.Realm;

namespace DevServer.World.Power;

public static class PowerRealm
{
    extension(RealmData realm)
    {
        /// <summary>The energy grades (the client's power table) and the realm table's power row.</summary>
        public PowerTable Power
        {
            get => realm.Of<PowerTable>();
            set => realm.Set(value);
        }
    }
}
