namespace Client.CombatSys;

/// <summary>A personality action: registered, entered by nothing yet.</summary>
public class UpperStateStyleAction_RP : PassiveUpperState_RP
{
}
