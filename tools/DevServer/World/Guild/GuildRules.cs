namespace DevServer.World.Guild;

/// <summary>What founding and running a guild asks, as the client's guild window and creation box expect it.</summary>
public sealed class GuildRules
{
    /// <summary>The NPC type at which a guild is founded (the town's steward in the sample realm).</summary>
    public int NpcType = 10009;
    /// <summary>How near the founder must stand to that NPC.</summary>
    public float NpcReach = 8f;
    /// <summary>The energy level (the power ball's) a founder must have chosen.</summary>
    public int FounderPower = 5;
    /// <summary>Silver the founding costs.</summary>
    public long Cost = 200;
    public int MinName = 2, MaxName = 20;
    public int MemberLimit = 50;
    public int ViceLeaders = 3;
    /// <summary>How long an invitation waits for its answer (ticks).</summary>
    public long InviteTicks = 600;
    /// <summary>How near an invited player must stand to the inviter (the view of the client that picked it).</summary>
    public float InviteReach = 20f;
    public int MaxTenet = 400;
    /// <summary>The bag item the client counts as gold (the gold coins): given to the fund and paid for the guild spell.</summary>
    public int GoldItemType = 1401;
    /// <summary>The gold a new guild spell costs, and a change of it.</summary>
    public int SpellCost = 200, SpellChangeCost = 20;
}
