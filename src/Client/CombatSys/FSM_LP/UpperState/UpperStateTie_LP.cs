namespace Client.CombatSys;

/// <summary>Locked in place.</summary>
public class UpperStateTie_LP : ControlledUpperState_LP
{
}
