namespace Client.CombatSys;

/// <summary>Asleep.</summary>
public class UpperStateSopor_LP : UpperState_LP
{
}
