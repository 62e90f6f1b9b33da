namespace Client.CombatSys;

/// <summary>Pushed back by a skill.</summary>
public class LowerStateRepel_LP : LowerState_LP
{
}
