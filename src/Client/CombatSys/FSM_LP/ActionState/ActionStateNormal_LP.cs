namespace Client.CombatSys;

/// <summary>On foot: allows every switch.</summary>
public class ActionStateNormal_LP : ActionState_LP
{
}
