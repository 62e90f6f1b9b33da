namespace DevServer.World.Entities;

/// <summary>An entity a player is shown, and where the player was filed among its <see cref="Entity.Viewers"/> (where it is found without a search unless
/// another's leaving moved it).</summary>
public struct SeenEntry(Entity entity, int slot)
{
    public readonly Entity Entity = entity;
    public int Slot = slot;
}
