namespace Client.CombatSys;

/// <summary>On foot.</summary>
public class ActionStateNormal_LP : ActionState_LP
{
}
