/*
 * Adds VipAccounts to RealmData, so callers read or replace the days without handling the table.
 */
using DevServer.World.Realm;

namespace DevServer.World.Vip;

public static class VipRealm
{
    extension(RealmData realm)
    {
        public Dictionary<string, int> VipAccounts
        {
            get => realm.Of<VipAccounts>().Days;
            set => realm.Set(new VipAccounts(value));
        }
    }
}
