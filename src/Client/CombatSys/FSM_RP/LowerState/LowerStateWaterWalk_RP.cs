namespace Client.CombatSys;

/// <summary>Walking on water: registered, entered by nothing yet.</summary>
public class LowerStateWaterWalk_RP : PassingLowerState_RP
{
}
