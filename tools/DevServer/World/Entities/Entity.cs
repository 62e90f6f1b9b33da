using System.Numerics;
using DevServer.World.Realm;
using DevServer.World.Wire;

namespace DevServer.World.Entities;

/// <summary>What a world object is to the client; decides its show and hide messages and its id kind.</summary>
public enum EntityKind { Player, Monster, Npc, Door, Stone, Trap }

/// <summary>Anything with an id and a place on one map of the world.</summary>
public abstract class Entity
{
    public int Id;
    public EntityKind Kind;
    public Vector3 Pos;
    public Vector3 Face = Vector3.UnitZ;
    public MapInstance? Map;
    /// <summary>Index of the grid cell the entity is filed under; -1 while off the map.</summary>
    public int Cell = -1;
    /// <summary>A small number of its own on its map (reused once it leaves), for the map's bit sets; -1 while off the map.</summary>
    public int MapIndex = -1;
    /// <summary>Life (a stone's durability); only what can be hit uses it.</summary>
    public float Life, MaxLife;
    public bool Dead;
    /// <summary>How far the entity reaches beyond its centre, for attack ranges.</summary>
    public float Radius = 0.5f;
    /// <summary>The players whose clients are shown this entity: the other side of their <see cref="PlayerEntity.Seen"/>, so a relay walks only real viewers.</summary>
    public readonly ViewerList Viewers = new();
    /// <summary>The frame that hides it from a client, once made (it names only the id and kind, which an entity keeps).</summary>
    internal byte[]? HideFrame;
    /// <summary>Its neighbours in its grid cell's chain (see <see cref="MapInstance"/>).</summary>
    internal Entity? CellPrev, CellNext;
}

/// <summary>A timed buff on a player.</summary>
public sealed class BuffState
{
    public int BuffId;
    public int SkillId;
    public long EndTick;
    public int KeepMs;
    /// <summary>How many times it was put on and still lasts (shown as its count).</summary>
    public int Stacks = 1;
    /// <summary>Life it takes each second while it lasts (a trap's poison); 0 for none.</summary>
    public float HurtPerSecond;
    /// <summary>What laid it (a trap), named as the source of the life it takes.</summary>
    public Entity? Source;
}

/// <summary>Object ids of the non-player kinds: counted up from the first free id with the kind in the last digit.</summary>
public sealed class IdAllocator
{
    private int _next;

    public int Next(EntityKind kind)
    {
        int digit = kind switch
        {
            EntityKind.Monster => 1,
            EntityKind.Npc => 3,
            EntityKind.Stone => 4,
            EntityKind.Door => 5,
            EntityKind.Trap => 7,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), "players take their role id"),
        };
        return TBaseDefine.STARTNEWID + ++_next * SubUtil.NormalIDMax + digit;
    }
}

/// <summary>The stored facts of a role that the world shows: name, level and looks.</summary>
public sealed class RoleInfo
{
    public int RoleId;
    /// <summary>The account the role belongs to ("" for a role the world made without a login, a test's or a resident).</summary>
    public string Account = "";
    public string Name = "";
    public int Level = 1;
    public ERoleSex Sex;
    public short FaceID = 1;
    public short HairID = 1;
    public int MapId;
    /// <summary>The role's personal switches, as its client last sent them.</summary>
    public uint PersonalSet;
    /// <summary>Where in the map the role last stood, when the store knows it (else the map's entry).</summary>
    public bool HasPlace;
    public System.Numerics.Vector3 Pos;
}

public enum PlayerState { Loading, InWorld }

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

/// <summary>The link of a player with no client: what is sent to it goes nowhere.</summary>
public sealed class NoClientLink : IWorldLink
{
    public void Send(ReadOnlySpan<byte> frames) { }
    public void Close() { }
    public bool IsClosed => false;
}

public sealed class CreatureEntity : Entity
{
    public int TypeID;
    public int Level = 1;
    public RealmSpawn? Spawn;
    public RealmNpc? Npc;
    public bool Walking;
    public Vector3 Dest;
    public long NextActTick;
    public int SayIndex;
    /// <summary>Tick at which each player was last greeted, by role id.</summary>
    public Dictionary<int, long>? Greeted;

    public MonsterFight? Fight;
    /// <summary>The player it fights; 0 for none.</summary>
    public int Target;
    public bool Returning;
    public long NextAttackTick;
    public long NextPursueTick;
    /// <summary>The angle (radians) around its prey of the spot it heads for, so that pursuers stand apart.</summary>
    public float PursueAngle;
    /// <summary>When its corpse is hidden, then when it comes back (ticks).</summary>
    public long HideTick, RespawnTick;
}

public sealed class DoorEntity : Entity
{
    public required RealmDoor Def;
    /// <summary>0 closed, 1 opening (by stages), 2 open.</summary>
    public int State;
    public int Step;
    public long NextTick;
}

public sealed class StoneEntity : Entity
{
    public required RealmStone Def;
    /// <summary>The name it was given when last taken; empty while it keeps its own.</summary>
    public string GuildName = "";
    /// <summary>Who took it last (role id) and that role's guild; 0 while no one has.</summary>
    public int HolderId, HolderGuild;
}

public sealed class TrapEntity : Entity
{
    public required RealmTrap Def;
    public int SerialId;
}

/// <summary>An entity a player is shown, and where the player was filed among its <see cref="Entity.Viewers"/> (where it is found without a search unless another's leaving moved it).</summary>
public struct SeenEntry(Entity entity, int slot)
{
    public readonly Entity Entity = entity;
    public int Slot = slot;
}
