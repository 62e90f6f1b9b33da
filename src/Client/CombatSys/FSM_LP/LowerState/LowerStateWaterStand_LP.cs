namespace Client.CombatSys;

/// <summary>Standing still on water.</summary>
public class LowerStateWaterStand_LP : LowerState_LP
{
}
