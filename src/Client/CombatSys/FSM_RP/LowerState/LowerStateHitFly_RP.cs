namespace Client.CombatSys;

/// <summary>Thrown by a hit: the body keeps its place and track until the next message.</summary>
public class LowerStateHitFly_RP : PassingLowerState_RP
{
}
