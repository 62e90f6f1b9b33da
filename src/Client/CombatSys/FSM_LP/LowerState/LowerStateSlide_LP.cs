namespace Client.CombatSys;

/// <summary>Sliding down a slope.</summary>
public class LowerStateSlide_LP : LowerState_LP
{
}
