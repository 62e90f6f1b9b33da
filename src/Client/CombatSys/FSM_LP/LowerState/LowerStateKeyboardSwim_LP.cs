namespace Client.CombatSys;

/// <summary>Swimming by the direction keys.</summary>
public class LowerStateKeyboardSwim_LP : LowerState_LP
{
}
