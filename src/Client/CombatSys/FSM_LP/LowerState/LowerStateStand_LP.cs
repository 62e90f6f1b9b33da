namespace Client.CombatSys;

/// <summary>Standing still on the ground.</summary>
public class LowerStateStand_LP : LowerState_LP
{
}
