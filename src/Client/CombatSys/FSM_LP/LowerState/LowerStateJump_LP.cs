namespace Client.CombatSys;

/// <summary>A jump.</summary>
public class LowerStateJump_LP : LowerState_LP
{
}
