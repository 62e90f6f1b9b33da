/*
 * Gives RealmData an Instances property backed by its InstanceTable; assigning it sets a whole new
 * table, not single entries.
 */
using DevServer.World.Realm;

namespace DevServer.World.Instance;

public static class InstanceRealm
{
    extension(RealmData realm)
    {
        public Dictionary<string, InstanceDef> Instances
        {
            get => realm.Of<InstanceTable>().ByClass;
            set => realm.Set(new InstanceTable(value));
        }
    }
}
