namespace Client.CombatSys;

/// <summary>A jump as the server reports it: the body keeps its place and track until the next message.</summary>
public class LowerStateJump_RP : PassingLowerState_RP
{
}
