namespace Client.CombatSys;

/// <summary>Charging at a target.</summary>
public class LowerStateAssault_LP : LowerState_LP
{
}
