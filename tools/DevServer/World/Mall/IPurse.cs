using DevServer.Store;
using DevServer.World.Entities;

namespace DevServer.World.Mall;

/// <summary>The mall money of a player's account, for another area that takes or pays it (the auction house).</summary>
public interface IPurse
{
    long GoldOf(PlayerEntity p);

    /// <summary>Sets the money in memory and gives the row that keeps it, for the caller's one operation.</summary>
    RowChange SetGold(PlayerEntity p, long gold);

    /// <summary>Tells the player its mall money.</summary>
    void SendGold(PlayerEntity p);
}
