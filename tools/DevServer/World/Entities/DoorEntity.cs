using DevServer.World.Realm;

namespace DevServer.World.Entities;

public sealed class DoorEntity : Entity
{
    public required RealmDoor Def;
    /// <summary>0 closed, 1 opening (by stages), 2 open.</summary>
    public int State;
    public int Step;
    public long NextTick;
}
