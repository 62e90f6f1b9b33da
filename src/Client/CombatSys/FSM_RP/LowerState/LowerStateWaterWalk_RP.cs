namespace Client.CombatSys.FSM_RP.LowerState;

/// <summary>Walking on water: registered, entered by nothing yet.</summary>
public class LowerStateWaterWalk_RP : PassingLowerState_RP
{
}
