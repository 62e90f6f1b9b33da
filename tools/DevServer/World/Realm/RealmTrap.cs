/*
 * Carries one trap from its "trap" row; the loader keeps radius at least 1.
 */
using System.Numerics;

namespace DevServer.World.Realm;

public sealed class RealmTrap
{
    public int BuffID;
    public Vector3 Pos;
    public int Radius = 1;
}
