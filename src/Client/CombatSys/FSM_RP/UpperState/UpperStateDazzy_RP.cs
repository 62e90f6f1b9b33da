namespace Client.CombatSys;

/// <summary>Stunned.</summary>
public class UpperStateDazzy_RP : ControlledUpperState_RP
{
}
