using DevServer.World.Entities;

namespace DevServer.World.Guild;

/// <summary>
/// Where a guild's costs are paid from: the founding cost and the gold given to the fund. The world
/// keeps no money of its own yet; until it does, <see cref="UnkeptPurse"/> lets every payment through.
/// </summary>
public interface IGuildPurse
{
    /// <summary>Takes the amount from the player; false (nothing taken) when it has not that much.</summary>
    bool Take(PlayerEntity p, long amount, string what);
}
