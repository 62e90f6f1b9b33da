/*
 * Carries one guild stone from its "stone" row; the loader keeps durability at least 1.
 */
using System.Numerics;

namespace DevServer.World.Realm;

public sealed class RealmStone
{
    public int GuildID;
    public int ShapeID;
    public Vector3 Pos;
    public int Durability = 1000;
}
