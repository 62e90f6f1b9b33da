namespace Client.CombatSys;

/// <summary>Swimming: registered, entered by nothing yet.</summary>
public class LowerStateSwim_RP : PassingLowerState_RP
{
}
