namespace Client.CombatSys;

/// <summary>On a board.</summary>
public class ActionStateBoard_LP : ActionState_LP
{
}
