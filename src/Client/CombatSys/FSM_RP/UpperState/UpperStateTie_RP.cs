namespace Client.CombatSys.FSM_RP.UpperState;

/// <summary>Tied (the lock state).</summary>
public class UpperStateTie_RP : ControlledUpperState_RP
{
}
