namespace Client.CombatSys;

/// <summary>Held in place.</summary>
public class UpperStateTie_LP : UpperState_LP
{
}
