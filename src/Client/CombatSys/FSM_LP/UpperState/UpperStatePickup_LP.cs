namespace Client.CombatSys;

/// <summary>Picking up a ground item.</summary>
public class UpperStatePickup_LP : UpperState_LP
{
}
