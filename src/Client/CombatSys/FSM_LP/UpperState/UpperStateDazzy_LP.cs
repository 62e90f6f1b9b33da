namespace Client.CombatSys;

/// <summary>Stunned.</summary>
public class UpperStateDazzy_LP : UpperState_LP
{
}
