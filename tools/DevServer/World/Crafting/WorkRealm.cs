using DevServer.World.Realm;

namespace DevServer.World.Crafting;

public static class WorkRealm
{
    extension(RealmData realm)
    {
        /// <summary>The equipment-work tables (the client's gem, decompose, repair, sagecraft and job tables).</summary>
        public WorkTables Work
        {
            get => realm.Of<WorkTables>();
            set => realm.Set(value);
        }
    }
}
