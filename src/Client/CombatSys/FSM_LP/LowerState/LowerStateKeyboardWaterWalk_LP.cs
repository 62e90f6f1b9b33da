namespace Client.CombatSys;

/// <summary>Walking on water by the direction keys.</summary>
public class LowerStateKeyboardWaterWalk_LP : LowerState_LP
{
}
