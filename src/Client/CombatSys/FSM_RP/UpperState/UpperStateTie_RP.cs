namespace Client.CombatSys;

/// <summary>Tied (the lock state).</summary>
public class UpperStateTie_RP : ControlledUpperState_RP
{
}
