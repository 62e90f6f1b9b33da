namespace Client.CombatSys;

/// <summary>Swimming to a clicked point.</summary>
public class LowerStateMouseSwim_LP : LowerState_LP
{
}
