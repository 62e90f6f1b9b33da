namespace Client.CombatSys.FSM_RP.LowerState;

/// <summary>Floating: registered, entered by nothing yet.</summary>
public class LowerStateFloat_RP : PassingLowerState_RP
{
}
