namespace Client.CombatSys;

/// <summary>A fall while moving.</summary>
public class LowerStateDrop_LP : LowerState_LP
{
}
