namespace Client.CombatSys;

/// <summary>Floating: registered, entered by nothing yet.</summary>
public class LowerStateFloat_RP : PassingLowerState_RP
{
}
