using System.Numerics;
using DevServer.World.Realm;

namespace DevServer.World.Entities;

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
