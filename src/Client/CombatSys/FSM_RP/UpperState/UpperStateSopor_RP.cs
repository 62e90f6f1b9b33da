namespace Client.CombatSys;

/// <summary>Asleep.</summary>
public class UpperStateSopor_RP : ControlledUpperState_RP
{
}
