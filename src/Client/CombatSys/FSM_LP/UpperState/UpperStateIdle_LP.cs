namespace Client.CombatSys;

/// <summary>Hands free.</summary>
public class UpperStateIdle_LP : UpperState_LP
{
}
