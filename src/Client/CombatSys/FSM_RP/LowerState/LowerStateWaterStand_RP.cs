namespace Client.CombatSys;

/// <summary>Standing in water: registered, entered by nothing yet.</summary>
public class LowerStateWaterStand_RP : PassingLowerState_RP
{
}
