namespace Client.CombatSys;

/// <summary>
/// What the local player's action checks remember between frames. The avatar writes the wait time
/// when it starts an attack track that should hold the next action back.
/// </summary>
public sealed class CombatActionChecker
{
    /// <summary>One instance for the whole run; its values outlive map changes.</summary>
    public static CombatActionChecker Instance => ClientContext.Current.CombatActionChecker ??= new CombatActionChecker();

    /// <summary>Seconds on the run-time clock until which the local player may not move; 0 at start.</summary>
    public float WaitAttackAniTime;
}
