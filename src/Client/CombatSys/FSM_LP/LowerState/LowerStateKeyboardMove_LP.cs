namespace Client.CombatSys;

/// <summary>Walking by the direction keys.</summary>
public class LowerStateKeyboardMove_LP : LowerState_LP
{
}
