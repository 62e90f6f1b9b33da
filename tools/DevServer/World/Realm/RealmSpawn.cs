using System.Numerics;

namespace DevServer.World.Realm;

/// <summary>An area where monsters of one type roam: centre, radius, how many and their level.</summary>
public sealed class RealmSpawn
{
    public int TypeID;
    public Vector3 Center;
    public float Radius = 8;
    public int Count = 1;
    public int Level = 1;
}
