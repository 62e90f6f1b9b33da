namespace Client.CombatSys;

/// <summary>Floating still in water.</summary>
public class LowerStateFloat_LP : LowerState_LP
{
}
