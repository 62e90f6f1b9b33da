namespace Client.CombatSys;

/// <summary>Thrown by a hit.</summary>
public class LowerStateHitFly_LP : LowerState_LP
{
}
