namespace Client.CombatSys;

/// <summary>Walking after a target or a point until in range.</summary>
public class LowerStatePursue_LP : LowerState_LP
{
}
