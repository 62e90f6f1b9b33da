namespace Client.CombatSys.FSM_RP.LowerState;

/// <summary>Swimming: registered, entered by nothing yet.</summary>
public class LowerStateSwim_RP : PassingLowerState_RP
{
}
