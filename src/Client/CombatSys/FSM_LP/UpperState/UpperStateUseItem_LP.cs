namespace Client.CombatSys;

/// <summary>Using an item.</summary>
public class UpperStateUseItem_LP : UpperState_LP
{
}
