namespace Client.CombatSys;

/// <summary>Stunned.</summary>
public class UpperStateDazzy_LP : ControlledUpperState_LP
{
}
