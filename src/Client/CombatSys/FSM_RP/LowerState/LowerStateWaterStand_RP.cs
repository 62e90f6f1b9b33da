namespace Client.CombatSys.FSM_RP.LowerState;

/// <summary>Standing in water: registered, entered by nothing yet.</summary>
public class LowerStateWaterStand_RP : PassingLowerState_RP
{
}
