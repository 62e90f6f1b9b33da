using DevServer.World.Entities;

namespace DevServer.World.Items;

/// <summary>A whole exchange of items between two players in the world, for the operator's item hook.</summary>
public interface IItemTrade
{
    /// <summary>Offers something of each side, locks and confirms at once: "ok 0" when it swapped, "no" and why when it did not.</summary>
    string Trade(PlayerEntity a, PlayerEntity b, Random random);
}
