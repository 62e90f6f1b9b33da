namespace Client.CombatSys;

/// <summary>Flinching under a hit.</summary>
public class UpperStateBeAttack_LP : UpperState_LP
{
}
