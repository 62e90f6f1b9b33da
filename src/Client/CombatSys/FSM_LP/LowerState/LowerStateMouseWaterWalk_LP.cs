namespace Client.CombatSys;

/// <summary>Walking on water to a clicked point.</summary>
public class LowerStateMouseWaterWalk_LP : LowerState_LP
{
}
