using DevServer.World.Entities;

namespace DevServer.World.Guild;

/// <summary>The guild experience a member earns by another area's doing (a quest's guild reward).</summary>
public interface IGuildExperience
{
    /// <summary>The member's guild keeps the experience and the member is told; a role in no guild earns none.</summary>
    void Earn(PlayerEntity p, int exp);
}
