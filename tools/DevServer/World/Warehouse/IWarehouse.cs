using DevServer.World.Entities;

namespace DevServer.World.Warehouse;

/// <summary>The warehouse as another area opens it for a player.</summary>
public interface IWarehouse
{
    /// <summary>Opens the player's warehouse away from any keeper, until it leaves the world (a VIP's remote warehouse).</summary>
    void OpenAway(PlayerEntity p);
}
