namespace Client.CombatSys;

/// <summary>Riding.</summary>
public class ActionStateRide_LP : ActionState_LP
{
}
