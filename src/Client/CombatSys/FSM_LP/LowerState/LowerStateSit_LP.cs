namespace Client.CombatSys;

/// <summary>Sitting.</summary>
public class LowerStateSit_LP : LowerState_LP
{
}
