namespace Client.CombatSys;

/// <summary>The game-event handlers of a machine.</summary>
public enum EGameEventHandler
{
    HitTarget = 0,
}
