namespace Client.CombatSys;

/// <summary>Walking to a clicked point.</summary>
public class LowerStateMouseMove_LP : LowerState_LP
{
}
