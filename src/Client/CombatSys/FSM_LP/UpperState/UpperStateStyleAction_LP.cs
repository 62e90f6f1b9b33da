namespace Client.CombatSys;

/// <summary>Playing a style action.</summary>
public class UpperStateStyleAction_LP : UpperState_LP
{
}
