namespace DevServer.World.Simulation;

/// <summary>The numbers the simulation runs by; tests and the benchmark may change them.</summary>
public sealed class WorldRules
{
    public const int TicksPerSecond = 10;
    public const int TickMs = 1000 / TicksPerSecond;

    /// <summary>A player's walking speed in world units per second; the client's remote walk at XZSpeed 100.</summary>
    public float PlayerSpeed = 6.8f;
    /// <summary>The XZSpeed relayed with a player's moves (the client derives its remote walking speed from it).</summary>
    public int PlayerXZSpeed = 100;
    /// <summary>How much faster than its speed a player may seem to move (timing jitter of the link).</summary>
    public float SpeedSlack = 1.25f;
    /// <summary>The most distance a player may save up while standing: this many seconds of walking.</summary>
    public float BurstSeconds = 1.0f;
    /// <summary>Extra distance allowed on top of the budget: an overdraft the refill pays back, not a gift per move.</summary>
    public float Tolerance = 0.5f;
    /// <summary>Distance a tick may carry beyond one tick's refill (moves the link delivered late, bunched together).</summary>
    public float TickSlack = 3f;
    /// <summary>How far above or below the walkable ground a claimed position may be.</summary>
    public float GroundTolerance = 1.5f;
    /// <summary>How far from a trigger's outline a player may stand and still use it.</summary>
    public float TriggerReach = 2.0f;
    /// <summary>Commands a session may send in one tick before it counts as a flood and is closed.</summary>
    public int MaxInputsPerTick = 200;

    /// <summary>How often the players' places go to the store, in ticks (and when they leave).</summary>
    public int PlaceSaveTicks = 30;

    public float ViewRadius = 40f;
    /// <summary>Entities are hidden only beyond this, so one standing at the edge does not flicker.</summary>
    public float LeaveRadius = 44f;
    /// <summary>The side of a map's search cells: a view of 40 searches 5 x 5 of them, a little over half the ground that 44-wide cells would.</summary>
    public float CellSize = 20f;
    /// <summary>How often a player's view is checked again, in ticks, unless it walked far since.</summary>
    public int ViewRefreshTicks = 5;
    public float ViewRefreshDistance = 4f;

    public float MonsterSpeed = 2.0f;
    public int MonsterRestMinTicks = 20, MonsterRestMaxTicks = 60;
    public float GreetRadius = 6f;
    public int GreetAgainTicks = 300;
    public int NpcIdleTurnTicks = 80;
    /// <summary>Door cycle: closed, each opening stage, open (ticks), and how many stages.</summary>
    public int DoorClosedTicks = 80, DoorStageTicks = 10, DoorOpenTicks = 80, DoorStages = 2;

    /// <summary>
    /// The skill type a role has on an attack key (1 to 6, the places of its used-skill array); null for
    /// none. The skills area fills it from the role's learned skills; the normal attack is key 0.
    /// </summary>
    public Func<Entities.PlayerEntity, int, int?> SkillAtKey = static (_, _) => null;
    /// <summary>
    /// Uses of bag items that other areas own (a lottery box): each is asked in turn before the item's
    /// own use, and returns true when the item was its own (opened or refused).
    /// </summary>
    public List<Func<Entities.PlayerEntity, int, bool>> BagUses = [];
    /// <summary>Told of every attack the world accepted, after its cooldown started (the skills area sends it).</summary>
    public Action<Entities.PlayerEntity, Realm.CombatSkill>? SkillCast;
    /// <summary>Ticks from an attack's motion to its hit: the hit lands while the animation plays.</summary>
    public int HitDelayTicks = 3;
    /// <summary>How far into the attack's motion a hit on a player lands (past the animation's hit moment).</summary>
    public float PlayerHitAt = 0.7f;
    /// <summary>Reach allowed beyond a skill's radius and the two bodies (positions lag by a tick or so).</summary>
    public float RangeSlack = 1.0f;
    /// <summary>Attack commands a player may have settled in one tick; the rest are refused, the session stays.</summary>
    public int MaxAttacksPerTick = 4;
    /// <summary>Chances (0..1) that a player's blow misses, that a monster's blow is dodged, that a blow is critical.</summary>
    public double MissChance = 0.05, DodgeChance = 0.1, CritChance = 0.1;
    public float PlayerRadius = 0.4f;
    /// <summary>A player's blow at 100 % damage: base plus per level.</summary>
    public int PlayerPowerBase = 30, PlayerPowerPerLevel = 6;
    public float ManaPerTick = 0.5f;
    public float MonsterChaseSpeed = 4.0f;
    /// <summary>How far from its spawn centre a monster follows a player before it turns home.</summary>
    public float LeashRadius = 25f;
    public int MonsterAttackTicks = 15;
    /// <summary>How often an idle monster looks for a player to attack (ticks); monsters are spread over the ticks.</summary>
    public int AggroScanTicks = 5;
    public int CorpseTicks = 50, RespawnTicks = 100;
    /// <summary>How long a dead player lies before it revives at its map's revive point (the client counts 30 s down).</summary>
    public int ReviveTicks = 300;
    /// <summary>Out of combat this long (ticks), a player gets back this share of its life and spirit every so many ticks.</summary>
    public int RegenDelayTicks = 50, RegenEveryTicks = 20;
    public float RegenShare = 0.05f;
    /// <summary>A trap's buff on who stands in it: how long it lasts (ms) and the share of life it takes each second.</summary>
    public int TrapBuffMs = 5000;
    public float TrapHurtShare = 0.03f;
    /// <summary>How far apart the pursuers of one player stand, beyond their bodies.</summary>
    public float PursuerGap = 0.5f;
    /// <summary>How far apart players arriving at one point are put, centre to centre.</summary>
    public float EntrySpacing = 1.2f;
    /// <summary>A player whose client sent nothing (not even a heartbeat) for this long is taken out of the world (ms); 0 never.</summary>
    public long SilentMs = 5 * global::Protocol.Framing.ProtocolConstants.HeartBeatInterval;
    /// <summary>The click (screen window, this key) by which a dead player asks to revive at once in the town.</summary>
    public int ReviveKey = 1;
    /// <summary>Weather and the scene effect: every so many ticks, each lasting so many.</summary>
    public int WeatherEveryTicks = 1200, WeatherTicks = 300, EffectEveryTicks = 600, EffectTicks = 100;
    /// <summary>The buff record whose scene effect the timer plays.</summary>
    public int SceneEffectBuff = 2;
    /// <summary>Ticks without a command after which a player is offered the automatic fight, and the minutes offered.</summary>
    public int IdleTicks = 3000, EscrowMinutes = 5;
}
