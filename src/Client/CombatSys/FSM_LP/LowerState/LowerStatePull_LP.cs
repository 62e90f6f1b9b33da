namespace Client.CombatSys;

/// <summary>Pulled by a skill.</summary>
public class LowerStatePull_LP : LowerState_LP
{
}
