namespace Client.CombatSys;

/// <summary>A straight fall.</summary>
public class LowerStateVDrop_LP : LowerState_LP
{
}
