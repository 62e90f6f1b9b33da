using DevServer.World.Entities;
using DevServer.World.Items;

namespace DevServer.World.Ground;

/// <summary>The ground items lie on, for another area that puts something there (a drop out of the bag).</summary>
public interface IGround
{
    /// <summary>Takes the count off the bag's stack and lays it in front of the player; the record of the bag place changed, or null when refused.</summary>
    tagNetCmd? DropFromBag(PlayerEntity p, OwnedItem item, int count);
}
