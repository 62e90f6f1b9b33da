/*
 * Ties a realm trap definition to a placed entity, which MapInstance also keeps in Traps while it
 * is on the map.
 */
using DevServer.World.Realm;

namespace DevServer.World.Entities;

public sealed class TrapEntity : Entity
{
    public required RealmTrap Def;
    public int SerialId;
}
