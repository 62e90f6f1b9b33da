using System.Numerics;
using DevServer.World.Realm;
using DevServer.World.Wire;

namespace DevServer.World.Entities;

/// <summary>A connected role: its link, what it sees, and its movement budget.</summary>
public sealed class PlayerEntity : Entity
{
    /// <summary>Its neighbours in its grid cell's chain of players.</summary>
    internal PlayerEntity? PlayerCellPrev, PlayerCellNext;
    public required IWorldLink Link;
    public required RoleInfo Info;
    public int SerialId;
    public PlayerState State;
    /// <summary>How many scenes this stay in the world has entered; 1 while the first one is being entered.</summary>
    public int ScenesEntered;
    /// <summary>Which copy of its map (<see cref="RoleInfo.MapId"/>) the player is in or is loading: 0 for the map itself.</summary>
    public int InstanceId;
    /// <summary>The entities this player's client has been shown and not yet hidden, by id; kept with their <see cref="Entity.Viewers"/>.</summary>
    public readonly Dictionary<int, SeenEntry> Seen = [];
    /// <summary>Which tick of every view-refresh period is this player's, so the refreshes of a crowd spread over the ticks.</summary>
    public int ViewSlot;
    public readonly Outbox Out = new();
    /// <summary>What the service areas keep of this player (<see cref="ComponentBag"/>).</summary>
    public readonly ComponentBag Parts = new();
    /// <summary>Distance the player may still cover: refilled each tick at its speed, capped at one second's worth.</summary>
    public float Budget;
    /// <summary>Distance accepted in the current tick (capped at one tick's refill plus the slack).</summary>
    public float TickDistance;
    public bool MovePending;
    public Vector3 MoveFrom, MoveTo;
    public long LastCorrectionTick = -1;
    public int InputsThisTick;
    public Vector3 LastViewPos;
    public long NextViewTick;

    public float Mana, MaxMana = 100;
    /// <summary>The end of its VIP time as the wire's time word (0: not VIP), and its energy level, shown to those who see it.</summary>
    public uint VipDate;
    public int PowerLevel;
    /// <summary>Experience gathered toward the next level.</summary>
    public long Exp;
    /// <summary>When each skill may be used again, by skill id (ticks).</summary>
    public readonly Dictionary<int, long> ReadyAt = [];
    public int AttacksThisTick;
    public long ReviveTick;
    /// <summary>The last tick it struck or was struck; life comes back only a while after it.</summary>
    public long LastCombatTick = long.MinValue / 2;
    public long LastActiveTick;
    public bool AfkAsked;
    public bool Escrow;
    /// <summary>When the automatic fight the player accepted runs out (ticks).</summary>
    public long EscrowEndTick;
    /// <summary>In its combat stance (the stance key); sitting down, dying or reviving leave it.</summary>
    public bool Stance;
    public readonly List<BuffState> Buffs = [];

    /// <summary>Set for a scripted player that stands on its map for good (no client behind it).</summary>
    public RealmResident? Resident;
    public int GuildID, TitleID, TeamID;
    public EGuildMemberPos GuildPos;
    public int NameColor = 0xFFFFFF;
    /// <summary>What it wears, by avatar slot (item type id, 0 for nothing).</summary>
    public readonly int[] Equip = new int[7];
}
