namespace Client.CombatSys;

/// <summary>Using a skill.</summary>
public class UpperStateSkill_LP : UpperState_LP
{
}
