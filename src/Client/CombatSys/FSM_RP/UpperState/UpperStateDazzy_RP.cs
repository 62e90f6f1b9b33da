namespace Client.CombatSys.FSM_RP.UpperState;

/// <summary>Stunned.</summary>
public class UpperStateDazzy_RP : ControlledUpperState_RP
{
}
