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
    /// <summary>Extra distance always allowed on top of the budget.</summary>
    public float Tolerance = 0.5f;
    /// <summary>How far above or below the walkable ground a claimed position may be.</summary>
    public float GroundTolerance = 1.5f;
    /// <summary>How far from a trigger's outline a player may stand and still use it.</summary>
    public float TriggerReach = 2.0f;
    /// <summary>Commands a session may send in one tick before it counts as a flood and is closed.</summary>
    public int MaxInputsPerTick = 200;

    public float ViewRadius = 40f;
    /// <summary>Entities are hidden only beyond this, so one standing at the edge does not flicker.</summary>
    public float LeaveRadius = 44f;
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
}
