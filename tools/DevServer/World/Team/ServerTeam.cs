using DevServer.World.Entities;

namespace DevServer.World.Team;

/// <summary>One team of the world: its members in joining order, its leader and loot mode. Kept in memory only.</summary>
public sealed class ServerTeam
{
    public const int MaxMembers = 6;

    public required int Id;
    public int Leader;
    public EPickMode PickMode = EPickMode.EPUM_Order;
    public readonly List<PlayerEntity> Members = [];

    /// <summary>What each member's team last heard of its life, level and place, by role id.</summary>
    public readonly Dictionary<int, MemberSent> Sent = [];

    public bool IsFull => Members.Count >= MaxMembers;

    public bool Has(int roleId) => Members.Exists(m => m.Id == roleId);
}
