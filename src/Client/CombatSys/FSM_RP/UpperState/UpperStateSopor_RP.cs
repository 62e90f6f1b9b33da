namespace Client.CombatSys.FSM_RP.UpperState;

/// <summary>Asleep.</summary>
public class UpperStateSopor_RP : ControlledUpperState_RP
{
}
