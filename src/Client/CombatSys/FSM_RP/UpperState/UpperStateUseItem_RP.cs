namespace Client.CombatSys;

/// <summary>Using an item: registered, entered by nothing yet.</summary>
public class UpperStateUseItem_RP : PassiveUpperState_RP
{
}
